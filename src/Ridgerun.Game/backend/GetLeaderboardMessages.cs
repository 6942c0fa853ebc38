namespace Ridgerun.Game;

/// <summary>Request of "getLeaderboard": fetches the global leaderboard. Field order is the JSON key order.</summary>
public class GetLeaderboardRequest : BaseRequest
{
    public string? userId;

    public GetLeaderboardRequest() { }

    public GetLeaderboardRequest(string? userId)
    {
        this.userId = userId;
    }
}

/// <summary>Answer of "getLeaderboard".</summary>
public class GetLeaderboardResponse : BaseResponse
{
    public UserLeaderboard[]? userList;
    public int userCount;
}
