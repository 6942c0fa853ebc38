/*
 * Plays the menu's garage, map list and nickname dialog against a live backend and compares three
 * views after each step: the rows on screen, the player's stored preferences and the backend's own
 * record. The constructor signs a player up, builds a bare canvas and stores the player as the
 * boot would, because the dialogs read that state. Every press starts a call and sets a waiting
 * flag, so tests pump frames until the flag falls before they check anything. The wire's refuse
 * and neverAnswer tables stage a failed or a pending call and must be set before the press.
 */
using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.EndToEnd.Tests;

/// <summary>
/// The garage, the map list and the nickname dialog against the real backend: a signed-up player
/// buys, fails to buy and selects cars, unlocks a map by points, registers a nickname; presses
/// are tapped on the screen where the rows are visible.
/// </summary>
public sealed class GarageAndMapsTests : IDisposable
{
    /// <summary>
    /// The rules are fixed here because the tests calculate with them: 500 diamonds buy car 2 (200)
    /// but not car 10 (4500), and Japan opens at 40 points, which one win brings.
    /// </summary>
    private readonly TestBackendServer server = new(o =>
    {
        o.Rules.StartDiamonds = 500;
        o.Rules.JapanPoints = 40;
    });
    private readonly ClientGame game;
    private readonly string me;
    private readonly Transform canvas;
    private readonly GlobalVars globals;
    private readonly TextAlertDialog alert;

    /// <summary>
    /// The scene and the art are registered before anything is built, and the player is signed up
    /// before the state is stored, since StoreServerUser reads the player from the backend.
    /// </summary>
    public GarageAndMapsTests()
    {
        game = new ClientGame(server.Url);
        game.host.SetScreenSize(1920, 1080);
        TagsAndLayers.Install();
        GameScene.Register();
        game.Start();
        me = game.SignUp();
        ArtCatalog.RegisterAll();
        canvas = UiKit.Canvas("Canvas").transform;
        globals = new GameObject("GlobalVars").AddComponent<GlobalVars>();
        alert = TextAlertDialog.Create(canvas);
        // The dialogs' messages are to appear in this alert, and the tests read its text, so it is
        // shared before any list is opened.
        globals.alert = alert;
        StoreServerUser();
        game.host.Step();
    }

    public void Dispose()
    {
        game.Dispose();
        server.Dispose();
    }

    /// <summary>What the boot stores of the player, and the menu's shared copy.</summary>
    private void StoreServerUser()
    {
        var user = game.ServerUser();
        game.pref.setCurrentUser(user);
        game.pref.setCurrentUserDiamond(user.diamond);
        game.pref.setCurrentUserAdsDiamond(user.adsDiamond);
        globals.currentUser = game.ServerUser();
    }

    /// <summary>
    /// Counts calls from the moment they start. Tests compare it before and after a press, so
    /// earlier calls do not matter.
    /// </summary>
    private int Started(string function) => game.wire.started.Count(p => p == "/v1/functions/" + function);

    private static Vector2 Centre(Component c) => ((RectTransform)c.transform).screenRect.center;

    /// <summary>
    /// Goes through the screen position, so a control that is covered or out of view would not get
    /// the press.
    /// </summary>
    private void Tap(Component c) => game.host.Tap(Centre(c));

    private void DismissAlert()
    {
        alert.dismissDialog();
        // Waits out the closing animation, so the alert no longer lies over the row that is tapped
        // next.
        game.host.RunFor(0.6f);
    }

    /// <summary>
    /// Leaves the garage ready for tapping: rows loaded, spinner gone and the opening animation
    /// over. The alert is moved to the end again because the garage was added to the canvas after
    /// it.
    /// </summary>
    private CarListScript OpenGarage()
    {
        var garage = GarageBuilder.Create(canvas);
        alert.transform.SetAsLastSibling();
        game.host.Step();
        garage.showCarListClicked();
        Assert.True(game.Pump(() => garage.carUIList is { Count: > 0 } && !garage.loading!.activeSelf));
        game.host.RunFor(0.4f);
        return garage;
    }

