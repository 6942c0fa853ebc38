namespace Ridgerun.Game;

/// <summary>Request of "saveToken": registers the push token. Field order is the JSON key order.</summary>
public class SaveTokenRequest : BaseRequest
{
    public string? userId;
    public string? token;

    public SaveTokenRequest() { }

    public SaveTokenRequest(string? userId, string? token)
    {
        this.userId = userId;
        this.token = token;
    }
}

/// <summary>Answer of "saveToken".</summary>
public class SaveTokenResponse : BaseResponse
{
}
