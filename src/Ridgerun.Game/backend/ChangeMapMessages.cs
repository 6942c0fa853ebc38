namespace Ridgerun.Game;

/// <summary>Request of "changeMap": selects a map. Field order is the JSON key order.</summary>
public class ChangeMapRequest : BaseRequest
{
    public string? userId;
    public string? mapId;

    public ChangeMapRequest() { }

    public ChangeMapRequest(string? userId, string? mapId)
    {
        this.userId = userId;
        this.mapId = mapId;
    }
}

/// <summary>Answer of "changeMap".</summary>
public class ChangeMapResponse : BaseResponse
{
    public string? newMap;
}
