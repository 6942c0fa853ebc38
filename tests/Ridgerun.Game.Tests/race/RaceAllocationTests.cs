/*
 * Measures the managed memory allocated by the three pieces of work done in a physics step:
 * driving the player's car, recording it and replaying the ghosts. A first race supplies the
 * recording for the ghosts, then a second is run until recording and replay are under way. The
 * step methods are then called directly in chunks, with real frames between them that are not
 * measured.
 */
using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.Game.Tests.racing;

public sealed class RaceAllocationTests
{
    [Fact]
    public void The_drive_step_the_recorder_and_the_replay_allocate_nothing_per_physics_step()
    {
        using var race = new RaceHost();
        var first = race.Race("UK", 1, car: 1, seed: 1);
        Assert.True(first.finished, first.Line);
        RaceRun.StoreAsRival(first.run, 0);
        Scenes.resetParams();
        RaceRun.Prepare("UK", 1, car: 4);
        GameScene.next = new GameScene.Setup(autopilot: true, seed: 3);
        GameScene.Register();
        StandInMainMenu.RegisterIfMissing();
        var host = race.host;
        host.LoadSceneNow(Scenes.GameScene);
        host.Step();
        host.RunFor(12f);
        var controller = EngineObject.FindObjectOfType<GameController>()!;
        var human = controller.humanPlayer!;
        var recorder = human.serializer!;
        var ghosts = controller.rivalCarList.Select(c => c!.serializer!).ToArray();
        // Without these checks an idle recorder or replay could pass by doing no work.
        Assert.Equal(PlayerSerializer.SerializerStatus.RECORDING, recorder.mStatus);
        Assert.All(ghosts, g => Assert.Equal(PlayerSerializer.SerializerStatus.PLAYING, g.mStatus));

        void Steps(int n)
        {
            for (int i = 0; i < n; i++)
            {
                human.driveStep();
                recorder.physicsStep();
                foreach (var g in ghosts) g.physicsStep();
            }
        }
        // An unmeasured warm-up, so that costs of first use do not count.
        Steps(20);
        long allocated = 0;
        int samples = 0;
        for (int chunk = 0; chunk < 10; chunk++)
        {
            int samplesBefore = recorder.saveData!.datas.Count;
            // The counter covers this thread only, and just the steps lie between its two
            // readings; the frames run below are left out.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Steps(50);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            samples += recorder.saveData.datas.Count - samplesBefore;
            // Steps without physics get the car nowhere, and a car that gets nowhere for 1.5 s is
            // taken away as stuck: real frames carry it on between the measured steps.
            host.RunFor(0.5f);
            Assert.True(human.gameObject.activeSelf, "still racing");
        }
        // Ten chunks of 50 steps at 0.02 s make 10 s, and one sample every 0.1 s gives 100. This
        // proves that the recorder was storing samples while its allocations were counted.
        Assert.Equal(100, samples);
        Assert.Equal(0, allocated);
    }
}
