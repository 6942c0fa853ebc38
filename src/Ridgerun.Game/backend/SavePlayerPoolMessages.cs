namespace Ridgerun.Game;

/// <summary>Request of "savePlayerPool": publishes an uploaded ghost. Field order is the JSON key order.</summary>
public class SavePlayerPoolRequest : BaseRequest
{
    public PlayerPool? playerPool;

    public SavePlayerPoolRequest() { }

    public SavePlayerPoolRequest(PlayerPool? playerPool)
    {
        this.playerPool = playerPool;
    }
}

/// <summary>Answer of "savePlayerPool".</summary>
public class SavePlayerPoolResponse : BaseResponse
{
}
