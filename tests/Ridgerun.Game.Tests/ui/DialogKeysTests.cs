/*
 * Runs dialogs built with UiKit on a simulated host and sends them key presses. The buttons of a
 * dialog add its name and their own role to the shared list pressed, so the list tells which
 * dialog got a key and in what order. A test builds dialogs with Dialog, opens them with Show,
 * lets frames pass on the host and then presses keys.
 */
using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.Game.Tests.ui;

/// <summary>Escape and Enter reach the dialog on top, once per press.</summary>
public sealed class DialogKeysTests : IDisposable
{
    private readonly SimulationHost host = new();
    private readonly List<string> pressed = new();

    /// <summary>
    /// UiKit is called without naming a host, so this host's context must be current before a test
    /// builds anything.
    /// </summary>
    public DialogKeysTests() => host.context.MakeCurrent();

    public void Dispose() => host.Dispose();

    private GameObject Dialog(string name, Transform canvas)
    {
        var (root, panel) = UiKit.Dialog(name, canvas, new Vector2(600, 400));
        GameObject r = root;
        // Close deactivates its own dialog, which lets the next key reach the one below; Ok just
        // records the press and leaves the dialog open.
        UiKit.Button("Close", panel, "", Palette.Red, new Vector2(250, 150), new Vector2(80, 80), () => { pressed.Add(name + ":close"); r.SetActive(false); });
        UiKit.Button("Ok", panel, "OK", Palette.Green, new Vector2(0, -120), new Vector2(200, 100), () => pressed.Add(name + ":ok"));
        return root;
    }

    /// <summary>
    /// Open means both an active object and a set animator flag; clearing the flag alone is how a
    /// test starts hiding a dialog.
    /// </summary>
    private static void Show(GameObject dialog)
    {
        dialog.SetActive(true);
        dialog.GetComponent<Animator>()!.SetBool(DialogAnimation.ShowParameter, true);
    }


    [Fact]
    public void Escape_closes_the_dialog_opened_last_and_Enter_presses_the_default_control_of_the_one_on_top()
    {
        var canvas = UiKit.Canvas("Canvas").transform;
        var first = Dialog("first", canvas);
        var second = Dialog("second", canvas);
        Show(first);
        // The frame in between separates the two openings, so "second" is clearly the later one.
        host.Step();
        Show(second);
        host.RunFor(0.5f); // shown and usable

        host.PressKey(KeyCode.Return);
        Assert.Equal(["second:ok"], pressed);

        // One press closes one dialog, even though the one below is on top right after.
        host.PressKey(KeyCode.Escape);
        Assert.Equal(["second:ok", "second:close"], pressed);
        Assert.True(first.activeSelf);

        host.PressKey(KeyCode.Escape);
        Assert.Equal(["second:ok", "second:close", "first:close"], pressed);
        Assert.False(DialogKeys.anyOpen);

        host.PressKey(KeyCode.Escape); // nothing open: nothing pressed
        Assert.Equal(3, pressed.Count);
    }

    [Theory]
    [InlineData(0)] // the frame it opens, before its animation ran at all
    [InlineData(1)]
    [InlineData(3)] // still fading in
    public void Escape_closes_a_dialog_in_its_first_frames(int framesShown)
    {
        var canvas = UiKit.Canvas("Canvas").transform;
        var below = Dialog("below", canvas);
        Show(below);
        // The lower dialog is fully shown by now, so it would be the one to close if the newer
        // dialog were passed over.
        host.RunFor(0.5f);
        var dialog = Dialog("dialog", canvas);
        Show(dialog);
        for (int i = 0; i < framesShown; i++) host.Step();

        host.PressKey(KeyCode.Escape);
        Assert.Equal(["dialog:close"], pressed);
        Assert.False(dialog.activeSelf);
        Assert.True(below.activeSelf);
    }

    [Fact]
    public void A_dialog_whose_cancel_control_is_switched_off_or_that_is_hiding_takes_no_keys()
    {
        var canvas = UiKit.Canvas("Canvas").transform;
        var dialog = Dialog("dialog", canvas);
        Show(dialog);
        host.RunFor(0.5f);
        // The lookup depends on the child names "Panel" and "Close"; renaming either breaks it.
        var close = dialog.transform.Find("Panel")!.Find("Close")!.GetComponent<Button>()!;
        close.interactable = false;
        host.PressKey(KeyCode.Escape);
        Assert.Empty(pressed);

        // Switched on again so that hiding is the sole reason left for the key to be ignored.
        close.interactable = true;
        dialog.GetComponent<Animator>()!.SetBool(DialogAnimation.ShowParameter, false); // hiding from this frame
        host.PressKey(KeyCode.Escape);
        Assert.Empty(pressed);
    }
}
