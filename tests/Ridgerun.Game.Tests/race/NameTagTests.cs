/*
 * Checks in full races that name tags stay legible and apart, and that cars are drawn in the right
 * order against each other and the track. A first race supplies a recorded run, which is stored as
 * a rival before the race under test starts. The tag test then reads text bounds and stacking
 * lifts at two camera sizes, while the drawing tests compare sorting layers and orders of
 * renderers.
 */
using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.Game.Tests.racing;

/// <summary>Rivals can be read: tags big enough at 1280x720 at every zoom, stacked when the cars bunch, the player's car in front.</summary>
public sealed class NameTagTests
{
    /// <summary>
    /// The recording must have finished before it can serve as a rival, hence the assertion.
    /// Autopilot is off in the second race, and only half a second runs, which keeps the cars
    /// bunched near the start.
    /// </summary>
    private static GameController RaceWithThreeGhostsOnTheLine(RaceHost race)
    {
        var first = race.Race("USA", 2, car: 1, seed: 1);
        Assert.True(first.finished, first.Line);
        RaceRun.StoreAsRival(first.run, 0);
        race.host.SetScreenSize(1280, 720);
        var controller = race.StartRace("USA", 2, car: 2, seed: 1, autopilot: false);
        race.host.RunFor(0.5f);
        return controller;
    }

    [Fact]
    public void Four_tags_on_one_spot_stack_without_overlapping_and_stay_readable_at_every_zoom()
    {
        using var race = new RaceHost();
        var controller = RaceWithThreeGhostsOnTheLine(race);
        var cam = Camera.main!;
        // The player's tag goes first; the checks on stackLift at the end rely on index 0 being
        // the player.
        var tags = controller.rivalCarList.Select(r => r!.nickArea!).Prepend(controller.humanPlayer!.nickArea!).ToArray();
        Assert.Equal(4, tags.Length);

        foreach (float size in new[] { 6.5f, 12f })
        {
            cam.orthographicSize = size;
            // The tags need steps after a zoom change to take up their new places before they are
            // measured.
            race.host.Step(2);
            // orthographicSize is half the height of the view in world units, so at 12 the 720
            // pixels cover 24 units, 30 pixels each. Text must then be at least 16 / 30, about
            // 0.53 units, tall.
            float pixelsPerUnit = 720f / (2f * size);
            var boxes = tags.Select(t => t.tvNick!.bounds).ToArray();
            foreach (var b in boxes) Assert.True(b.size.Y * pixelsPerUnit >= 16f, $"a tag's text is {b.size.Y * pixelsPerUnit:0.0} px tall at camera size {size}");
            for (int i = 0; i < tags.Length; i++)
                for (int j = i + 1; j < tags.Length; j++)
                {
                    // baseBox leaves the lift out, so it is added to the vertical edges before
                    // comparing. The inequalities are strict: boxes that only touch do not
                    // overlap.
                    var (a, b) = (tags[i].baseBox(), tags[j].baseBox());
                    var liftA = new Vector2(0, tags[i].stackLift);
                    var liftB = new Vector2(0, tags[j].stackLift);
                    bool overlap = a.min.X + liftA.X < b.max.X && b.min.X < a.max.X
                        && a.min.Y + liftA.Y < b.max.Y + liftB.Y && b.min.Y + liftB.Y < a.max.Y + liftA.Y;
                    Assert.False(overlap, $"the tags of {tags[i].tvNick!.text} and {tags[j].tvNick!.text} overlap at camera size {size}");
                }
        }
        // The player's own tag keeps its place over the car; the rivals' stand above it.
        Assert.Equal(0f, tags[0].stackLift);
        Assert.All(tags.Skip(1), t => Assert.True(t.stackLift > 0f));
    }

    [Fact]
    public void Every_part_of_the_players_car_is_drawn_in_front_of_every_ghost()
    {
        using var race = new RaceHost();
        var controller = RaceWithThreeGhostsOnTheLine(race);
        // Sorting orders compare only within one layer, so other layers are left out; inactive
        // parts are included.
        static IEnumerable<Renderer> Parts(CarController car) =>
            car.gameObject.GetComponentsInChildren<Renderer>(true).Where(r => r.sortingLayerName == SortingLayer.DefaultName);
        // If the player's lowest part is above the highest ghost part, every pair of parts is in
        // the right order.
        int lowestMine = Parts(controller.humanPlayer!).Min(r => r.sortingOrder);
        int highestGhost = controller.rivalCarList.SelectMany(r => Parts(r!)).Max(r => r.sortingOrder);
        Assert.True(lowestMine > highestGhost, $"the player's car starts at order {lowestMine}, a ghost's part reaches {highestGhost}");
        Assert.Equal(GameController.PlayerChassisOrder, controller.humanPlayer!.GetComponent<SpriteRenderer>()!.sortingOrder);
    }

    [Theory]
    [InlineData("USA", 2)]
    [InlineData("JP", 1)]
    [InlineData("UK", 3)]
    public void The_track_its_props_and_hazards_and_the_scenery_are_drawn_behind_every_car(string map, int track)
    {
        using var race = new RaceHost();
        // The choice of track is stored and the scenes registered before the load, and the
        // controller is looked up only after a step.
        RaceRun.Prepare(map, track, 1);
        RaceRun.RegisterScenes();
        race.host.LoadSceneNow(Scenes.GameScene);
        race.host.Step();
        var controller = EngineObject.FindObjectOfType<GameController>()!;
        var cars = controller.getCars().SelectMany(c => c.gameObject.GetComponentsInChildren<Renderer>(true)).ToHashSet();
        int lowestCar = cars.Min(r => r.sortingOrder);
        // The order test below is meaningful only while the cars are all on the default layer.
        Assert.All(cars, r => Assert.Equal(SortingLayer.DefaultName, r.sortingLayerName));
        var world = controller.currentMap!.gameObject.GetComponentsInChildren<Renderer>(true)
            .Concat(controller.mapBackgroundScript!.gameObject.GetComponentsInChildren<Renderer>(true)).ToList();
        // An empty list would let the loop pass without checking anything.
        Assert.NotEmpty(world);
        foreach (var r in world)
        {
            // The background layer counts as behind whatever its order; on the default layer a
            // renderer must be below the lowest car part, and a renderer on any other layer fails.
            bool behind = r.sortingLayerName == MapBackgrounds.SortingLayerName
                || r.sortingLayerName == SortingLayer.DefaultName && r.sortingOrder < lowestCar;
            Assert.True(behind, $"{r.gameObject.name} is drawn on {r.sortingLayerName} at {r.sortingOrder}, the cars from {lowestCar}");
        }
    }
}
