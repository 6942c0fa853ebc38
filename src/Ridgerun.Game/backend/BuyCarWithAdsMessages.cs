namespace Ridgerun.Game;

/// <summary>Request of "buyCarAds": buys or selects a car with ad-earned diamonds. Field order is the JSON key order.</summary>
public class BuyCarWithAdsRequest : BaseRequest
{
    public int carId;
    public string? userId;

    public BuyCarWithAdsRequest() { }

    public BuyCarWithAdsRequest(int carId, string? userId)
    {
        this.carId = carId;
        this.userId = userId;
    }
}

/// <summary>Answer of "buyCarAds".</summary>
public class BuyCarWithAdsResponse : BaseResponse
{
    public int adsDiamond = -1;
    public int carId;
}
