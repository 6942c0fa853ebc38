namespace Ridgerun.Game;

/// <summary>The game configuration sent by the backend. Field order is the JSON key order.</summary>
public sealed class Config
{
    public string? CurrentVrs;
    public string? Message;
    public bool forceUpdate;
    public bool isActive;
    public bool isAdsActive;
    public bool isMessage;
    public bool isMainMenuRanksAdsEnable;
    public int tickDelay;
    public string? updateMessage;
    public bool isFistAdsEnable;
    public string? voteMsg;
}
