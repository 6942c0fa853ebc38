/*
 * Checks what moves on screen during a race: radar markers, pop-ups, the repeating timer, the
 * follow camera, the scenery layers and a ghost placed from its samples. Every test instance gets
 * its own simulation and main camera, then builds just the objects it needs and steps them.
 * Physics steps are 0.02 s, while the host's clock stands still until a test sets or advances it.
 * Many tests depend on the order of their steps, because a component remembers where it or the
 * camera was before.
 */
using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.Game.Tests.racing;

public sealed class HudAndCameraTests : IDisposable
{
    /// <summary>
    /// With the clock cut loose from the frames, the timer tests can place it on an exact
    /// millisecond.
    /// </summary>
    private readonly SimulationHost sim = new(0.02f) { clockFollowsFrames = false };
    private readonly Camera cam;

    public HudAndCameraTests() => cam = RaceTestKit.MainCamera(sim);

    public void Dispose() => sim.Dispose();

    /// <summary>
    /// World x is taken as a share of the track length and scaled to the strip: 250 / 1000 * 300 =
    /// 75.
    /// </summary>
    [Theory]
    [InlineData(250f, 75f)]
    [InlineData(0f, 0f)]
    [InlineData(999f, 299.7f)]
    public void The_radar_maps_world_x_onto_the_strip(float x, float expected) =>
        Assert.Equal(expected, RadarScript.markerPosition(x, 1000f, 300f), 3);

    [Fact]
    public void A_marker_stays_put_left_of_the_start_and_at_or_past_the_end_of_the_strip()
    {
        var root = new GameObject("GameController");
        // The root stays inactive throughout, and the track and car are put in by hand in place of
        // a built race.
        root.SetActive(false);
        var controller = root.AddComponent<GameController>();
        var trackGo = new GameObject("track", root.transform);
        var map = trackGo.AddComponent<MapController>();
        map.startPos = new GameObject("start", trackGo.transform).transform;
        map.finishPos = new GameObject("finish", trackGo.transform).transform;
        map.finishPos.position = new Vector3(1000f, 0f, 0f);
        var carGo = new GameObject("car", root.transform);
        carGo.AddComponent<Rigidbody2D>().gravityScale = 0f;
        var car = carGo.AddComponent<CarController>();
        controller.currentMap = map;
        // Marks the controller as built through reflection, since no race is built here to set it.
        typeof(GameController).GetProperty(nameof(GameController.isBuilt))!.SetValue(controller, true);

        var strip = (RectTransform)GameObject.CreateUI("Radar").transform;
        strip.sizeDelta = new Vector2(360f, 20f);
        var we = (RectTransform)GameObject.CreateUI("we", strip).transform;
        we.sizeDelta = new Vector2(40f, 40f);
        // The strip is off while the fields are filled in and goes on afterwards, so the radar has
        // its controller and marker when it becomes active.
        strip.gameObject.SetActive(false);
        var radar = strip.gameObject.AddComponent<RadarScript>();
        radar.gameController = controller;
        radar.we = we;
        strip.gameObject.SetActive(true);
        sim.Step();
        Assert.Equal(300f, radar.maxBarPoint, 3);
        Assert.Same(we, car.radarImage);

        // The order matters: -5 and 1000 must leave the 75 set by the first position, though 1000
        // would map to 300. The move to 500 then shows that the marker still follows.
        foreach (var (x, expected) in new[] { (250f, 75f), (-5f, 75f), (1000f, 75f), (500f, 150f) })
        {
            carGo.transform.position = new Vector3(x, 0f, 0f);
            sim.Step();
            Assert.Equal(expected, we.anchoredPosition.X, 3);
        }
    }

