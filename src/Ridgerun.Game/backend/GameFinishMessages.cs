namespace Ridgerun.Game;

/// <summary>Request of "gameFinished": reports a finished race. Field order is the JSON key order.</summary>
public class GameFinishRequest : BaseRequest
{
    public string? userId;
    public string? mapName;
    public int trackId;
    public int rank;
    public int carId;
    public int needSave;

    public GameFinishRequest() { }

    public GameFinishRequest(string? userId, string? mapName, int trackId, int rank, int carId, int needSave)
    {
        this.userId = userId;
        this.mapName = mapName;
        this.trackId = trackId;
        this.rank = rank;
        this.carId = carId;
        this.needSave = needSave;
    }
}

/// <summary>Answer of "gameFinished".</summary>
public class GameFinishResponse : BaseResponse
{
    public PlayerPool? playerPool;
    public int earnedStar;
    public int earnedGem;
    public Tournament? tournament;
}
