namespace Ridgerun.Game;

/// <summary>Request of "achieveDiamond": collects the timed gift. Field order is the JSON key order.</summary>
public class GetAchieveCoinRequest : BaseRequest
{
    public string? userId;

    public GetAchieveCoinRequest() { }

    public GetAchieveCoinRequest(string? userId)
    {
        this.userId = userId;
    }
}

/// <summary>Answer of "achieveDiamond".</summary>
public class GetAchieveCoinResponse : BaseResponse
{
    public int earned;
    public long nextAchieveDate;
}