    [Fact]
    public void A_pop_up_grows_from_1_to_6_in_half_its_life_then_fades_out_and_goes_back()
    {
        var go = new GameObject("popup");
        go.AddComponent<TextMesh>().color = Color.white;
        var popup = go.AddComponent<TextPopup>();
        popup.Setup(3);
        Assert.Equal("+3", popup.text);
        // 124 steps are 2.48 s, and at 2 units of scale a second the text grows from 1 to 5.96.
        // Fading starts at 2.5 s, one step later.
        sim.Step(124);
        Assert.Equal(5.96f, go.transform.localScale.X, 2);
        Assert.Equal(1f, popup.textMesh!.color.a, 3);
        // The step at the half-way point may still grow (the timer's float sum lands within a hair of it).
        sim.Step(2);
        // Size and alpha are read here rather than assumed, because either 125 or 126 growing
        // steps may have passed.
        float grown = go.transform.localScale.X;
        Assert.InRange(grown, 6f - 1e-3f, 6.04f + 1e-3f);
        float alpha = popup.textMesh.color.a;
        sim.Step(10);
        Assert.Equal(grown, go.transform.localScale.X);
        // Alpha falls by 3 a second, so ten steps take 0.6.
        Assert.Equal(alpha - 3f * 0.02f * 10, popup.textMesh.color.a, 3);
        // Another 25 steps would take 1.5, more than is left, so the object switches itself off
        // and its alpha is restored for the next use.
        sim.Step(25);
        Assert.False(go.activeSelf);
        Assert.Equal(1f, popup.textMesh.color.a, 3);

        go.SetActive(true);
        // Setup has to undo the growth and the spent timer, since the same object is shown again.
        popup.Setup(4);
        Assert.Equal(5f, popup.textDisappearTimer);
        Assert.Equal(1f, go.transform.localScale.X);
        Assert.Equal("+4", popup.text);
    }

    [Fact]
    public void The_timer_fires_at_2000_ms_not_at_1999()
    {
        int calls = 0;
        var timer = new GameObject("TimerEvent").AddComponent<TimerEvent>();
        timer.sceneCalls.Add(() => calls++);
        sim.Step();
        // Read once, so that all offsets count from the same moment. The second call is due 2000
        // ms after the first, which is why 3999 still expects one.
        long start = timer.currentTime;
        foreach (var (after, expected) in new[] { (1999, 0), (2000, 1), (3999, 1), (4000, 2) })
        {
            sim.clock.Set(start + after);
            sim.Step();
            Assert.True(expected == calls, $"{calls} calls {after} ms after the start, not {expected}");
        }
    }

    [Fact]
    public void Calls_added_at_run_time_go_when_the_timer_is_disabled_and_the_scenes_stay()
    {
        int scene = 0, added = 0;
        var timer = new GameObject("TimerEvent").AddComponent<TimerEvent>();
        timer.sceneCalls.Add(() => scene++);
        timer.myEvent!.AddListener(() => added++);
        sim.Step();
        // Switching off drops the listener added through myEvent, and switching on does not bring
        // it back; the entry in sceneCalls survives both.
        timer.enabled = false;
        timer.enabled = true;
        sim.clock.Set(timer.currentTime + 2000);
        sim.Step();
        Assert.Equal((1, 0), (scene, added));
    }

    /// <summary>
    /// Gravity and drag are off so that the speed given by a test is not worn down by them.
    /// </summary>
    private CameraController Follow(out Rigidbody2D body, float topSpeed = 9f)
    {
        var carGo = new GameObject("car");
        body = carGo.AddComponent<Rigidbody2D>();
        body.gravityScale = 0f;
        body.drag = 0f;
        var car = carGo.AddComponent<CarController>();
        car.topSpeed = topSpeed;
        var follow = cam.gameObject.AddComponent<CameraController>();
        follow.target = carGo.transform;
        return follow;
    }

