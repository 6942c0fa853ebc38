namespace Ridgerun.Game;

/// <summary>One map of the catalogue. Field order is the JSON key order.</summary>
public sealed class Map
{
    public string? mapId;
    public string? mapName;
    public int needRank;
}
