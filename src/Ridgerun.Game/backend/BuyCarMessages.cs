namespace Ridgerun.Game;

/// <summary>Request of "buyCar": buys or selects a car with diamonds. Field order is the JSON key order.</summary>
public class BuyCarRequest : BaseRequest
{
    public int carId;
    public string? userId;

    public BuyCarRequest() { }

    public BuyCarRequest(int carId, string? userId)
    {
        this.carId = carId;
        this.userId = userId;
    }
}

/// <summary>Answer of "buyCar".</summary>
public class BuyCarResponse : BaseResponse
{
    public int diamond = -1;
    public int carId;
}
