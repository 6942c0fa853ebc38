using Ridgerun.Engine;
using Ridgerun.Game;
using Ridgerun.Game.Tests;
using Ridgerun.Previews;

namespace Ridgerun.Game.Tests.menus;

/// <summary>
/// A headless menu with the shared records, the message box and the catalogue's art: the garage,
/// the map list and the dialogs are built into it as the main menu builds them.
/// </summary>
internal sealed class MenuScreenKit : IDisposable
{
    public readonly GameTestHost game = new();
    public readonly Transform canvas;
    public readonly GlobalVars globals;
    public readonly TextAlertDialog alert;

    public MenuScreenKit(User? user = null)
    {
        game.host.SetScreenSize(1920, 1080);
        ArtCatalog.RegisterAll();
        canvas = UiKit.Canvas("Canvas").transform;
        globals = new GameObject("GlobalVars").AddComponent<GlobalVars>();
        alert = TextAlertDialog.Create(canvas);
        globals.alert = alert;
        if (user is not null) Store(user);
        game.host.Step();
    }

    public SimulationHost host => game.host;
    public SharedPref pref => game.pref;

    /// <summary>Stores the user as the boot does: the record, its balances, and the shared copy.</summary>
    public void Store(User user)
    {
        pref.setCurrentUser(user);
        pref.setCurrentUserDiamond(user.diamond);
        pref.setCurrentUserAdsDiamond(user.adsDiamond);
        pref.setUserid("player-1");
        globals.currentUser = JsonMapper.FromJson<User>(JsonMapper.ToJson(user));
    }

    public static User Player(int sCar = 1, int[]? owned = null, string sMap = "USA", string[]? reached = null) => new()
    {
        userName = "Racer1", diamond = 500, adsDiamond = 30, point = 120, nickCount = 1,
        ownedCars = (owned ?? [1]).ToList(), sCar = sCar, reachedMaps = (reached ?? ["USA"]).ToList(), sMap = sMap,
    };

    public static CarsShop Car(int id, int diamond = 200, int adsDiamond = 0, float topSpeed = 10f, float force = 15f) => new()
    {
        carId = id, carName = "Car " + id, carPhoto = "car_" + id, diamond = diamond, adsDiamond = adsDiamond, topSpeed = topSpeed, addForceValue = force,
    };

    public static CarsShop[] SampleCars() => GarageAndMapsScene.SampleCars().ToArray();

    /// <summary>The centre of a UI object on the screen, where a tap presses it.</summary>
    public static Vector2 Centre(Component c)
    {
        var r = ((RectTransform)c.transform).screenRect;
        return new Vector2(r.x + r.width / 2, r.y + r.height / 2);
    }

    public void Dispose() => game.Dispose();
}
