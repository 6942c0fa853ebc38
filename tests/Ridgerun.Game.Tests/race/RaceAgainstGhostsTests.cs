/*
 * Runs whole races headless and checks what recorded rivals do in them. The usual path is to race
 * once with the autopilot, store that run as rivals, load the race scene again and step the host
 * until the end-of-race parameter appears. Results are read from the Scenes parameters, because
 * the race hands them to the next scene that way. Other cases cover rebuilding a race, racing
 * without rivals and a map that has no assets.
 */
using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.Game.Tests.racing;

/// <summary>Whole races, headless: a recorded run comes back as three ghosts that follow it.</summary>
public sealed class RaceAgainstGhostsTests
{
    /// <summary>Checks every sample a ghost is handed: after the car applied it, the chassis stands on the recorded point.</summary>
    private sealed class PathCheck(CarController car) : IBotController
    {
        /// <summary>
        /// Counts the ticks that had a recorded sample, so that a ghost which replayed nothing
        /// cannot pass with an error of zero.
        /// </summary>
        public int applied;
        public float worstError;

        public void onTickReady(int tick)
        {
            // The check stands in the car's place as the serializer's controller, so it must pass
            // the tick on first. Without this call the ghost would not be moved, and the position
            // below would be read too early.
            car.onTickReady(tick);
            // Ticks without a sample of their own give null and are not counted.
            var sample = Array.Find(car.botArrayData, s => s.tick == tick);
            if (sample is null) return;
            applied++;
            var p = car.myRigitBody.position;
            worstError = MathF.Max(worstError, Vector2.Distance(p, new Vector2(sample.pos.x, sample.pos.y)));
        }
    }

