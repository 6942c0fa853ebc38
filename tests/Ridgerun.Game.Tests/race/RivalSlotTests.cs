using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.Game.Tests.racing;

/// <summary>The race sets its ghosts up from what the rival search stored of the backend's slots.</summary>
public sealed class RivalSlotTests
{
    private const string Run = "{\"datas\":[{\"tick\":1},{\"tick\":2}],\"carId\":1}";

    [Fact]
    public void A_ghost_drives_the_car_of_its_slot_and_is_held_back_only_when_the_backend_drew_so()
    {
        using var race = new RaceHost();
        var pref = race.pref;
        RaceRun.Prepare("USA", 2, car: 1);
        // Every run names car 1; the slots say cars 3, 7 and 10, and which ghosts may be held back.
        pref.setRival1(Run);
        pref.setRival2(Run);
        pref.setRival3(Run);
        pref.setRival(1, "Ann", "fr", 3, holdable: true);
        pref.setRival(2, "Ben", "de", 7, holdable: false);
        pref.setRival(3, "Cem", "tr", 10, holdable: true);
        Scenes.resetParams();
        GameScene.next = new GameScene.Setup(autopilot: true, seed: 1);
        GameScene.Register();
        StandInMainMenu.RegisterIfMissing();
        race.host.LoadSceneNow(Scenes.GameScene);
        race.host.Step();

        var controller = EngineObject.FindObjectOfType<GameController>()!;
        var rivals = controller.rivalCarList.Select(c => c!).ToArray();
        Assert.Equal([3, 7, 10], rivals.Select(r => r.getBotData()!.carId));
        Assert.Equal(new[] { 3, 7, 10 }.Select(id => AssetHelper.instance!.getResources()!.getCarByID(id)!.name), rivals.Select(r => r.name.Replace("(Clone)", "")));
        Assert.Equal(["Ann", "Ben", "Cem"], rivals.Select(r => r.getBotData()!.userName));
        Assert.Equal([true, false, true], rivals.Select(r => r.GetComponent<PlayerSerializer>()!.isNeedWin));
    }
}
