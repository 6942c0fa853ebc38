namespace Ridgerun.Game;

/// <summary>Request of "getCarList": fetches the car catalogue. Field order is the JSON key order.</summary>
public class GetCarsRequest : BaseRequest
{
    public int version;

    public GetCarsRequest() { }

    public GetCarsRequest(int version)
    {
        this.version = version;
    }
}

/// <summary>Answer of "getCarList".</summary>
public class GetCarsResponse : BaseResponse
{
    public List<CarsShop>? cars;
}