    /// <summary>
    /// The size runs from 6 at rest to 12 at topSpeed and is capped there: 4.5 of 9 is half way,
    /// giving 9, and 20 gives no more than 12.
    /// </summary>
    [Theory]
    [InlineData(0f, 6f)]
    [InlineData(9f, 12f)]
    [InlineData(20f, 12f)]
    [InlineData(4.5f, 9f)]
    public void The_zoom_settles_between_the_starting_size_and_12_by_speed(float speed, float settled)
    {
        Follow(out var body);
        body.velocity = new Vector2(speed, 0f);
        for (int i = 0; i < 600; i++)
        {
            // Set again before each step, so the car's own control cannot change the speed while
            // the zoom settles over 12 s.
            body.velocity = new Vector2(speed, 0f);
            sim.Step();
            // Checked on every step, because an overshoot that later settled would not show in the
            // final size.
            Assert.InRange(cam.orthographicSize, 6f - 1e-4f, 12f + 1e-4f);
        }
        Assert.Equal(settled, cam.orthographicSize, 1);
    }

    [Fact]
    public void After_the_finish_the_camera_neither_moves_nor_zooms()
    {
        var follow = Follow(out var body);
        body.velocity = new Vector2(9f, 0f);
        // Gets the camera following and zooming first, so there is motion for the finish flag to
        // stop.
        sim.Step(50);
        var car = follow.target!.gameObject.GetComponent<CarController>()!;
        car.isGameFinish = true;
        var at = cam.transform.position;
        float size = cam.orthographicSize;
        sim.Step(50);
        Assert.Equal(at, cam.transform.position);
        Assert.Equal(size, cam.orthographicSize);
    }

    private (ParallaxBackground layer, Transform finish) Layer()
    {
        var go = new GameObject("near");
        go.AddComponent<SpriteRenderer>();
        var layer = go.AddComponent<ParallaxBackground>();
        var finish = new GameObject("finish").transform;
        finish.position = new Vector3(100f, 0f, 0f);
        // The finish is given before the first step, and the layer's travel is measured against
        // it.
        layer.setFinishPoint(finish);
        sim.Step();
        return (layer, finish);
    }

    [Fact]
    public void A_parallax_layer_sinks_at_most_max_y_change_a_frame_and_only_answers_to_new_ground()
    {
        var (layer, _) = Layer();
        cam.transform.position = new Vector3(0f, 5f, -10f);
        sim.Step();
        // The camera rose 5 units in one frame, but the layer may drop only 0.2 of that at once.
        Assert.Equal(-0.2f, layer.transform.localPosition.Y, 4);

        cam.transform.position = new Vector3(10f, 5f, -10f);
        sim.Step();
        float x = layer.transform.localPosition.X;
        Assert.True(x < 0f);
        // Going back to 4 and forward to 9 stays short of the farthest point, 10, so the layer
        // must not move. Only 11 is new ground.
        cam.transform.position = new Vector3(4f, 5f, -10f);
        sim.Step();
        cam.transform.position = new Vector3(9f, 5f, -10f);
        sim.Step();
        Assert.Equal(x, layer.transform.localPosition.X);
        cam.transform.position = new Vector3(11f, 5f, -10f);
        sim.Step();
        Assert.True(layer.transform.localPosition.X < x);
    }

    [Fact]
    public void A_parallax_layer_travels_its_whole_distance_by_the_finish_and_never_past_it()
    {
        var (layer, _) = Layer();
        // distance is what remains to travel and shrinks as the layer moves, so the whole of it is
        // saved before the walk. It is negative because the layer moves left.
        float total = layer.distance;
        Assert.True(total < 0f);
        // The camera goes 30 units beyond the finish at 100, where a layer without a stop would
        // overrun its total.
        for (int x = 1; x <= 130; x++)
        {
            cam.transform.position = new Vector3(x, 0f, -10f);
            sim.Step();
        }
        Assert.Equal(total, layer.transform.localPosition.X, 2);
        Assert.Equal(0f, layer.distance, 3);
    }

