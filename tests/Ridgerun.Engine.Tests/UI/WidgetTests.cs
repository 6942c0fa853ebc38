/*
 * Drives sliders, input fields, toggle groups and layout groups through a headless host, the way a
 * player would. A test builds its widget on the inherited canvas, steps the host, sends taps,
 * drags, typing or held keys, and then checks values, events and rectangles. Typed text and held
 * keys take effect in a later host step, so a Step or RunFor comes between the input and its
 * check. Coordinates are screen units with the canvas centre at (960, 540).
 */
using Ridgerun.Engine;
using static Ridgerun.Engine.Tests.UI.UiTestKit;

namespace Ridgerun.Engine.Tests.UI;

public sealed class WidgetTests : CanvasTest
{
    /// <summary>A 400-unit track centred on the screen (x 760..1160) with a fill and a 40-unit handle.</summary>
    private Slider MakeSlider(float min, float max, bool whole)
    {
        var track = Rect("slider", canvas.transform, Vector2.Zero, new Vector2(400, 40));
        track.gameObject.AddComponent<Image>();
        var slider = track.gameObject.AddComponent<Slider>();
        var fill = Rect("fill", track, Vector2.Zero, Vector2.Zero);
        // Anchors at the parent's corners with a zero size make the rectangle cover its parent;
        // the handle area below is set up the same way.
        fill.anchorMin = Vector2.Zero; fill.anchorMax = Vector2.One;
        var area = Rect("handleArea", track, Vector2.Zero, Vector2.Zero);
        area.anchorMin = Vector2.Zero; area.anchorMax = Vector2.One;
        var handle = Image("handle", area, Vector2.Zero, new Vector2(40, 40)).rectTransform;
        slider.fillRect = fill;
        slider.handleRect = handle;
        // The range is set before the value, so that min is judged against the range under test.
        slider.minValue = min;
        slider.maxValue = max;
        slider.wholeNumbers = whole;
        slider.value = min;
        return slider;
    }

    /// <summary>
    /// The value is the share of the track left of the press: (860 - 760) / 400 = 0.25. With whole
    /// numbers the result is rounded, so 1150 gives 0.975 of 10, or 9.75, and becomes 10. At the
    /// minimum the handle covers x 740 to 780, so these presses miss it and hit the bare track.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, false, 860f, 0.25f)]
    [InlineData(0f, 10f, true, 1040f, 7f)]
    [InlineData(0f, 10f, true, 1150f, 10f)]
    public void Pressing_the_track_sets_the_value_at_that_point(float min, float max, bool whole, float x, float expected)
    {
        var slider = MakeSlider(min, max, whole);
        var seen = new List<float>();
        // Added after MakeSlider has set the starting value, so the list holds only what the tap
        // causes: one change for press and release together.
        slider.onValueChanged.AddListener(seen.Add);
        host.Step();
        host.Tap(new Vector2(x, 540));
        Assert.Equal(expected, slider.value, 4);
        Assert.Equal([expected], seen);
        // The slider shows its value by moving anchors, so the fill's right edge and the handle
        // sit at the same fraction of the track.
        Assert.Equal(slider.normalizedValue, slider.fillRect!.anchorMax.X, 4);
        Assert.Equal(slider.normalizedValue, slider.handleRect!.anchorMin.X, 4);
    }

    [Fact]
    public void Dragging_the_handle_follows_the_pointer_from_where_it_was_grabbed()
    {
        var slider = MakeSlider(0, 100, false);
        slider.value = 50;
        host.Step();
        var handleCentre = ScreenCentre(slider.handleRect!);
        Assert.Equal(960, handleCentre.X, 3);
        // The press is 10 units off the handle's centre but still on it. That offset is kept, so
        // the value stays 50 instead of jumping to the pointer.
        host.PointerDown(handleCentre + new Vector2(10, 0));
        host.Step();
        Assert.Equal(50, slider.value, 3);
        // The pointer has moved 100 units since the grab, a quarter of the 400-unit track, which
        // adds 25 to the value.
        host.PointerMove(handleCentre + new Vector2(110, 0));
        host.Step();
        Assert.Equal(75, slider.value, 3);
        host.PointerUp();
        host.Step();
        // Assigning from code is clamped to the range as well.
        slider.value = 130;
        Assert.Equal(100, slider.value);
    }

