/*
 * Drives the pause panel and the first-race hint through simulated key presses in a loaded race
 * scene. StartRace stores a user with a given play count, loads the scene and returns its
 * controller; the tests then find the panel or the hint in the scene and move time on with the
 * host. xUnit makes a new instance for each test, so each one has its own RaceHost.
 */
using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.Game.Tests.racing;

/// <summary>Escape in a race: the pause panel, going on, and leaving without a result; the first race's hint.</summary>
public sealed class RacePauseTests : IDisposable
{
    private readonly RaceHost race = new(1f / 60f);
    private SimulationHost host => race.host;

    public void Dispose() => race.Dispose();

    private GameController StartRace(int playCount)
    {
        // The user must be stored before the scene loads, since the play count decides whether the
        // hint is made.
        race.pref.setCurrentUser(new User { userName = "Ann", playCount = playCount });
        RaceRun.Prepare("JP", 1, 1);
        // The autopilot is off, so the car drives only when a test holds the key or adds an
        // autopilot itself.
        GameScene.next = new GameScene.Setup(false, 1);
        RaceRun.RegisterScenes();
        Scenes.resetParams();
        host.LoadSceneNow(Scenes.GameScene);
        host.Step();
        var controller = EngineObject.FindObjectOfType<GameController>()!;
        Assert.True(controller.isBuilt);
        return controller;
    }


    [Fact]
    public void Escape_pauses_the_race_under_its_panel_and_Escape_again_goes_on()
    {
        var controller = StartRace(playCount: 3);
        var pause = EngineObject.FindObjectOfType<RacePause>()!;
        host.RunFor(5f); // past the countdown, the player's car holding on the spot
        host.SpaceDown();
        // Gives the car time to get moving, so that standing still afterwards is due to the pause.
        host.RunFor(1.5f);

        host.PressKey(KeyCode.Escape);
        Assert.True(pause.isPaused);
        Assert.Equal(0f, Time.timeScale);
        var at = controller.humanPlayer!.transform.position;
        // The host's frames go on while the time scale is 0, so an unchanged position shows that
        // the race itself is frozen.
        host.RunFor(1f);
        Assert.Equal(at, controller.humanPlayer.transform.position);

        host.PressKey(KeyCode.Escape);
        Assert.False(pause.isPaused);
        Assert.Equal(1f, Time.timeScale);
        // The space key was never released, so the car drives on without a new press.
        host.RunFor(0.5f);
        Assert.NotEqual(at, controller.humanPlayer.transform.position);
        Assert.Equal(Scenes.GameScene, SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void Leave_race_goes_to_the_menu_at_once_with_no_result()
    {
        StartRace(playCount: 3);
        var pause = EngineObject.FindObjectOfType<RacePause>()!;
        host.RunFor(4f);
        host.PressKey(KeyCode.Escape);
        Assert.True(pause.isPaused);

        pause.Leave();
        host.Step();
        Assert.Equal(Scenes.MainMenu, SceneManager.GetActiveScene().name);
        // Leaving has to restore the time scale, or the menu would start with its time stopped.
        Assert.Equal(1f, Time.timeScale);
        Assert.Null(Scenes.getParam(Constants.OPEN_ENDGAME_SCREEN));
        // An empty game text shows that the abandoned run was not stored.
        Assert.Equal("", race.pref.getOurGame());
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void Only_a_first_race_shows_how_to_drive_and_the_hint_fades_once_the_player_drove(int playCount, bool shown)
    {
        StartRace(playCount);
        var hint = EngineObject.FindObjectOfType<FirstRaceHint>();
        Assert.Equal(shown, hint is not null);
        if (hint is null) return;
        host.RunFor(3f);
        Assert.True(hint.isShowing); // not driven yet: it stays
        host.SpaceDown();
        // The drive time and the fade follow each other, with 0.2 s to spare for frame rounding.
        host.RunFor(FirstRaceHint.DrivenSeconds + FirstRaceHint.FadeSeconds + 0.2f);
        Assert.False(hint.isShowing);
    }

    [Fact]
    public void The_hint_fades_when_the_autopilot_drives_the_car_too()
    {
        var controller = StartRace(playCount: 0);
        var hint = EngineObject.FindObjectOfType<FirstRaceHint>()!;
        // No key is pressed in this test, so the hint has to notice the driving itself and not the
        // input.
        controller.humanPlayer!.gameObject.AddComponent<CarAutopilot>();
        host.RunFor(3f + FirstRaceHint.DrivenSeconds + FirstRaceHint.FadeSeconds + 1f);
        Assert.False(hint.isShowing);
    }
}
