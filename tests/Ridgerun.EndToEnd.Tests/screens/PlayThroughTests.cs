using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.EndToEnd.Tests;

/// <summary>
/// The game as a player lives it, headless against the real backend with seeded rivals: boot,
/// a new player, play with the autopilot, the results, home, and play again; the balances agree
/// with the server's, the first run is uploaded and registered, and another player is offered it.
/// </summary>
public sealed class PlayThroughTests : IDisposable
{
    // The backend measures a race from its rival search to its report: its clock follows the game's frames.
    private readonly FrameTime time = new();
    private readonly TestBackendServer server;
    private readonly MenuGame game;

    public PlayThroughTests()
    {
        server = MenuServers.Start(o => o.Clock = time, seededRunsPerTrack: 3);
        MenuServers.WaitForSeeding(server);
        game = new MenuGame(server.Url);
        time.Follow(game.host.clock);
        GameScene.next = new GameScene.Setup(autopilot: true, seed: 3);
    }

    public void Dispose()
    {
        game.Dispose();
        server.Dispose();
    }

    /// <summary>Closes a house ad when one is up (an interstitial can be closed after its wait).</summary>
    private void CloseAnyAd()
    {
        if (EngineObject.FindObjectOfType<HouseAdView>() is not { } ad) return;
        Assert.True(game.Pump(() => ad.canClose, 10));
        ad.Close();
    }

    public const string Nickname = "Zoom2";

    /// <summary>The menu's nickname dialog, shown or not.</summary>
    private static ChangeNicknameDialog NicknameDialog() =>
        GameObject.Find("Canvas")!.transform.Find("ChangeNicknameDialog")!.GetComponent<ChangeNicknameDialog>()!;

    /// <summary>A new player meets the nickname dialog before the first search: types a name and saves it.</summary>
    private void RegisterNickname()
    {
        var dialog = NicknameDialog();
        Assert.True(game.Pump(() => dialog.gameObject.activeInHierarchy, 10), "the nickname dialog did not open for a new player");
        game.host.RunFor(0.4f);
        game.Press(dialog.etNick!.gameObject);
        game.host.Type(Nickname);
        game.host.Step(2);
        game.Press(dialog.transform.Find("Panel/Save")!.gameObject);
        // Answered, the dialog hides over half a second while the search starts. When the frames
        // are slow beside the backend's answers (a busy machine), the race can load within that
        // half second and take the menu with the dialog still shown: a destroyed dialog is closed too.
        Assert.True(game.Pump(() => !dialog || !dialog.gameObject.activeSelf, 30), $"the nickname dialog did not close after saving (its field holds \"{dialog.etNick!.text}\")");
        Assert.Equal(0, game.pref.getCurrentUser()!.nickCount);
    }

    private (int rank, GameFinishResponse report) RaceOnce(int raceNumber)
    {
        var menu = game.Find<MainMenu>();
        // Let the ads load, so the play control meets the interstitial as a player would.
        game.host.RunFor(2f);
        game.Press(menu.mainMenu!.transform.Find("Play")!.gameObject);
        CloseAnyAd();
        if (raceNumber == 1) RegisterNickname();
        else Assert.False(NicknameDialog().gameObject.activeSelf);
        var search = menu.searchPlayerScript!;
        Assert.True(game.Pump(() => game.scene == Scenes.GameScene, 60), $"race {raceNumber}: the search did not launch the race");
        // The player's name tag carries the registered nickname.
        Assert.True(game.Pump(() => EngineObject.FindObjectOfType<GameController>()?.humanPlayer?.nickArea?.tvNick is { } tag && tag.text.Length > 0, 30));
        Assert.Equal(Nickname, EngineObject.FindObjectOfType<GameController>()!.humanPlayer!.nickArea!.tvNick!.text);
        Assert.NotEqual("", game.pref.getRival1());
        Assert.NotEqual("", game.pref.getRival3());
        _ = search;

        Assert.True(game.Pump(() => game.scene == Scenes.MainMenu, 240), $"race {raceNumber}: the race did not end in the menu");
        var results = game.Find<MainMenu>().afterGameScript!;
        Assert.True(game.Pump(() => results.gameObject.activeInHierarchy, 5), $"race {raceNumber}: no results screen");
        int before = game.Calls("/v1/functions/gameFinished");
        // The answer itself, not the 30 s time-out (the wall clock moves with the frames here).
        Assert.True(game.Pump(() => results.tvEarnGem!.text.Length > 0 && results.btnHome!.activeSelf, 60), $"race {raceNumber}: no report answer");
        var report = System.Text.Json.JsonSerializer.Deserialize<GameFinishResponse>(
            (string)System.Text.Json.Nodes.JsonNode.Parse(game.wire.calls.Last(c => c.path == "/v1/functions/gameFinished").answer)!["result"]!,
            BackendJsonContext.Default.GameFinishResponse)!;
        Assert.Equal(1, report.status);
        Assert.Equal(AfterGameScript.signed(report.earnedGem), results.tvEarnGem!.text);
        Assert.Equal(AfterGameScript.signed(report.earnedStar), results.tvEarnStar!.text);
        Assert.Equal((results.myRank + 1).ToString(), results.tvRank!.text);
        _ = before;
        return (results.myRank, report);
    }

