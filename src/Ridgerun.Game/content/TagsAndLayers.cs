using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>Every object tag and physics layer the game uses, and which layers collide.</summary>
public static class TagsAndLayers
{
    public static readonly string[] Tags =
        ["CAR", "SPAWN", "BIKE", "WHEEL", "DAMAGABLE_AREA", "BOOST_ITEM", "FINISH_AREA", "KILL_AREA", "MainCamera", "Player"];

    /// <summary>Layer names by index (the engine's own layers 0 to 5 stay as they are).</summary>
    public static readonly (int index, string name)[] Layers =
    [
        (8, "Track"), (9, "Boost"), (10, "Car"), (11, "Damagable_Car_Area"), (12, "Finish_Area"),
        (13, "Spawn_Area"), (14, "Kill_Zone"), (15, "Safe_Track"), (16, "Spin_Calculate_Layer"),
        (17, "Spin_Calculate_Can_Rotate_Layer"), (18, "Wheel"),
    ];

    private static bool installed;

    /// <summary>Names the layers and tags and sets the collision matrix; safe to call more than once.</summary>
    public static void Install()
    {
        if (installed) return;
        foreach (var (i, n) in Layers) LayerMask.DefineLayer(i, n);
        foreach (var t in Tags) LayerMask.DefineTag(t);
        int car = LayerMask.NameToLayer("Car");
        int wheel = LayerMask.NameToLayer("Wheel");
        int roof = LayerMask.NameToLayer("Damagable_Car_Area");
        // Cars race through each other: ghosts never touch the player or each other.
        LayerMask.IgnoreLayerCollision(car, car);
        LayerMask.IgnoreLayerCollision(car, wheel);
        LayerMask.IgnoreLayerCollision(wheel, wheel);
        LayerMask.IgnoreLayerCollision(roof, car);
        LayerMask.IgnoreLayerCollision(roof, wheel);
        LayerMask.IgnoreLayerCollision(roof, roof);
        installed = true;
    }
}
