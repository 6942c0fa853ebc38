namespace Ridgerun.Game;

/// <summary>
/// One ghost run: its samples in recording order and who drove it. This JSON is read by every
/// installation of the game, so the field names and order are fixed.
/// </summary>
public sealed partial class SaveData
{
    public List<PlayerPhysicsData> datas = new();
    public float savePeriot;
    public string? mapId;
    public int carId;
    public string? userName;
    public string? countryCode;

    public void putPlayerData(PlayerPhysicsData pData) => datas.Add(pData);
}