    /// <summary>Starts the race scene from the stored state, as the rival search does, and returns its controller once the player's car is in.</summary>
    private GameController Race()
    {
        // Has to be set before the scene is loaded, since the scene takes its setup from this
        // static field.
        GameScene.next = new GameScene.Setup(autopilot: true);
        // The track is drawn from the stored map, which is how a selection made in the map list
        // reaches the race.
        game.pref.setTrackId(GameUtils.generateRandomMapTrack(game.pref.getCurrentMap()));
        SceneManager.LoadScene(Scenes.GameScene);
        GameController? race = null;
        // The controller can exist before the car does, so the pattern asks for both; the
        // assignment inside the condition keeps the controller for the return.
        Assert.True(game.Pump(() => (race = EngineObject.FindObjectOfType<GameController>()) is { humanPlayer: not null }, 30), "the race did not start");
        return race!;
    }

    [Fact]
    public void Buying_failing_to_buy_and_selecting_cars_follow_the_backend()
    {
        var garage = OpenGarage();
        var rows = garage.carUIList!;
        Assert.Equal(Enumerable.Range(1, 10), rows.Select(r => r.car()!.carId));
        Assert.Equal("Selected", rows[0].txtDiamondAmount!.text);
        Assert.Equal("500", garage.txtDiamond1!.text);

        // Car 2 costs 200: the balance falls by its price here and on the backend.
        Tap(rows[1].btnButWithDiamond!);
        // The flag is already up when the tap returns. Without that, the next wait would end at
        // once and the checks would read the old state.
        Assert.True(garage.waitingResponse);
        Assert.True(game.Pump(() => !garage.waitingResponse));
        // 500 - 200 = 300. The same sum is checked on the label and on the backend.
        Assert.Equal(300, game.pref.getCurrentUserDiamond());
        Assert.Equal("300", garage.txtDiamond1.text);
        Assert.Equal(2, game.pref.getCurrentCar()!.carId);
        Assert.Equal(["Select", "Selected"], rows.Take(2).Select(r => r.txtDiamondAmount!.text));
        var onServer = game.ServerUser();
        Assert.Equal(300, onServer.diamond);
        Assert.Contains(2, onServer.ownedCars!);
        // Buying a car also selects it, with no second press.
        Assert.Equal(2, onServer.sCar);

        // Car 10 costs 4500: the backend's refusal is shown and nothing changes.
        garage.onChildButtonClicked(9, rows[9].car()!);
        // The price of 4500 is far above the 300 left, so the answer is a refusal; the flag must
        // fall for that as well.
        Assert.True(game.Pump(() => !garage.waitingResponse));
        Assert.True(alert.isShowing);
        Assert.False(string.IsNullOrEmpty(alert.tvAlert!.text));
        Assert.Equal(300, game.pref.getCurrentUserDiamond());
        Assert.Equal(2, game.pref.getCurrentCar()!.carId);
        Assert.Equal("4500", rows[9].txtDiamondAmount!.text);
        Assert.Equal(300, game.ServerUser().diamond);
        DismissAlert();

        // An owned car is selected through the backend; the balance does not move.
        Tap(rows[0].btnButWithDiamond!);
        Assert.True(game.Pump(() => !garage.waitingResponse));
        Assert.Equal(1, game.pref.getCurrentCar()!.carId);
        Assert.Equal(["Selected", "Select"], rows.Take(2).Select(r => r.txtDiamondAmount!.text));
        Assert.Equal(300, game.pref.getCurrentUserDiamond());
        Assert.Equal(1, game.ServerUser().sCar);

        // Pressing the selected car sends nothing.
        int sent = Started("buyCar");
        Tap(rows[0].btnButWithDiamond!);
        game.host.RunFor(0.5f);
        Assert.Equal(sent, Started("buyCar"));

        // Back to the bought car; the race builds the player's car from it.
        Tap(rows[1].btnButWithDiamond!);
        Assert.True(game.Pump(() => !garage.waitingResponse));
        Assert.Equal("car_2", Race().humanPlayer!.gameObject.name);
    }

    [Fact]
    public void A_call_that_never_reaches_the_backend_says_so_and_can_be_pressed_again()
    {
        var garage = OpenGarage();
        var rows = garage.carUIList!;
        // The connection fails instead of hanging, so the waiting flag comes down by itself,
        // unlike with neverAnswer.
        game.wire.refuse["buyCar"] = true;
        Tap(rows[1].btnButWithDiamond!);
        Assert.True(game.Pump(() => !garage.waitingResponse));
        Assert.False(rows[1].loadingDiamond!.activeSelf);
        Assert.Equal("Could not reach the game server. Please try again.", alert.tvAlert!.text);
        Assert.Equal(500, game.pref.getCurrentUserDiamond());
        Assert.Equal(1, game.pref.getCurrentUser()!.sCar);
        DismissAlert();

        game.wire.refuse.TryRemove("buyCar", out _);
        Tap(rows[1].btnButWithDiamond!);
        Assert.True(game.Pump(() => !garage.waitingResponse));
        Assert.Equal(2, game.pref.getCurrentCar()!.carId);
        // 500 - 200 once: the failed press has cost nothing on the backend.
        Assert.Equal(300, game.ServerUser().diamond);
    }