    /// <summary>
    /// The box's image is the area to tap. The label and the hint lie over each other inside it,
    /// and the test expects the hint to be disabled once there is text.
    /// </summary>
    private (InputField field, Text label) MakeInput()
    {
        var box = Image("input", canvas.transform, Vector2.Zero, new Vector2(400, 60));
        var field = box.gameObject.AddComponent<InputField>();
        var label = Rect("text", box.transform, Vector2.Zero, new Vector2(380, 50)).gameObject.AddComponent<Text>();
        var hint = Rect("placeholder", box.transform, Vector2.Zero, new Vector2(380, 50)).gameObject.AddComponent<Text>();
        hint.text = "Nickname";
        field.textComponent = label;
        field.placeholder = hint;
        return (field, label);
    }

    [Fact]
    public void An_input_field_takes_typing_only_while_focused_and_return_ends_the_edit()
    {
        var (field, label) = MakeInput();
        field.characterLimit = 5;
        var changes = new List<string>();
        var ends = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ends.Add);
        host.Step();

        // Typed while nothing has focus, so the text is dropped; it must not turn up after the tap
        // below either.
        host.Type("ignored");
        host.Step();
        Assert.Equal("", field.text);
        Assert.True(field.placeholder!.enabled);

        host.Tap(new Vector2(960, 540));
        Assert.True(field.isFocused);
        // The limit of 5 cuts off "f" and "g", and the refused characters raise no change event.
        host.Type("abcdefg");
        host.Step();
        Assert.Equal("abcde", field.text);
        Assert.Equal("abcde", label.text);
        Assert.False(field.placeholder.enabled);

        // Held for one step, the key deletes one character. The step after the release lets the
        // field see the key up.
        host.input.keysHeld.Add(KeyCode.Backspace);
        host.Step();
        host.input.keysHeld.Remove(KeyCode.Backspace);
        host.Step();
        Assert.Equal("abcd", field.text);

