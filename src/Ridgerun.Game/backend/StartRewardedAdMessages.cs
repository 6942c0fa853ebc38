namespace Ridgerun.Game;

/// <summary>
/// Request of "startRewardedAd": the ad service tells the backend that a rewarded ad of the unit
/// begins, so a later reward claim can be checked against a full-length impression. Field order
/// is the JSON key order.
/// </summary>
public class StartRewardedAdRequest : BaseRequest
{
    public string? userId;
    public string? unitId;

    public StartRewardedAdRequest() { }

    public StartRewardedAdRequest(string? userId, string? unitId)
    {
        this.userId = userId;
        this.unitId = unitId;
    }
}

/// <summary>Answer of "startRewardedAd": only the status.</summary>
public class StartRewardedAdResponse : BaseResponse;
