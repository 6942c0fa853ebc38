/*
 * Drives the nickname dialog and the privacy notice on the kit's simulated canvas, partly through
 * real taps and typing and partly by handing over backend answers directly. OpenNickname builds,
 * connects and opens the nickname dialog, and the small recorder classes note what each dialog
 * reports when it closes. The privacy tests check that acceptance is stored and honoured by a
 * later dialog, and that tapped links open only for permitted address schemes. Closing is
 * animated, so tests run the host for about half a second before expecting a dialog to be
 * inactive.
 */
using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.Game.Tests.menus;

/// <summary>The nickname dialog's filter and save rules, and the privacy notice's acceptance and links.</summary>
public sealed class MenuDialogTests : IDisposable
{
    private readonly MenuScreenKit kit = new(MenuScreenKit.Player());

    public void Dispose() => kit.Dispose();

    private sealed class Dismissals : ChangeNicknameDialog.IChangeNicknameDialog
    {
        /// <summary>
        /// Holds one entry per dismissal, so a single comparison checks both how often the listener
        /// was called and with what. A null entry is a dismissal that hands on no text.
        /// </summary>
        public readonly List<string?> names = new();
        public void onChangeNicknameDimiss(ChangeNicknameDialog? dialog, string? nickname) => names.Add(nickname);
    }

    private sealed class Continues : IAlertDialogDelegate
    {
        public int calls;
        public void onContinueClickListener() => calls++;
    }

    private ChangeNicknameDialog OpenNickname(Dismissals listener)
    {
        var dialog = PlayerDialogsBuilder.CreateNicknameDialog(kit.canvas);
        kit.host.Step();
        // The listener is attached before the dialog opens, so no dismissal can go unrecorded.
        dialog.listener = listener;
        dialog.showDialog();
        // Gives the opening animation time to run before a test types or closes.
        kit.host.RunFor(0.4f);
        return dialog;
    }

    [Theory]
    [InlineData("typed a, space, b: the space goes as it is typed", "a b", "ab")]
    [InlineData("typed letters, digits, _ and -", "Zoom_2-x", "Zoom_2-x")]
    [InlineData("a typed letter outside the set goes", "Renée", "Rene")]
    public void Each_typed_character_is_examined_as_it_arrives(string what, string typed, string expected)
    {
        // The text only labels the case in the test results; the discard marks it as deliberately
        // unused.
        _ = what;
        var dialog = OpenNickname(new Dismissals());
        // Each += is a separate change of the text, so the filter runs once per character. For "a
        // b" the field goes "a", then "a " cut back to "a", then "ab".
        foreach (var ch in typed) dialog.etNick!.text += ch;
        Assert.Equal(expected, dialog.etNick!.text);
    }

    [Theory]
    [InlineData("ending in an allowed letter: kept whole, refused letters and all", "a b!c", "a b!c")]
    [InlineData("ending in a space: every space goes", "a b c ", "abc")]
    [InlineData("the removal exposes another refused last letter: it goes too", "x! ", "x")]
    public void Pasted_text_is_judged_by_its_last_character(string what, string pasted, string expected)
    {
        _ = what;
        var dialog = OpenNickname(new Dismissals());
        // A single assignment gives the filter one look at the whole text. "a b!c" ends in an
        // allowed letter and stays; "x! " loses its space, which leaves "!" as the last character,
        // and that goes too.
        dialog.etNick!.text = pasted;
        Assert.Equal(expected, dialog.etNick.text);
    }

    [Fact]
    public void A_name_typed_as_the_dialog_opens_goes_into_the_field_without_a_click_on_it()
    {
        var dialog = OpenNickname(new Dismissals());
        // Nothing has tapped the field, so the letters arrive only if opening the dialog gave it
        // the focus.
        kit.host.Type("Zed");
        kit.host.Step();
        Assert.Equal("Zed", dialog.etNick!.text);
    }

    [Fact]
    public void Typing_through_the_field_removes_a_space_the_moment_it_is_typed()
    {
        var dialog = OpenNickname(new Dismissals());
        kit.host.Tap(MenuScreenKit.Centre(dialog.etNick!));
        kit.host.Type("a");
        kit.host.Step();
        // The space gets a frame of its own, so it is judged as the last character before "b"
        // follows it.
        kit.host.Type(" ");
        kit.host.Step();
        Assert.Equal("a", dialog.etNick!.text);
        kit.host.Type("b");
        kit.host.Step();
        Assert.Equal("ab", dialog.etNick.text);
    }

    [Theory]
    [InlineData("")]
    [InlineData("Q")]
    public void A_name_shorter_than_two_closes_the_dialog_and_hands_the_text_on_without_storing(string text)
    {
        var listener = new Dismissals();
        var dialog = OpenNickname(listener);
        dialog.etNick!.text = text;
        dialog.onSaveClickListener();
        // The short text is handed on as it stands, so an empty field reports "" and not the null
        // of the other ways to close.
        Assert.Equal([text], listener.names);
        // The animator is told to hide at once, while the object stays active until the closing
        // animation has run.
        Assert.False(dialog.animator!.GetBool(DialogAnimation.ShowParameter));
        kit.host.RunFor(0.55f);
        Assert.False(dialog.gameObject.activeSelf);
        // The count of 1 that the player started with is not used up by a name too short to save.
        Assert.Equal(1, kit.pref.getCurrentUser()!.nickCount);
        Assert.Equal("", kit.pref.getUsername());
    }

