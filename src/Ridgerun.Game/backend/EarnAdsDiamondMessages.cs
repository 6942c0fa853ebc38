namespace Ridgerun.Game;

/// <summary>Request of "earnAdsPoint": credits a rewarded ad. Field order is the JSON key order.</summary>
public class EarnAdsDiamondRequest : BaseRequest
{
    public string? userId;
    public string? key;

    public EarnAdsDiamondRequest() { }

    public EarnAdsDiamondRequest(string? userId, string? key)
    {
        this.userId = userId;
        this.key = key;
    }
}

/// <summary>Answer of "earnAdsPoint".</summary>
public class EarnAdsDiamondResponse : BaseResponse
{
    public int amount;
}
