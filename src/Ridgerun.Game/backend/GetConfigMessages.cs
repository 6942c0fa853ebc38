namespace Ridgerun.Game;

/// <summary>Request of "getConfigData": fetches the configuration and race settings. Field order is the JSON key order.</summary>
public class GetConfigRequest : BaseRequest
{
    public string? os;

    public GetConfigRequest() { }

    public GetConfigRequest(string? os)
    {
        this.os = os;
    }
}

/// <summary>Answer of "getConfigData".</summary>
public class GetConfigResponse : BaseResponse
{
    public Config? Config;
    public RaceSettings? raceSettings;
}