    [Fact]
    public void An_accepted_name_is_stored_as_the_backend_returned_it_and_the_dialog_closes()
    {
        var listener = new Dismissals();
        var dialog = OpenNickname(listener);
        // Nothing was typed into the field, so the stored name can only have come from the answer.
        dialog.onRequestSuccess(ServerRequestType.UPDATE_NICK, new UpdateNickResponse { status = 1, nickname = "Zoom_2" });
        kit.host.Step(3);
        var stored = kit.pref.getCurrentUser()!;
        // A saved name uses up the count, from 1 to 0.
        Assert.Equal(0, stored.nickCount);
        Assert.Equal("Zoom_2", stored.userName);
        Assert.Equal("Zoom_2", kit.pref.getUsername());
        Assert.Equal("Zoom_2", kit.globals.currentUser!.userName);
        // A successful save also reports null; the listener has to read the new name from the
        // stored user.
        Assert.Equal([null], listener.names);
    }

    [Fact]
    public void A_refused_name_keeps_the_dialog_open_with_the_text()
    {
        var listener = new Dismissals();
        var dialog = OpenNickname(listener);
        dialog.etNick!.text = "Zoom";
        // Status 0 leaves everything to the player: the dialog stays, the listener hears nothing,
        // and the backend's message does not appear in the shared alert.
        dialog.onRequestSuccess(ServerRequestType.UPDATE_NICK, new UpdateNickResponse { status = 0, message = "taken" });
        kit.host.RunFor(1f);
        Assert.True(dialog.gameObject.activeSelf);
        Assert.Equal("Zoom", dialog.etNick.text);
        Assert.Empty(listener.names);
        Assert.False(kit.alert.isShowing);
    }

    [Fact]
    public void A_failed_call_closes_the_dialog_as_if_dismissed()
    {
        var listener = new Dismissals();
        var dialog = OpenNickname(listener);
        dialog.onRequestFail(ServerRequestType.UPDATE_NICK, "");
        kit.host.RunFor(0.6f);
        // This is the same null a successful save reports, so the listener cannot tell the two
        // apart by its argument.
        Assert.Equal([null], listener.names);
        Assert.False(dialog.gameObject.activeSelf);
    }

    [Fact]
    public void The_privacy_notice_shows_until_accepted_once_and_never_again()
    {
        var continues = new Continues();
        var first = PlayerDialogsBuilder.CreatePrivacyDialog(kit.canvas);
        first.setListener(continues);
        kit.host.Step(2);
        Assert.True(first.gameObject.activeSelf);
        Assert.True(first.animator!.GetBool(DialogAnimation.ShowParameter));

        first.dismissDialog();
        // Acceptance is stored as soon as the notice is dismissed, before the closing animation
        // ends.
        Assert.Equal(1, kit.pref.getPrivacyChecked());
        kit.host.RunFor(0.6f);
        Assert.False(first.gameObject.activeSelf);
        Assert.Equal(1, continues.calls);
        // Switching the notice back on and dismissing it again must not make the listener continue
        // twice.
        first.gameObject.SetActive(true);
        first.dismissDialog();
        kit.host.RunFor(0.6f);
        Assert.Equal(1, continues.calls);

        // A second notice on the same preferences plays the part of a later start: it finds the
        // stored acceptance and switches itself off in its first frame.
        var later = PlayerDialogsBuilder.CreatePrivacyDialog(kit.canvas, "PrivacyDialog2");
        kit.host.Step();
        Assert.False(later.gameObject.activeSelf);
    }

    /// <summary>Finds a screen point over the link of a text by asking the text itself.</summary>
    private static Vector2? PointOnLink(Text text, string link)
    {
        // Scans the text's rectangle from the top down in steps of 4 pixels, starting 2 pixels
        // inside the edge. Null means that no probed point lies on the link.
        var r = text.rectTransform.screenRect;
        for (float y = r.yMax - 2; y > r.yMin; y -= 4)
            for (float x = r.xMin + 2; x < r.xMax; x += 4)
                if (text.FindLinkAt(new Vector2(x, y)) == link) return new Vector2(x, y);
        return null;
    }

    [Fact]
    public void A_tap_on_a_link_of_the_notice_opens_its_address()
    {
        var dialog = PlayerDialogsBuilder.CreatePrivacyDialog(kit.canvas);
        // The notice must have finished opening, since the point found below is in screen
        // coordinates and would be off if the panel still moved.
        kit.host.RunFor(0.5f);
        var text = dialog.transform.Find("Panel/Notice")!.GetComponent<Text>()!;
        var at = PointOnLink(text, PlayerDialogsBuilder.PrivacyPolicyUrl);
        Assert.NotNull(at);
        kit.host.Tap(at!.Value);
        Assert.Equal([PlayerDialogsBuilder.PrivacyPolicyUrl], kit.host.context.application.openedUrls);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.org/x")]
    public void A_link_that_is_not_http_or_https_is_not_opened(string address)
    {
        var text = UiKit.Label("Links", kit.canvas, $"<link=\"{address}\">open me</link>", 40, Color.white, Vector2.Zero, new Vector2(600, 80));
        // A label receives taps only as a raycast target; without this the tap would miss
        // OpenHyperLink and the test would pass for the wrong reason.
        text.raycastTarget = true;
        text.gameObject.AddComponent<OpenHyperLink>();
        kit.host.Step();
        var at = PointOnLink(text, address);
        // Proves that the tap will land on the link, so an empty list of opened addresses means a
        // refusal and not a miss.
        Assert.NotNull(at);
        kit.host.Tap(at!.Value);
        Assert.Empty(kit.host.context.application.openedUrls);
    }
}