    [Fact]
    public void The_leftmost_piece_jumps_to_the_right_end_once_the_camera_is_13_units_past_it()
    {
        var row = new GameObject("row");
        for (int i = 0; i < 5; i++) new GameObject("piece" + i, row.transform).transform.localPosition = new Vector3(i * 10f, 0f, 0f);
        var mover = row.AddComponent<BackgroundMover>();
        Assert.Equal(10f, mover.itemWitdh);
        // Exactly 13 units past the piece at 0 is not enough; 13.5 is. The piece then lands one
        // width after the last one, at 40 + 10 = 50.
        cam.transform.position = new Vector3(13f, 0f, -10f);
        sim.Step();
        Assert.Equal(0f, row.transform.GetChild(0).position.X);
        cam.transform.position = new Vector3(13.5f, 0f, -10f);
        sim.Step();
        Assert.Equal(50f, row.transform.GetChild(0).position.X);
        Assert.Equal(10f, row.transform.GetChild(1).position.X);
        // Pieces 1 and 2 are both far behind a camera at 60, yet only the leftmost moves in this
        // frame. The other waits for a later one.
        cam.transform.position = new Vector3(60f, 0f, -10f);
        sim.Step();
        Assert.Equal(60f, row.transform.GetChild(1).position.X);
        Assert.Equal(20f, row.transform.GetChild(2).position.X);
    }

    /// <summary>A ghost without gravity replaying samples with these numbers, the i-th at x = <paramref name="x"/>(i), y 1, moving at 2 to the right.</summary>
    private static CarController Ghost(int[] ticks, Func<int, float> x, out Rigidbody2D rb)
    {
        var go = new GameObject("ghost");
        rb = go.AddComponent<Rigidbody2D>();
        rb.gravityScale = 0f;
        var car = go.AddComponent<CarController>();
        car.isHuman = false;
        var run = new SaveData();
        for (int i = 0; i < ticks.Length; i++)
            run.putPlayerData(new PlayerPhysicsData { tick = ticks[i], pos = new Vector3Data(x(i), 1f, 0f), rot = new QuaternionData(0, 0, 0, 1), v = new Vector2Data(2f, 0f) });
        car.setBotData(run);
        return car;
    }

    [Fact]
    public void A_missing_sample_number_leaves_the_ghost_as_it_is()
    {
        var car = Ghost([1, 2, 3], i => i + 1, out var rb);
        // A place and speed that no sample holds, so any write to the body would show.
        rb.position = new Vector2(7f, 7f);
        rb.velocity = new Vector2(-1f, 3f);
        sim.clock.Advance(50);
        foreach (int missing in new[] { 0, -20, 4, 500 })
        {
            car.onTickReady(missing);
            Assert.Equal(new Vector2(7f, 7f), rb.position);
            Assert.Equal(new Vector2(-1f, 3f), rb.velocity);
        }
        // A number that exists still takes effect after the misses: sample 2 lies at x 2 with
        // speed 2.
        car.onTickReady(2);
        Assert.Equal(new Vector2(2f, 1f), rb.position);
        Assert.Equal(new Vector2(2f, 0f), rb.velocity);
    }

    /// <summary>
    /// Each sample's x is its index. Number 2 in 2,1,2,3 must give index 0 although it occurs again
    /// later, and number 3 in 1,3,3,4 gives index 1. In the last row 2 is absent, so the ghost
    /// keeps its starting x of -1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 3, 4 }, 3, 2f)]
    [InlineData(new[] { 2, 1, 2, 3 }, 2, 0f)]
    [InlineData(new[] { 1, 3, 3, 4 }, 3, 1f)]
    [InlineData(new[] { 1, 3, 3, 4 }, 2, -1f)]
    public void A_sample_is_found_by_its_number_the_first_of_equals_winning(int[] ticks, int tick, float expectedX)
    {
        var car = Ghost(ticks, i => i, out var rb);
        rb.position = new Vector2(-1f, 1f);
        sim.clock.Advance(50);
        car.onTickReady(tick);
        Assert.Equal(new Vector2(expectedX, 1f), rb.position);
    }
}