    [Fact]
    public void Presses_while_a_call_is_pending_are_dropped()
    {
        var garage = OpenGarage();
        var rows = garage.carUIList!;
        // The first call never ends, which holds the garage in its waiting state for the rest of
        // the test.
        game.wire.neverAnswer["buyCar"] = true;
        int sent = Started("buyCar");
        Tap(rows[1].btnButWithDiamond!);
        Tap(rows[2].btnButWithDiamond!);
        // Uses the other currency's button on the same row: one waiting flag has to block both
        // kinds of purchase.
        Tap(rows[1].btnButWithAdsDiamond!);
        Assert.True(game.Pump(() => Started("buyCar") > sent));
        // The wait above ends with the first call, so a few more frames are run in case a second
        // one follows.
        game.host.RunFor(0.3f);
        Assert.Equal(sent + 1, Started("buyCar"));
        Assert.Equal(0, Started("buyCarAds"));
        // Holds the zero-based row and not the car id: row 1 is car 2. It must still name the
        // first press.
        Assert.Equal(1, garage.waitResponseCarPos);
        Assert.True(rows[1].loadingDiamond!.activeSelf);
        Assert.False(rows[2].loadingDiamond!.activeSelf);
    }

    [Fact]
    public void A_map_opens_by_points_and_is_then_raced_on()
    {
        // The button is handed to the list so that its picture can follow the selected map, which
        // is checked further down.
        var button = MapListBuilder.CreateMapButton(canvas, new Vector2(-700, -400));
        var maps = MapListBuilder.Create(canvas, button);
        alert.transform.SetAsLastSibling();
        game.host.Step();
        maps.showCarListClicked();
        Assert.True(game.Pump(() => maps.mapUIList is { Count: > 0 } && !maps.loading!.activeSelf));
        game.host.RunFor(0.4f);
        var rows = maps.mapUIList!;
        Assert.Equal(["USA", "JP", "UK"], rows.Select(r => r.map()!.mapId));
        Assert.True(rows[1].lockArea!.gameObject.activeSelf);

        // Without the points the backend refuses Japan.
        Tap(rows[1].btnSelect!);
        // A refusal also ends the wait. It must leave the stored map and the selected row as they
        // were.
        Assert.True(game.Pump(() => !maps.waitingResponse));
        Assert.True(alert.isShowing);
        Assert.Equal("USA", game.pref.getCurrentMap());
        Assert.True(rows[0].isSelectedRow());
        DismissAlert();

        // A first place on a USA track brings 40 points, what Japan needs here.
        Assert.Equal(1, RaceKit.Race(game, me, server.Time.Advance, 0).status);

        // The same press as before, now with 40 points against a limit of 40: reaching the limit
        // exactly is enough.
        Tap(rows[1].btnSelect!);
        Assert.True(game.Pump(() => !maps.waitingResponse));
        Assert.False(alert.isShowing);
        Assert.Equal("JP", game.pref.getCurrentMap());
        Assert.True(rows[1].isSelectedRow());
        Assert.False(rows[1].lockArea!.gameObject.activeSelf);
        Assert.False(rows[0].isSelectedRow());
        // The picture's name carries the id of the selected map, so the button outside the list
        // has changed too.
        Assert.Equal("home_JP", button.content!.sprite!.name);
        var onServer = game.ServerUser();
        Assert.Equal("JP", onServer.sMap);
        Assert.Contains("JP", onServer.reachedMaps!);

        // The race on the selected map counts.
        Assert.Equal(1, RaceKit.Race(game, me, server.Time.Advance, 1, game.pref.getCurrentMap(), 1, game.pref.getCurrentCar()?.carId ?? 1).status);

        // Pressing the selected map sends nothing.
        int sent = Started("changeMap");
        Tap(rows[1].btnSelect!);
        game.host.RunFor(0.5f);
        Assert.Equal(sent, Started("changeMap"));

        // The race is set on the selected map.
        Assert.Equal("JP", Race().currentMapName);
    }