    [Fact]
    public void A_race_built_again_counts_its_rivals_afresh_into_a_new_list()
    {
        using var race = new RaceHost();
        RaceRun.Prepare("USA", 2, car: 1);
        RaceRun.StoreAsRival(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "fixtures", "records", "SaveData.json")).Trim(), 0);
        Scenes.resetParams();
        GameScene.next = new GameScene.Setup(autopilot: false, seed: 1);
        RaceRun.RegisterScenes();
        race.host.LoadSceneNow(Scenes.GameScene);
        race.host.Step();
        var controller = EngineObject.FindObjectOfType<GameController>()!;
        Assert.Equal(3, controller.tempIndex);
        // A copy is needed here, since the controller's list is about to be built again.
        var firstRivals = controller.rivalCarList.ToArray();

        // Building a second time in the same scene must start the rival count from zero; a count
        // carried over would read 6 instead of 3.
        Assert.True(controller.initGameNow());
        Assert.Equal(3, controller.tempIndex);
        Assert.All(controller.rivalCarList, rival => Assert.NotNull(rival));
        Assert.Empty(controller.rivalCarList.Intersect(firstRivals));
    }

    [Fact]
    public void A_recorded_race_stored_as_three_rivals_is_raced_again_and_the_ghosts_follow_it()
    {
        using var race = new RaceHost();
        var first = race.Race("USA", 2, car: 1, seed: 1);
        Assert.True(first.finished, first.Line);
        // The host has its own empty data folder and preferences, so the first race meets no
        // rivals. Ranks are counted from zero, so 0 is first place.
        Assert.Equal(0, first.ghosts);
        Assert.Equal(0, first.rank);
        Assert.True(first.samples > 100, first.Line);

        RaceRun.StoreAsRival(first.run, 0);
        var host = race.host;
        // Another car and another seed than in the recording, so the player's race differs from
        // the one the ghosts replay.
        var controller = race.StartRace("USA", 2, car: 10, seed: 2);
        Assert.Equal(3, controller.tempIndex);
        var rivals = controller.rivalCarList.Select(c => c!).ToArray();
        Assert.Equal(new[] { "Ayla", "Kenji", "Maggie" }, rivals.Select(r => r.getBotData()!.userName));
        // Rivals take the hierarchy places of their slots, ahead of the human car and the track.
        Assert.Equal(rivals.Append(controller.humanPlayer!), controller.getCars());

        host.Step();
        // Puts a PathCheck between each ghost's serializer and its car. The lambda returns the
        // check so that its counters can be read after the race.
        var checks = rivals.Select(r => { var c = new PathCheck(r); r.serializer!.botController = c; return c; }).ToArray();
        var finishedAt = new Dictionary<CarController, float>();
        // Finish times are gathered independently of the controller, to work out the expected rank
        // from them below.
        foreach (var car in controller.getCars()) car.finished += c => finishedAt[c] = Time.time;
        string lastRankText = "";
        // Asks for the rank text from inside the finish event, which shows that it can still be
        // computed at that moment.
        controller.playerFinished += _ => lastRankText = controller.updateRankText();

        Assert.True(host.RunUntil(() => Scenes.getParam(Constants.OPEN_ENDGAME_SCREEN) is true, 300f), "the race did not end");
        var human = controller.humanPlayer!;
        Assert.True(finishedAt.ContainsKey(human));
        // Only a strictly earlier ghost costs a place. A ghost that had not finished when the race
        // ended has no entry and is not counted, so two earlier ghosts give rank 2, which is third
        // place.
        int ghostsBefore = rivals.Count(r => finishedAt.TryGetValue(r, out var t) && t < finishedAt[human]);
        Assert.Equal(ghostsBefore, (int)Scenes.getParam(Constants.GAME_RANK)!);
        Assert.Equal("USA", Scenes.getParam(Constants.MAP_ID));
        Assert.Equal(2, Scenes.getParam(Constants.TRACK_ID));
        Assert.NotEqual("", lastRankText);

        foreach (var check in checks)
        {
            // Half of the samples is enough, because the race may end before a ghost has played
            // its whole recording.
            Assert.True(check.applied > first.samples / 2, $"only {check.applied} samples applied");
            Assert.True(check.worstError < 0.01f, $"a ghost stood {check.worstError} units off its recorded path");
        }
    }

    [Theory]
    [InlineData("USA", 2, 1, 1)]
    [InlineData("JP", 1, 4, 7)]
    public void A_run_raced_again_by_the_same_autopilot_finishes_level_with_its_ghosts_and_first(string map, int track, int car, int seed)
    {
        // One physics step a frame, so that both races see the same frames whenever they start.
        using var race = new RaceHost(0.02f);
        var first = race.Race(map, track, car, seed);
        Assert.True(first.finished, first.Line);
        RaceRun.StoreAsRival(first.run, 0);

        var host = race.host;
        // The same map, track, car and seed as in the recording make the autopilot repeat its run,
        // so the player and the ghosts should arrive together.
        var controller = race.StartRace(map, track, car, seed);
        Assert.Equal(3, controller.tempIndex);
        var finishedAt = new Dictionary<CarController, float>();
        foreach (var c in controller.getCars()) c.finished += f => finishedAt[f] = Time.time;

        Assert.True(host.RunUntil(() => Scenes.getParam(Constants.OPEN_ENDGAME_SCREEN) is true, 300f), "the race did not end");
        // The indexer throws if the player never finished, so a missing time fails the test here.
        float mine = finishedAt[controller.humanPlayer!];
        foreach (var ghost in controller.rivalCarList)
        {
            Assert.True(finishedAt.TryGetValue(ghost!, out var theirs), "a ghost did not finish");
            // Within one sample: the ghost is put on the recorded path every 0.1 s.
            Assert.InRange(theirs - mine, -0.1f, 0.1f);
        }
        // Stricter than the time window above: whatever small difference there is, no ghost may be
        // counted as ahead.
        Assert.Equal(0, Scenes.getParam(Constants.GAME_RANK));
        // The finishing order handed to the results: the player first, level with its three ghosts.
        var order = RaceStandings.FromText(Scenes.getParam(RaceStandings.Param))!;
        Assert.Equal(4, order.Count);
        Assert.True(order[0].isPlayer);
        // The names are sorted before comparing, because the order among ghosts that arrive level
        // is not part of the rule.
        Assert.Equal(new[] { "Ayla", "Kenji", "Maggie" }, order.Skip(1).Select(o => o.name).Order());
        Assert.All(order, o => Assert.InRange(o.seconds!.Value - controller.raceTime, -0.1f, 0.1f));
    }

    [Fact]
    public void Without_rivals_the_rank_reads_1_throughout_and_the_result_is_first_place()
    {
        using var race = new RaceHost();
        RaceRun.Prepare("JP", 2, 1);
        var host = race.host;
        GameScene.next = new GameScene.Setup(autopilot: true, seed: 5);
        GameScene.Register();
        StandInMainMenu.RegisterIfMissing();
        host.LoadSceneNow(Scenes.GameScene);
        host.Step();
        var controller = EngineObject.FindObjectOfType<GameController>()!;
        var texts = new HashSet<string>();
        // The condition doubles as a probe: each time the host evaluates it, the current rank text
        // is collected. The controller is tested first because it goes away with its scene.
        Assert.True(host.RunUntil(() =>
        {
            if (controller) texts.Add(controller.updateRankText());
            return Scenes.getParam(Constants.OPEN_ENDGAME_SCREEN) is true;
        }, 300f));
        // Empty texts are left out. The comparison still demands that "1" was shown at least once
        // and that no other rank was.
        Assert.Equal(new[] { "1" }, texts.Where(t => t.Length > 0));
        Assert.Equal(0, Scenes.getParam(Constants.GAME_RANK));
    }

    [Fact]
    public void A_map_without_assets_shows_the_message_and_ok_returns_to_the_main_menu()
    {
        using var race = new RaceHost();
        var host = race.host;
        host.SetScreenSize(1920, 1080);
        // The map and track are written straight to the preferences, without RaceRun.Prepare, to
        // reach the race scene with a map it cannot build.
        race.pref.setCurrentMap("FR");
        race.pref.setTrackId(1);
        GameScene.next = new GameScene.Setup();
        GameScene.Register();
        StandInMainMenu.RegisterIfMissing();
        host.LoadSceneNow(Scenes.GameScene);
        host.Step();
        var controller = EngineObject.FindObjectOfType<GameController>()!;
        Assert.False(controller.isBuilt);
        var dialog = controller.alertDialog!;
        Assert.True(dialog.isShowing);
        Assert.Equal(GameController.MapNotAvailable, dialog.tvAlert!.text);
        // Nothing of the race may be left half built: there is no player car, and the countdown
        // stays inactive behind the dialog.
        Assert.Null(controller.humanPlayer);
        Assert.False(controller.startCounter!.gameObject.activeSelf);

        host.RunFor(0.5f);
        dialog.dismissDialog();
        // Dismissing the dialog only starts the return; the scene changes in the frames that
        // follow.
        host.Step(3);
        Assert.Equal(Scenes.MainMenu, SceneManager.GetActiveScene().name);
        Assert.Null(Scenes.getSceneParameters());
    }
}
