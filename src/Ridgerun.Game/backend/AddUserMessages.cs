namespace Ridgerun.Game;

/// <summary>Request of "addUser": creates the caller's player. Field order is the JSON key order.</summary>
public class AddUserRequest : BaseRequest
{
    public string? userName;
    public string? cc;

    public AddUserRequest() { }
}

/// <summary>Answer of "addUser".</summary>
public class AddUserResponse : BaseResponse
{
    public User? user;
    public long serverTime;
    public string? userId;
    public Tournament? tournament;
}
