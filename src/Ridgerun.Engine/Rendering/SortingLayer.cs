namespace Ridgerun.Engine;

/// <summary>
/// The sorting layers, drawn in the order they are listed ("Default" first unless the game
/// places it elsewhere). The game registers its own list once at start; unknown names sort as "Default".
/// </summary>
public static class SortingLayer
{
    public const string DefaultName = "Default";
    private static string[] names = [DefaultName];
    private static readonly Lock gate = new();
    /// <summary>Bumped when the table changes, so renderers refresh the layer value they keep.</summary>
    internal static int version;

    /// <summary>Replaces the table: back to front. "Default" is added at the front when missing.</summary>
    public static void Define(params string[] layerNames)
    {
        var list = new List<string>();
        foreach (var n in layerNames)
            if (!string.IsNullOrEmpty(n) && !list.Contains(n)) list.Add(n);
        if (!list.Contains(DefaultName)) list.Insert(0, DefaultName);
        lock (gate) { names = list.ToArray(); version++; }
    }

    public static IReadOnlyList<string> layers => names;

    /// <summary>The draw position of a layer (0 is drawn first); the position of "Default" for unknown names.</summary>
    public static int GetLayerValueFromName(string? name)
    {
        var table = names;
        int i = name is null ? -1 : Array.IndexOf(table, name);
        return i >= 0 ? i : Array.IndexOf(table, DefaultName);
    }

    public static bool Exists(string name) => Array.IndexOf(names, name) >= 0;
}
