namespace Ridgerun.Game;

/// <summary>Request of "sendMessage": sends a contact message. Field order is the JSON key order.</summary>
public class ContactUsRequest : BaseRequest
{
    public string? userId;
    public string? message;
    public string? userName;
    public string? countryCode;
    public string? version;

    public ContactUsRequest() { }

    public ContactUsRequest(string? userId, string? message, string? userName, string? countryCode, string? version)
    {
        this.userId = userId;
        this.message = message;
        this.userName = userName;
        this.countryCode = countryCode;
        this.version = version;
    }
}

/// <summary>Answer of "sendMessage".</summary>
public class ContactUsResponse : BaseResponse
{
}