    [Fact]
    [Trait("Duration", "Long")] // two whole races
    public void Two_races_in_a_row_pay_what_the_server_holds_and_the_first_run_becomes_another_players_rival()
    {
        game.Boot();
        Assert.True(game.Pump(() => game.scene == Scenes.MainMenu), "the boot did not reach the main menu");
        // The privacy notice is up on a first start; accepting it is kept.
        var privacy = EngineObject.FindObjectOfType<PrivacyDialog>();
        Assert.NotNull(privacy);
        game.host.RunFor(0.5f);
        game.Press(privacy!.transform.Find("Panel/Accept")!.gameObject);
        Assert.True(game.Pump(() => !privacy.gameObject.activeSelf, 5));
        Assert.Equal(1, game.pref.getPrivacyChecked());
        var start = game.pref.getCurrentUser()!;

        var (_, first) = RaceOnce(1);
        var slot = first.playerPool;
        Assert.NotNull(slot);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Assert.True(game.Pump(() => game.Calls("/v1/functions/savePlayerPool") == 1, 90),
            $"the first run was not registered after {watch.Elapsed.TotalSeconds:0} s: " + string.Join("; ", game.wire.calls.Where(c => c.method == "PUT" || c.path.Contains("PlayerPool")).Select(c => $"{c.method} {c.path} {(int)c.status} {c.answer[..Math.Min(200, c.answer.Length)]}"))
            + " | slot in the screen: " + (game.Find<MainMenu>().afterGameScript!.currentUploadedPlayerPool?.fileName ?? "none")
            + " | log: " + string.Join(" / ", game.host.log.Messages.Where(m => m.Contains("upload", StringComparison.OrdinalIgnoreCase) || m.Contains("Task Error")).Take(5)));
        Assert.Contains(game.wire.calls, c => c.method == "PUT" && c.path == "/v1/storage/" + slot!.fileName + ".json" && (int)c.status < 300);
        Assert.Equal(0, game.Calls("/v1/functions/deletePlayerPool"));
        var afterFirst = game.pref.getCurrentUser()!;
        Assert.Equal(start.diamond + first.earnedGem, afterFirst.diamond);
        Assert.Equal(start.point + first.earnedStar, afterFirst.point);

        var menu = game.Find<MainMenu>();
        menu.goHomeOnGameFinishScreen();
        CloseAnyAd();
        Assert.True(game.Pump(() => menu.mainMenu!.activeSelf && !menu.afterGameScript!.gameObject.activeSelf));
        Assert.Null(Scenes.getSceneParameters());
        Assert.Equal(afterFirst.diamond.ToString(), menu.diamond!.text);

        var (_, second) = RaceOnce(2);
        var stored = game.pref.getCurrentUser()!;
        Assert.Equal(afterFirst.diamond + second.earnedGem, stored.diamond);
        // The backend pays a race when its run arrives, which the results screen sends after the report.
        Assert.True(game.Pump(() => game.Calls("/v1/functions/savePlayerPool") == 2, 90), "the second run was not registered");
        var onServer = game.ServerUser();
        Assert.Equal(onServer.diamond, stored.diamond);
        Assert.Equal(onServer.point, stored.point);
        Assert.Equal(2, onServer.playCount);
        Assert.Equal(Nickname, onServer.userName);

        // Another player racing the same track is offered the first run.
        using var other = new ClientGame(server.Url);
        other.Start();
        other.SignUp("FR");
        bool offered = false;
        for (int i = 0; i < 30 && !offered; i++)
        {
            var rivals = new RecordingListener();
            other.builder.getRivals(slot!.mapName, slot.trackId, onServer.point, rivals);
            Assert.True(other.Pump(() => rivals.Ended()));
            var pools = Assert.IsType<GetRivalsResponse>(rivals.Success()).playerPools!;
            offered = pools.Any(p => p.fileName == slot.fileName);
            // The rival row of the other player shows the registered nickname.
            if (offered) Assert.Equal(Nickname, pools.First(p => p.fileName == slot.fileName).userName);
        }
        game.host.context.MakeCurrent();
        Assert.True(offered, "the first run was never offered to another player");
    }
}
