/*
 * Drives small UI and sprite components frame by frame on a simulated host and compares what they
 * write to transforms, images and labels with numbers worked out by hand. xUnit makes a new
 * instance of the class for each test case, so each case starts on its own host and clock, and
 * Dispose ends that host afterwards. Woken supplies a component that has just been switched on; a
 * test then sets its fields, steps the host and reads the result. The sprite tests build their
 * objects themselves.
 */
using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.Game.Tests.meta;

/// <summary>The small effects: pulse, cool-down fill, spinner, cover scale, frame-rate label, colour and alpha threshold.</summary>
public sealed class UiEffectsTests : IDisposable
{
    // A sixteenth of a second a frame: every time and fill below is exact in binary.
    private readonly SimulationHost host = new(frameTime: 0.0625f);

    public void Dispose() => host.Dispose();

    private static T Woken<T>(Action<GameObject>? before = null) where T : MonoBehaviour, new()
    {
        // The object is switched off before anything is added, so the component wakes only at the
        // last SetActive, when whatever `before` added is already there to be found.
        var go = GameObject.CreateUI(typeof(T).Name);
        go.SetActive(false);
        before?.Invoke(go);
        var c = go.AddComponent<T>();
        go.SetActive(true);
        return c;
    }

    /// <summary>
    /// The cases fit a ramp of 0.2 a second that turns at 0.3: 24 frames are 1.5 s and give the
    /// peak of 1.3, 36 frames are 2.25 s and give 1.15 on the way down, and 48 frames are 3 s, back
    /// at 1.
    /// </summary>
    [Theory]
    [InlineData(24, 1.3f)]
    [InlineData(12, 1.15f)]
    [InlineData(48, 1f)]
    [InlineData(36, 1.15f)]
    public void The_pulse_scales_x_and_y_by_one_plus_the_ping_pong_of_game_time_and_flattens_z(int frames, float scale)
    {
        var pulse = Woken<HeartRateAnim>();
        host.Step(frames);
        Assert.Equal(frames * 0.0625f, Time.time, 4);
        var s = pulse.transform.localScale;
        Assert.Equal(scale, s.X, 4);
        Assert.Equal(scale, s.Y, 4);
        Assert.Equal(0f, s.Z);
    }

    [Fact]
    public void The_cool_down_fill_grows_clockwise_to_full_then_shrinks_anticlockwise_to_empty_and_turns_again()
    {
        var fill = Woken<CoolDownAnim>(go =>
        {
            var img = go.AddComponent<Image>();
            img.type = Image.Type.Filled;
            img.fillAmount = 0f;
        });
        fill.coolDownAmountSpeed = 2f; // 0.125 a frame
        var img = fill.img!;
        var seen = new List<(float amount, bool clockwise)>();
        for (int i = 0; i < 20; i++)
        {
            host.Step();
            seen.Add((img.fillAmount, img.fillClockwise));
        }
        // Up by 0.125 a frame; full on the 8th, which flips the direction for the next frame.
        Assert.Equal((0.125f, true), seen[0]);
        Assert.Equal((1f, true), seen[7]);
        Assert.Equal((0.875f, false), seen[8]);
        // Down to empty on the 16th; on the 17th it is still empty and turns clockwise for the 18th.
        Assert.Equal((0f, false), seen[15]);
        // The two ends differ: full costs no extra frame, empty costs one, so a whole cycle takes
        // 17 frames and not 16.
        Assert.Equal((0f, false), seen[16]);
        Assert.Equal((0.125f, true), seen[17]);
    }

    [Theory]
    [InlineData(1f, 200f, 16, 200f)]
    [InlineData(-1f, 240f, 8, -120f)]
    public void The_spinner_turns_by_direction_times_speed_times_frame_time(float direction, float speed, int frames, float degrees)
    {
        var spin = Woken<CircleLoading>();
        spin.direction = direction;
        spin.rotateSpeed = speed;
        float start = spin.transform.localRotation;
        host.Step(frames);
        float turned = spin.transform.localRotation - start;
        // DeltaAngle compares the angles modulo 360, so a rotation kept as -160 still counts as
        // the expected 200 (1 x 200 x 16 frames of 0.0625 s).
        Assert.Equal(0f, Mathf.DeltaAngle(degrees, turned), 3);
    }

    [Theory]
    [InlineData(720, 1280, 5f)]       // portrait: by height, 10 / 2
    [InlineData(1920, 1080, 4.4444f)] // landscape: by width, 17.78 / 4
    [InlineData(1000, 1000, 2.5f)]    // square: by width, 10 / 4
    public void The_sprite_scaler_covers_the_view_by_height_on_portrait_and_by_width_otherwise(int w, int h, float factor)
    {
        host.SetScreenSize(w, h);
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.orthographicSize = 5f;
        var go = new GameObject("Backdrop");
        go.SetActive(false);
        // An uneven starting scale shows that the factor multiplies the scale already there: on
        // portrait x goes from 2 to 10 and y from 1 to 5.
        go.transform.localScale = new Vector3(2f, 1f, 1f);
        // 4 x 2 units.
        go.AddComponent<SpriteRenderer>().sprite = new Sprite(new Texture2D(400, 200), pixelsPerUnit: 100f);
        go.AddComponent<SpriteScaler>();
        // No frame is stepped after this, so the scaling has to happen on activation; the screen
        // size, camera and sprite must all be set before it.
        go.SetActive(true);
        var s = go.transform.localScale;
        Assert.Equal(2f * factor, s.X, 3);
        Assert.Equal(1f * factor, s.Y, 3);
        Assert.Equal(0f, s.Z);
    }

    [Theory]
    [InlineData(0.0625f, 8, 0.5f, "FPS: 16")]
    [InlineData(0.03125f, 16, 0.5f, "FPS: 32")]
    [InlineData(0.078125f, 7, 0.546875f, "FPS: 12.8")] // the window overshoots half a second
    public void The_frame_rate_refreshes_on_the_first_frame_after_half_a_second_from_the_frames_before_it(float frameTime, int framesInWindow, float window, string label)
    {
        host.frameTime = frameTime;
        var fps = Woken<ShowFPS>();
        host.Step(framesInWindow);
        // The window is already full here, yet the label waits: the next step publishes 8 / 0.5 =
        // 16, or 7 / 0.546875 = 12.8, and clears both counters without counting itself.
        Assert.Equal("FPS: 0", fps.label);
        Assert.Equal(window, fps.m_timeCounter, 5);
        host.Step();
        Assert.Equal(label, fps.label);
        Assert.Equal((0, 0f), (fps.m_frameCounter, fps.m_timeCounter));

        // The next window runs at another rate: the label keeps the old one until it ends.
        host.frameTime = 1f / 64;
        host.Step(32);
        Assert.Equal(label, fps.label);
        host.Step();
        Assert.Equal("FPS: 64", fps.label);
    }

    [Fact]
    public void Change_color_gives_the_renderer_its_colour_when_it_starts()
    {
        var go = new GameObject("Tinted");
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.color = new Color(1, 0, 0);
        var change = go.AddComponent<ChangeColor>();
        change.colorToTurnTo = new Color(0.2f, 0.4f, 0.6f);
        // The colour was set after AddComponent on an active object, so it must be read no earlier
        // than this first step.
        host.Step();
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f), sprite.color);
    }

    [Fact]
    public void Alpha_button_sets_the_images_hit_threshold_when_it_starts()
    {
        var button = Woken<AlphaButton>(go => go.AddComponent<Image>());
        host.Step();
        Assert.Equal(0.1f, button.GetComponent<Image>()!.alphaHitTestMinimumThreshold);
    }
}
