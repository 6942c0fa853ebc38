namespace Ridgerun.Game;

/// <summary>Request of "deletePlayerPool": drops a ghost slot whose upload failed. Field order is the JSON key order.</summary>
public class DeletePlayerPoolRequest : BaseRequest
{
    public string? mapName;
    public int trackId;
    public string? fileName;

    public DeletePlayerPoolRequest() { }

    public DeletePlayerPoolRequest(string? mapName, int trackId, string? fileName)
    {
        this.mapName = mapName;
        this.trackId = trackId;
        this.fileName = fileName;
    }
}

/// <summary>Answer of "deletePlayerPool".</summary>
public class DeletePlayerPoolResponse : BaseResponse
{
}
