namespace Ridgerun.Game;

/// <summary>The player as the backend keeps it. Field order is the JSON key order.</summary>
public sealed class User
{
    public long achiveCoinTime;
    public string? country;
    public int diamond;
    public int adsDiamond;
    public int point;
    public string? tournamentID;
    public string? userName;
    public int nickCount;
    public List<int>? ownedCars;
    public List<string>? reachedMaps;
    public int sCar;
    public string? sMap;
    public bool isAdsRemoved;
    public int playCount;
}
