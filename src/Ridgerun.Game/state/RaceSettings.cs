namespace Ridgerun.Game;

/// <summary>Diamonds per finishing place, index 0 for the first place.</summary>
public sealed class RaceSettings
{
    public int[]? pointList;
}
