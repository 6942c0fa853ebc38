namespace Ridgerun.Game;

/// <summary>Request of "earnX2AfterGame": credits the doubled race reward. Field order is the JSON key order.</summary>
public class EarnX2DiamondRequest : BaseRequest
{
    public string? userId;
    public string? key;
    public int rank;

    public EarnX2DiamondRequest() { }

    public EarnX2DiamondRequest(string? userId, string? key, int rank)
    {
        this.userId = userId;
        this.key = key;
        this.rank = rank;
    }
}

/// <summary>Answer of "earnX2AfterGame".</summary>
public class EarnX2DiamondResponse : BaseResponse
{
    public int amount;
}
