namespace Ridgerun.Game;

/// <summary>Request of "getRivals": fetches ghost descriptors for a track. Field order is the JSON key order.</summary>
public class GetRivalsRequest : BaseRequest
{
    public string? mapName;
    public int trackId;
    public int point;

    public GetRivalsRequest() { }

    public GetRivalsRequest(string? mapName, int trackId, int point)
    {
        this.mapName = mapName;
        this.trackId = trackId;
        this.point = point;
    }
}

/// <summary>Answer of "getRivals".</summary>
public class GetRivalsResponse : BaseResponse
{
    public List<PlayerPool>? playerPools;
}