        host.Type("\n");
        host.Step();
        Assert.False(field.isFocused);
        Assert.Equal(["abcd"], ends);
        // Changes arrive one per character, even when several are typed in one step. Return adds
        // nothing to the text and raises no change.
        Assert.Equal(["a", "ab", "abc", "abcd", "abcde", "abcd"], changes);
    }

    [Fact]
    public void Pressing_elsewhere_ends_the_edit()
    {
        var (field, _) = MakeInput();
        var ends = new List<string>();
        field.onEndEdit.AddListener(ends.Add);
        host.Step();
        host.Tap(new Vector2(960, 540));
        host.Type("hi");
        host.Step();
        // The box covers x 760 to 1160 and y 510 to 570, so this point lies outside it.
        host.Tap(new Vector2(100, 100));
        Assert.False(field.isFocused);
        Assert.Equal(["hi"], ends);
    }

    [Fact]
    public void A_toggle_group_keeps_exactly_one_toggle_on()
    {
        var group = Rect("group", canvas.transform, Vector2.Zero, new Vector2(600, 100)).gameObject.AddComponent<ToggleGroup>();
        var toggles = new List<Toggle>();
        for (int i = 0; i < 3; i++)
        {
            // Screen centres come out at x 760, 960 and 1160, so the taps below hit the third
            // toggle.
            var t = Image("t" + i, group.transform, new Vector2(-200 + 200 * i, 0), new Vector2(100, 100)).gameObject.AddComponent<Toggle>();
            t.group = group;
            toggles.Add(t);
        }
        toggles[0].isOn = true;
        host.Step();

        host.Tap(new Vector2(960 + 200, 540));
        Assert.Equal([false, false, true], toggles.Select(t => t.isOn));
        // Tapping the toggle that is on leaves it on, because switching off would leave the group
        // with none. allowSwitchOff lifts that rule below.
        host.Tap(new Vector2(960 + 200, 540));
        Assert.True(toggles[2].isOn);
        group.allowSwitchOff = true;
        host.Tap(new Vector2(960 + 200, 540));
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void A_vertical_layout_stacks_children_with_padding_and_spacing()
    {
        var box = Rect("list", canvas.transform, Vector2.Zero, new Vector2(300, 500));
        var layout = box.gameObject.AddComponent<VerticalLayoutGroup>();
        // The arguments are left, right, top and bottom: 300 units less 10 on both sides leaves
        // children 280 wide, in place of their own 50.
        layout.padding = new RectOffset(10, 10, 20, 0);
        layout.spacing = 5;
        layout.childControlWidth = true;
        layout.childForceExpandHeight = false;
        var a = Rect("a", box, Vector2.Zero, new Vector2(50, 100));
        var b = Rect("b", box, Vector2.Zero, new Vector2(50, 60));
        host.Step();
        var top = box.screenRect.yMax;
        // Rectangles are given by their lower left corner, so positions are worked out downwards
        // from the box's top. The heights of 100 and 60 are the children's own, since forced
        // height expansion is off.
        Assert.Equal(new Rect(810 + 10, top - 20 - 100, 280, 100), a.screenRect);
        Assert.Equal(new Rect(810 + 10, top - 20 - 100 - 5 - 60, 280, 60), b.screenRect);

        var fitter = box.gameObject.AddComponent<ContentSizeFitter>();
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        host.Step();
        // The fitter shrinks the box from 500 to its content: top padding, both children and the
        // one gap between them, 185 in all.
        Assert.Equal(20 + 100 + 5 + 60, box.rect.height, 3);
    }

    [Fact]
    public void A_horizontal_layout_shares_the_space_left_over_among_expanding_children()
    {
        var box = Rect("row", canvas.transform, Vector2.Zero, new Vector2(400, 100));
        var layout = box.gameObject.AddComponent<HorizontalLayoutGroup>();
        layout.childControlWidth = true;
        layout.childControlHeight = true;
        var a = Rect("a", box, Vector2.Zero, Vector2.Zero);
        a.gameObject.AddComponent<LayoutElement>().preferredWidth = 100;
        var b = Rect("b", box, Vector2.Zero, Vector2.Zero);
        b.gameObject.AddComponent<LayoutElement>().preferredWidth = 200;
        // The preferred widths use 300 of 400 units. The remaining 100 is split evenly, 50 to each
        // child, not in proportion to their widths.
        host.Step();
        Assert.Equal(150, a.rect.width, 3);
        Assert.Equal(250, b.rect.width, 3);
        Assert.Equal(100, a.rect.height, 3);
    }

    [Fact]
    public void Focus_shows_a_caret_after_the_text_and_holding_backspace_repeats()
    {
        var (field, label) = MakeInput();
        host.Step();
        host.Tap(new Vector2(960, 540));
        host.Type("abcdefgh");
        host.Step();
        var caret = label.transform.Find("Caret")!.GetComponent<Image>()!;
        Assert.True(caret.enabled);
        float textRight = label.rectTransform.screenRect.xMin + TextMeasure.Width("abcdefgh", label.fontSize, false);
        // The caret may stand up to 4 units past the end of the measured text.
        Assert.InRange(caret.rectTransform.screenRect.xMin, textRight, textRight + 4);

        host.input.keysHeld.Add(KeyCode.Backspace);
        // Within the first 0.45 s one character goes, so repeating has not begun yet. In the next
        // 0.3 s at least four more must go, taking seven down to three or fewer.
        host.RunFor(0.45f);
        Assert.Equal("abcdefg", field.text);
        host.RunFor(0.3f);
        Assert.True(field.text.Length <= 3, field.text);
        host.input.keysHeld.Remove(KeyCode.Backspace);
        host.Step();
        field.DeactivateInputField();
        host.Step();
        Assert.False(caret.enabled);
    }
}