    [Fact]
    public void Map_presses_while_a_change_is_pending_are_dropped_and_a_refused_connection_can_be_pressed_again()
    {
        // Built without a menu button this time; the list works without one.
        var maps = MapListBuilder.Create(canvas);
        alert.transform.SetAsLastSibling();
        game.host.Step();
        maps.showCarListClicked();
        Assert.True(game.Pump(() => maps.mapUIList is { Count: > 0 } && !maps.loading!.activeSelf));
        var rows = maps.mapUIList!;

        game.wire.refuse["changeMap"] = true;
        // Calls the row's handler directly with its zero-based index and map, so the test does not
        // depend on where the row is on screen.
        maps.onMapSelectClicked(1, rows[1].map()!);
        Assert.True(game.Pump(() => !maps.waitingResponse));
        Assert.Equal("Could not reach the game server. Please try again.", alert.tvAlert!.text);
        Assert.Equal("USA", game.pref.getCurrentMap());
        DismissAlert();

        // The refusal is lifted before the next setting, so that the following call hangs instead
        // of failing.
        game.wire.refuse.TryRemove("changeMap", out _);
        game.wire.neverAnswer["changeMap"] = true;
        int sent = Started("changeMap");
        maps.onMapSelectClicked(2, rows[2].map()!);
        // Dropped because the press on row 2 is still waiting; the checks below must find one call
        // and index 2.
        maps.onMapSelectClicked(1, rows[1].map()!);
        Assert.True(game.Pump(() => Started("changeMap") > sent));
        game.host.RunFor(0.3f);
        Assert.Equal(sent + 1, Started("changeMap"));
        Assert.Equal(2, maps.waitResponseCarPos);
        Assert.True(rows[2].loading!.activeSelf);
    }

    /// <summary>
    /// Records each dismissal's argument, so an empty list (never dismissed) can be told from a
    /// list holding null (dismissed without a name).
    /// </summary>
    private sealed class Dismissals : ChangeNicknameDialog.IChangeNicknameDialog
    {
        public readonly List<string?> names = new();
        public void onChangeNicknameDimiss(ChangeNicknameDialog? dialog, string? nickname) => names.Add(nickname);
    }

    [Fact]
    public void A_nickname_is_registered_on_the_backend_and_a_refused_one_keeps_the_dialog_open()
    {
        var dialog = PlayerDialogsBuilder.CreateNicknameDialog(canvas);
        var listener = new Dismissals();
        game.host.Step();
        // Set before the dialog is shown, so that no dismissal can be missed.
        dialog.listener = listener;
        dialog.showDialog();
        game.host.RunFor(0.4f);
        var save = dialog.transform.Find("Panel/Save")!.GetComponent<Button>()!;

        // Pasted whole (its last letter is allowed), the backend's rule refuses it.
        dialog.etNick!.text = "a b!c";
        Tap(save);
        // The spinner is also off before the press has taken effect, so the started call is asked
        // for as well.
        Assert.True(game.Pump(() => !dialog.loadingScreen!.activeSelf && Started("updateNickname") == 1));
        game.host.RunFor(0.6f);
        Assert.True(dialog.gameObject.activeSelf);
        Assert.Empty(listener.names);
        // A refused name must not use up the player's one change.
        Assert.Equal(1, game.pref.getCurrentUser()!.nickCount);

        // Emptied first, or the typed letters would be added to the refused name.
        dialog.etNick.text = "";
        Tap(dialog.etNick);
        game.host.Type("Zoom 2");
        game.host.Step(2);
        // Typing goes through the field's filter one character at a time, so the space of "Zoom 2"
        // is dropped.
        Assert.Equal("Zoom2", dialog.etNick.text);
        Tap(save);
        Assert.True(game.Pump(() => listener.names.Count == 1));
        game.host.RunFor(0.6f);
        Assert.False(dialog.gameObject.activeSelf);
        // Exactly one dismissal, and its argument is null even after a success: the new name has
        // to be read from the stored player.
        Assert.Equal([null], listener.names);
        var stored = game.pref.getCurrentUser()!;
        // The single change is spent: nickCount goes from 1 to 0, here and on the backend.
        Assert.Equal(0, stored.nickCount);
        Assert.Equal("Zoom2", stored.userName);
        Assert.Equal("Zoom2", game.pref.getUsername());
        var onServer = game.ServerUser();
        Assert.Equal("Zoom2", onServer.userName);
        Assert.Equal(0, onServer.nickCount);
    }
}
