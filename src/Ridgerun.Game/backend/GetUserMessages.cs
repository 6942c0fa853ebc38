namespace Ridgerun.Game;

/// <summary>Request of "getMyUser": fetches the caller's player and tournament. Field order is the JSON key order.</summary>
public class GetUserRequest : BaseRequest
{
    public string? userId;

    public GetUserRequest() { }

    public GetUserRequest(string? userId)
    {
        this.userId = userId;
    }
}

/// <summary>Answer of "getMyUser".</summary>
public class GetUserResponse : BaseResponse
{
    public User? user;
    public Tournament? tournament;
}
