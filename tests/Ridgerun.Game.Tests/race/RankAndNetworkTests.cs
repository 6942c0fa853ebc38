/*
 * Tests the race controller's bookkeeping without loading a race: the rank during the race, the
 * place at the finish, the network checks and the fading name tags. The constructor builds a track
 * from 0 to 100 with the player at 50, and sets by hand the fields that a real race would fill.
 * The tests then call the controller's methods directly and step the host only where a rule
 * depends on time or a scene has to change.
 */
using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.Game.Tests.racing;

/// <summary>The race controller's rank, finish counting and network checks on a small hand-made race.</summary>
public sealed class RankAndNetworkTests : IDisposable
{
    private readonly SimulationHost sim = new(0.02f);
    private readonly GameController controller;
    private readonly CarController human;

    public RankAndNetworkTests()
    {
        var trackGo = new GameObject("track");
        var map = trackGo.AddComponent<MapController>();
        map.startPos = new GameObject("start", trackGo.transform).transform;
        map.finishPos = new GameObject("finish", trackGo.transform).transform;
        map.finishPos.position = new Vector3(100f, 0f, 0f);
        var root = new GameObject("GameController");
        // Deactivated before the component is added, so the controller's start-up callbacks do not
        // run and it does not try to build a race.
        root.SetActive(false);
        controller = root.AddComponent<GameController>();
        controller.currentMap = map;
        human = Car("human", 50f, isHuman: true);
        controller.humanPlayer = human;
        controller.wifiAlert = new GameObject("WifiAlert");
        controller.wifiAlert.SetActive(false);
    }

    public void Dispose() => sim.Dispose();

    /// <summary>
    /// An empty behaviour that only lends an active object to run a coroutine on.
    /// </summary>
    private sealed class RoutineRunner : MonoBehaviour { }

    private static CarController Car(string name, float x, bool isHuman)
    {
        var go = new GameObject(name);
        // Without gravity a car stays at the x it was given, even when the host is stepped.
        go.AddComponent<Rigidbody2D>().gravityScale = 0f;
        var car = go.AddComponent<CarController>();
        car.isHuman = isHuman;
        go.transform.position = new Vector3(x, 0f, 0f);
        return car;
    }

    [Theory]
    [InlineData(new[] { 10f, 20f, 30f }, "1")]      // ahead of all three
    [InlineData(new[] { 60f, 70f, 80f }, "4")]      // behind all three
    [InlineData(new[] { 50f, 10f, 10f }, "2")]      // level with one: it counts as ahead
    [InlineData(new[] { 120f, 10f }, "2")]          // a ghost past the finish is ahead
    [InlineData(new float[0], "1")]
    public void The_rank_counts_the_rivals_not_behind_the_player(float[] rivalX, string expected)
    {
        // Fills only as many slots as the case has rivals; the others stay null, and the rank must
        // pass over them. With rivals at 50, 10 and 10, only the first is not behind the player,
        // so the rank is 1 + 1 = 2.
        for (int i = 0; i < rivalX.Length; i++) controller.rivalCarList[i] = Car("rival" + i, rivalX[i], isHuman: false);
        Assert.Equal(expected, controller.updateRankText());
        // Computing the text also hands the rank to each rival car.
        foreach (var rival in controller.rivalCarList)
            if (rival is not null) Assert.Equal(int.Parse(expected), rival.humanRank);
    }

