namespace Ridgerun.Engine;

/// <summary>
/// The project's physics layers (32, by index) and object tags, with the layer collision matrix.
/// The names are configured once at start by the application; lookups are by name or index.
/// </summary>
public static class LayerMask
{
    private static readonly string?[] names = new string?[32];
    private static readonly uint[] collides = new uint[32];
    private static readonly HashSet<string> tags = new() { GameObject.Untagged };
    private static readonly Lock gate = new();

    static LayerMask()
    {
        for (int i = 0; i < 32; i++) collides[i] = uint.MaxValue;
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
    }

    /// <summary>Names a layer; naming the same layer the same way again does nothing.</summary>
    public static void DefineLayer(int index, string name)
    {
        if (index < 0 || index > 31) throw new ArgumentOutOfRangeException(nameof(index));
        lock (gate)
        {
            var existing = Array.IndexOf(names, name);
            if (existing >= 0 && existing != index) throw new InvalidOperationException($"layer '{name}' is already layer {existing}");
            if (names[index] is not null && names[index] != name) throw new InvalidOperationException($"layer {index} is already '{names[index]}'");
            names[index] = name;
        }
    }

    public static void DefineTag(string tag) { lock (gate) tags.Add(tag); }
    public static bool IsTag(string tag) { lock (gate) return tags.Contains(tag); }

    /// <summary>The index of a named layer, or -1.</summary>
    public static int NameToLayer(string name) { lock (gate) return Array.IndexOf(names, name); }
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? names[layer] ?? "" : "";

    /// <summary>A bit mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int i = NameToLayer(n);
            if (i >= 0) mask |= 1 << i;
        }
        return mask;
    }

    public static void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        lock (gate)
        {
            if (ignore) { collides[a] &= ~(1u << b); collides[b] &= ~(1u << a); }
            else { collides[a] |= 1u << b; collides[b] |= 1u << a; }
        }
    }

    public static bool GetIgnoreLayerCollision(int a, int b) => (collides[a] & (1u << b)) == 0;

    /// <summary>The layers that layer <paramref name="layer"/> collides with, as a bit mask.</summary>
    public static uint CollisionMaskOf(int layer) => collides[layer];
}
