/*
 * Checks the alert dialog from showing a message to what its OK button sets off: hiding, quitting,
 * opening the store page or telling a listener. The constructor builds the dialog on a simulated
 * screen and works out where OK lies, and PressOk taps that point. Dismissal has two stages that
 * the tests rely on: isShowing turns false at once, while the object stays active until a delayed
 * hide. Effects are read from the host's application object, which records the quit request and
 * the opened addresses.
 */
using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.Game.Tests.meta;

public sealed class TextAlertDialogTests : IDisposable
{
    private readonly SimulationHost host = new();
    private readonly TextAlertDialog dialog;
    private readonly Vector2 okButton;

    private sealed class Counting : IAlertDialogDelegate
    {
        public int calls;
        public void onContinueClickListener() => calls++;
    }

    public TextAlertDialogTests()
    {
        // The size puts the centre at (960, 540) and so OK at (960, 370); with another size the
        // taps would miss the button.
        host.SetScreenSize(1920, 1080);
        var canvas = UiKit.Canvas("Canvas");
        dialog = TextAlertDialog.Create(canvas.transform);
        // The address comes from a replaceable function, which also lets a test make the lookup
        // fail.
        dialog.appUrl = () => "https://store.example/app/com.ridgerun.game";
        host.Step();
        // The OK button sits 170 units below the centre of the screen.
        okButton = new Vector2(960, 540 - 170);
    }

    public void Dispose() => host.Dispose();

    private void PressOk()
    {
        host.Tap(okButton);
    }

    [Fact]
    public void Showing_activates_the_dialog_with_the_text_and_ok_hides_it_half_a_second_later()
    {
        Assert.False(dialog.gameObject.activeSelf);
        dialog.showDialog("No connection");
        Assert.True(dialog.isShowing);
        Assert.True(dialog.gameObject.activeSelf);
        Assert.Equal("No connection", dialog.tvAlert!.text);
        host.RunFor(0.5f);
        Assert.True(dialog.animator!.GetBool(DialogAnimation.ShowParameter));

        PressOk();
        Assert.False(dialog.isShowing);
        Assert.False(dialog.animator.GetBool(DialogAnimation.ShowParameter));
        // Still active here, because the hide comes half a second after the press.
        Assert.True(dialog.gameObject.activeSelf);
        host.RunFor(0.5f);
        Assert.False(dialog.gameObject.activeSelf);
        Assert.Empty(host.context.application.openedUrls);
        Assert.False(host.context.application.quitRequested);
    }

    [Fact]
    public void A_second_message_with_need_exit_keeps_the_first_text_and_the_next_ok_quits()
    {
        dialog.showDialog("first");
        // While a message is up, a second call changes no text, but its need-exit flag still
        // counts.
        dialog.showDialog("second", true);
        Assert.Equal("first", dialog.tvAlert!.text);
        host.RunFor(0.4f);
        PressOk();
        Assert.True(host.context.application.quitRequested);
        Assert.False(dialog.needExit);
    }

    [Fact]
    public void Need_exit_wins_over_the_store_page()
    {
        // The two flags are need exit and need open market, in that order.
        dialog.showDialog("update", true, true);
        host.RunFor(0.4f);
        PressOk();
        Assert.True(host.context.application.quitRequested);
        Assert.Empty(host.context.application.openedUrls);
    }

    [Fact]
    public void Need_open_market_opens_the_store_page_once()
    {
        dialog.showDialog("update", false, true);
        host.RunFor(0.4f);
        PressOk();
        Assert.Equal(["https://store.example/app/com.ridgerun.game"], host.context.application.openedUrls);
        // The flag is cleared once used, so a later OK does not open the page again.
        Assert.False(dialog.needOpenMarket);
        Assert.False(host.context.application.quitRequested);
    }

    [Fact]
    public void Ok_while_not_showing_leaves_flags_and_listener_for_the_next_message()
    {
        var listener = new Counting();
        dialog.needExit = true;
        dialog.setListener(listener);
        // Dismissing a dialog that is not showing must use up nothing: flag and listener stay set.
        dialog.dismissDialog();
        Assert.True(dialog.needExit);
        Assert.Same(listener, dialog.listener);
        Assert.Equal(0, listener.calls);
        Assert.False(host.context.application.quitRequested);
    }

    [Fact]
    public void The_listener_is_told_once_and_a_later_message_confirms_silently()
    {
        var listener = new Counting();
        dialog.setListener(listener);
        dialog.showDialog("one");
        host.RunFor(0.4f);
        PressOk();
        Assert.Equal(1, listener.calls);
        Assert.Null(dialog.listener);

        // Longer than the half-second hide, so the second message starts from a fully hidden
        // dialog.
        host.RunFor(0.6f);
        dialog.showDialog("two");
        host.RunFor(0.4f);
        PressOk();
        Assert.Equal(1, listener.calls);
    }

    /// <summary>
    /// Shows a new message from inside the callback, while the hide of the old one is still due.
    /// </summary>
    private sealed class ShowsAgain(TextAlertDialog dialog) : IAlertDialogDelegate
    {
        public void onContinueClickListener() => dialog.showDialog("next message");
    }

    [Fact]
    public void A_message_shown_by_the_listener_stays_up_after_the_pending_hide()
    {
        dialog.setListener(new ShowsAgain(dialog));
        dialog.showDialog("first");
        host.RunFor(0.4f);
        PressOk();
        // Runs well past the half second, when the old hide would have switched the new message
        // off.
        host.RunFor(1f);
        Assert.True(dialog.isShowing);
        Assert.True(dialog.gameObject.activeSelf);
        Assert.Equal("next message", dialog.tvAlert!.text);
        // Full opacity, to three decimals, shows that the fade was reversed as well.
        Assert.Equal(1, dialog.GetComponent<CanvasGroup>()!.alpha, 3);
    }

    [Fact]
    public void A_double_press_on_ok_counts_once()
    {
        var listener = new Counting();
        dialog.setListener(listener);
        dialog.showDialog("x", true);
        host.RunFor(0.4f);
        PressOk();
        // Reset by hand, so that a second quit request would be noticed below.
        host.context.application.quitRequested = false;
        // No time is run between the taps, so the object is still active although isShowing is
        // already false.
        PressOk();
        Assert.Equal(1, listener.calls);
        Assert.False(host.context.application.quitRequested);
    }

    [Fact]
    public void A_store_page_that_cannot_be_found_is_logged_and_the_dialog_still_closes()
    {
        // The exception must not escape the press: it ends up in the log and the dismissal goes
        // on.
        dialog.appUrl = () => throw new InvalidOperationException("setting 'storePageUrl' is not set");
        dialog.showDialog("update", false, true);
        host.RunFor(0.4f);
        PressOk();
        Assert.False(dialog.isShowing);
        Assert.Empty(host.context.application.openedUrls);
        Assert.Contains(host.log.Messages, m => m.Contains("Store page not opened"));
    }
}
