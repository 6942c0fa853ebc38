namespace Ridgerun.Game;

/// <summary>Descriptor of one stored ghost run; fileName names its storage object without ".json".</summary>
public sealed class PlayerPool
{
    public string? userName;
    public string? country;
    public int point;
    public string? fileName;
    public string? mapName;
    public int trackId;
    public int randomId;
    public int carId;
}