    [Fact]
    public void Ghosts_finishing_before_the_player_make_the_place_and_later_ones_change_nothing()
    {
        StandInMainMenu.RegisterIfMissing();
        // The leaving routine runs on an active object; the controller itself stays unbuilt.
        var routines = new GameObject("routines").AddComponent<RoutineRunner>();
        controller.onBotWasCompleted();
        controller.onBotWasCompleted();
        // Moves time past the two ghosts' finish. In the same step they would be level with the
        // player and cost no place.
        sim.Step();
        int? place = null;
        controller.playerFinished += r => place = r;
        controller.onIWasCompleted();
        controller.onBotWasCompleted();
        // The place counts from zero: two ghosts ahead make 2, which is third. The ghost arriving
        // afterwards raises currentRank to 4, the number of cars finished, but leaves the place
        // alone.
        Assert.Equal(2, place);
        Assert.Equal(4, controller.currentRank);
        routines.StartCoroutine(controller.stopCar(place!.Value));
        // 40 steps are 0.8 s, and the result must not be out yet; 20 more make 1.2 s, by when it
        // is stored and the menu is loaded.
        sim.Step(40);
        Assert.Null(Scenes.getParam(Constants.GAME_RANK));
        sim.Step(20);
        Assert.Equal(2, Scenes.getParam(Constants.GAME_RANK));
        Assert.Equal(true, Scenes.getParam(Constants.OPEN_ENDGAME_SCREEN));
        Assert.Equal(Scenes.MainMenu, SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void A_ghost_crossing_the_line_in_the_same_step_as_the_player_is_level_and_costs_no_place()
    {
        controller.onBotWasCompleted();
        sim.Step();
        controller.onBotWasCompleted();
        controller.onBotWasCompleted();
        int? place = null;
        controller.playerFinished += r => place = r;
        controller.onIWasCompleted();
        // One ghost finished a step earlier and two in the player's own step, so only the first
        // counts as ahead. All four cars are still counted as finished.
        Assert.Equal(1, place);
        Assert.Equal(4, controller.currentRank);
    }

    [Fact]
    public void Three_failed_network_checks_in_a_row_abandon_the_race_and_a_good_one_starts_the_count_again()
    {
        bool online = false;
        // The function reads the local variable at each call, so changing online takes effect at
        // the next check.
        sim.context.application.reachability = () => online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        // Some parameter has to be set first, or finding none at the end would prove nothing about
        // clearing them.
        Scenes.setParam(Constants.MAP_ID, "USA");
        StandInMainMenu.RegisterIfMissing();

        controller.CheckNetwork();
        controller.CheckNetwork();
        Assert.Equal(2, controller.lostInternetCount);
        Assert.True(controller.wifiAlert!.activeSelf);
        online = true;
        controller.CheckNetwork();
        Assert.Equal(0, controller.lostInternetCount);
        Assert.False(controller.wifiAlert.activeSelf);

        online = false;
        // These two bring the failures to four in all, but only two since the good check. A count
        // that had not been reset would have abandoned the race by now.
        controller.CheckNetwork();
        controller.CheckNetwork();
        // A requested scene change would take effect in this step, so the assertion after it is a
        // real test that none was requested.
        sim.Step();
        Assert.NotEqual(Scenes.MainMenu, SceneManager.GetActiveScene().name);
        controller.CheckNetwork();
        sim.Step();
        Assert.Equal(Scenes.MainMenu, SceneManager.GetActiveScene().name);
        Assert.Null(Scenes.getSceneParameters());
    }

    [Fact]
    public void A_rival_over_the_player_fades_its_name_tag_by_distance()
    {
        var rival = Car("rival", 50.4f, isHuman: false);
        controller.rivalCarList[0] = rival;
        var tagGo = new GameObject("tag");
        var text = new GameObject("nick", tagGo.transform).AddComponent<TextMesh>();
        text.text = "Ayla";
        var tag = tagGo.AddComponent<NicknameAndFlagArea>();
        rival.setUserAndNickArea(tag);
        controller.checkDistanceBetweenPlayer();
        // The rival is 50.4 - 50 = 0.4 away, and the tag's opacity equals that distance. At 58 the
        // distance is 8, and the opacity stops at 1.
        Assert.Equal(0.4f, tag.mCanvas, 3);
        Assert.Equal(0.4f, text.color.a, 3);
        rival.transform.position = new Vector3(58f, 0f, 0f);
        controller.checkDistanceBetweenPlayer();
        Assert.Equal(1f, text.color.a, 3);
    }
}
