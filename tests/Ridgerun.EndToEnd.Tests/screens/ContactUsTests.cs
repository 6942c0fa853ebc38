/*
 * Types into and taps the contact dialog the way a player would, then checks both ends: what the
 * dialog shows and what the backend's database holds. The constructor signs a player up and leaves
 * the dialog open, so each test starts at the point of writing a message. Replies are steered
 * through the game's wire or by stopping the server, which has to happen before the send control
 * is pressed. Frames must run after every press, because calls and dialog animations only move on
 * with them.
 */
using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Ridgerun.Engine;
using Ridgerun.Game;
using Ridgerun.Server;

namespace Ridgerun.EndToEnd.Tests;

/// <summary>
/// The contact dialog against the real backend: a typed message stored with the player's name,
/// country and version, a too-short text that sends nothing, a refusal, a backend that is gone,
/// and the send control held while a message is on its way.
/// </summary>
public sealed class ContactUsTests : IDisposable
{
    private readonly TestBackendServer server = new();
    private readonly ClientGame game;
    private readonly string me;
    private readonly TextAlertDialog alert;
    private readonly ContactUsScript dialog;

    /// <summary>
    /// The order matters: the player needs an account before sending, and the art must be
    /// registered before the dialogs are built from it.
    /// </summary>
    public ContactUsTests()
    {
        game = new ClientGame(server.Url, callTimeout: TimeSpan.FromSeconds(3));
        game.host.SetScreenSize(1920, 1080);
        game.Start();
        me = game.SignUp("JP");
        ArtCatalog.RegisterAll();
        var canvas = UiKit.Canvas("Canvas").transform;
        alert = TextAlertDialog.Create(canvas);
        dialog = SettingsDialogs.Create(canvas, alert).contactUs;
        // The last sibling is drawn on top, so the alert is not hidden by the settings dialogs
        // created after it.
        alert.transform.SetAsLastSibling();
        game.host.Step();
        dialog.showDialog();
        // Lets the opening animation finish, so that taps aimed at a control's centre hit it.
        game.host.RunFor(0.4f);
    }

    public void Dispose()
    {
        game.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// Counts calls when they start, so one that is never answered is included.
    /// </summary>
    private int Sent() => game.wire.started.Count(p => p == "/v1/functions/sendMessage");

    private static Vector2 Centre(Component c) => ((RectTransform)c.transform).screenRect.center;

    private void PressSend() => game.host.Tap(Centre(dialog.transform.Find("Panel/Send")!));

    private List<(string player_id, string message, string user_name, string country_code, string version)> Stored()
    {
        var db = server.Server.Services.GetRequiredService<Database>();
        // Dapper fills a value tuple by position and not by name, so the column order here must
        // match the tuple in the signature.
        return db.ReadAsync(async c => (await c.QueryAsync<(string, string, string, string, string)>(
            "SELECT player_id, message, user_name, country_code, version FROM contact_messages")).ToList()).GetAwaiter().GetResult();
    }

    [Fact]
    public void A_typed_message_goes_as_typed_is_stored_and_the_dialog_closes_with_the_thanks()
    {
        game.host.Tap(Centre(dialog.txContact!));
        game.host.Type("  The JP hills are great  ");
        game.host.Step();
        PressSend();
        Assert.True(game.Pump(() => alert.isShowing));

        Assert.Equal(ContactUsScript.ReceivedText, alert.tvAlert!.text);
        Assert.Equal("", dialog.txContact!.text);
        var call = Assert.Single(game.wire.To("/v1/functions/sendMessage"));
        // The request still carries the outer spaces while the stored row below has none: the
        // trimming is done by the backend, not the dialog.
        Assert.Contains("\"message\":\"  The JP hills are great  \"", call.body);
        var row = Assert.Single(Stored());
        Assert.Equal((me, "The JP hills are great", game.pref.getUsername(), "JP", Application.version), row);
        game.host.RunFor(0.6f);
        Assert.False(dialog.gameObject.activeSelf);
    }

    [Theory]
    [InlineData("   x   ")]
    [InlineData("")]
    [InlineData(" \t ")]
    public void A_text_of_one_character_or_less_sends_nothing_and_shows_nothing(string text)
    {
        // Set directly and not typed, so blanks and tabs arrive whatever the field does with key
        // presses. The first case trims to the single letter x, still one short of being sent.
        dialog.txContact!.text = text;
        PressSend();
        game.host.RunFor(0.5f);
        Assert.Equal(0, Sent());
        Assert.False(alert.isShowing);
        Assert.True(dialog.isShown);
        Assert.Empty(Stored());
    }

    [Fact]
    public void A_backend_that_is_gone_gives_the_error_text_and_the_dialog_keeps_the_message()
    {
        // Stopped only now, since the constructor needed the backend for the sign-up.
        server.Stop();
        dialog.txContact!.text = "Ghosts are fun";
        PressSend();
        Assert.True(game.Pump(() => alert.isShowing));
        Assert.Equal(ContactUsScript.FailedText, alert.tvAlert!.text);
        game.host.RunFor(0.6f);
        Assert.True(dialog.isShown);
        Assert.Equal("Ghosts are fun", dialog.txContact.text);
        // The control must be free again, or the kept message could not be sent a second time.
        Assert.True(dialog.isButtonClickable);
    }

    [Fact]
    public void A_refusal_shows_nothing_and_the_dialog_stays_with_its_text()
    {
        // Status 0 is the refusal. Its message is left unshown, as the missing alert below
        // confirms.
        game.wire.resultOverride["sendMessage"] = """{"status":0,"message":"Thanks! We have your messages for today."}""";
        dialog.txContact!.text = "One more idea";
        PressSend();
        // The control is also clickable before the press takes effect, so the call has to be seen
        // first; otherwise the wait could end too early.
        Assert.True(game.Pump(() => game.wire.To("/v1/functions/sendMessage").Any() && dialog.isButtonClickable));
        game.host.RunFor(0.6f);
        Assert.False(alert.isShowing);
        Assert.True(dialog.isShown);
        Assert.Equal("One more idea", dialog.txContact.text);
    }

    [Fact]
    public void While_a_message_is_on_its_way_the_spinner_replaces_the_label_and_send_does_nothing()
    {
        game.wire.neverAnswer["sendMessage"] = true;
        dialog.txContact!.text = "Please add a night map";
        PressSend();
        Assert.True(game.Pump(() => Sent() == 1));
        game.host.Step();
        Assert.True(dialog.loading!.activeSelf);
        Assert.False(dialog.buttonSendText!.gameObject.activeSelf);
        Assert.False(dialog.isButtonClickable);
        // A second tap while the first call hangs; the count below must stay at 1.
        PressSend();
        game.host.RunFor(0.3f);
        Assert.Equal(1, Sent());
    }
}
