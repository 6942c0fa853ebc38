namespace Ridgerun.Game;

/// <summary>Request of "getMapList": fetches the map catalogue. Field order is the JSON key order.</summary>
public class GetMapListRequest : BaseRequest
{
    public int version;

    public GetMapListRequest() { }

    public GetMapListRequest(int version)
    {
        this.version = version;
    }
}

/// <summary>Answer of "getMapList".</summary>
public class GetMapListResponse : BaseResponse
{
    public List<Map>? maps;
}
