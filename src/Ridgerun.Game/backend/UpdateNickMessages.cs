namespace Ridgerun.Game;

/// <summary>Request of "updateNickname": changes the nickname. Field order is the JSON key order.</summary>
public class UpdateNickRequest : BaseRequest
{
    public string? userId;
    public string? nickName;
    public string? cc;

    public UpdateNickRequest() { }

    public UpdateNickRequest(string? userId, string? nickName, string? cc)
    {
        this.userId = userId;
        this.nickName = nickName;
        this.cc = cc;
    }
}

/// <summary>Answer of "updateNickname".</summary>
public class UpdateNickResponse : BaseResponse
{
    public string? result;
    public string? nickname;
}
