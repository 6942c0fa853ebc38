using Ridgerun.Game;

namespace Ridgerun.Server;

/// <summary>"getCarList", "buyCar", "buyCarAds": the garage. Every balance check is the server's.</summary>
internal static class GarageFunctions
{
    public const string NoSuchCar = "This car is not in the garage.";
    public const string NotEnoughDiamonds = "Not enough diamonds for this car yet. Win races to earn more!";
    public const string NotEnoughAdsDiamonds = "Not enough ad diamonds for this car yet. Watch a few more ads!";
    public const string NotForAds = "This car cannot be taken with ad diamonds.";

    public static void Register(FunctionRegistry registry)
    {
        registry.Add<GetCarsRequest, GetCarsResponse>("getCarList",
            (_, _) => Task.FromResult(Refusal.Done(new GetCarsResponse { cars = CarCatalogue.All() })));
        registry.Add<BuyCarRequest, BuyCarResponse>("buyCar", async (call, request) =>
        {
            var (status, message, balance) = await BuyAsync(call, request.carId, withAds: false);
            return new BuyCarResponse { status = status, message = message, diamond = balance, carId = status == 1 ? request.carId : 0 };
        });
        registry.Add<BuyCarWithAdsRequest, BuyCarWithAdsResponse>("buyCarAds", async (call, request) =>
        {
            var (status, message, balance) = await BuyAsync(call, request.carId, withAds: true);
            return new BuyCarWithAdsResponse { status = status, message = message, adsDiamond = balance, carId = status == 1 ? request.carId : 0 };
        });
    }

    /// <summary>
    /// Selects an owned car, or buys and selects one. Answers the balance after a purchase, or −1
    /// when the balance did not change. The player's row is locked for the whole change, so
    /// concurrent purchases are served one after the other and never spend the same diamonds twice.
    /// </summary>
    private static Task<(int Status, string Message, int Balance)> BuyAsync(FunctionCall call, int carId, bool withAds)
    {
        var car = CarCatalogue.Find(carId);
        if (car is null) return Task.FromResult((0, NoSuchCar, -1));
        if (withAds && car.adsDiamond <= 0) return Task.FromResult((0, NotForAds, -1));
        var s = call.Services;
        return s.Db.InTransactionAsync(async (c, tx) =>
        {
            var player = await s.Players.GetAsync(c, call.Uid, tx);
            if (player is null) return (0, Refusal.NoPlayer, -1);
            if (await s.Players.OwnsCarAsync(c, call.Uid, carId, tx))
            {
                await s.Players.SelectCarAsync(c, tx, call.Uid, carId);
                return (1, "", -1);
            }

            var price = withAds ? car.adsDiamond : car.diamond;
            var balance = withAds ? player.AdsDiamond : player.Diamond;
            var paid = balance >= price && await s.Players.BuyCarAsync(c, tx, call.Uid, carId, price, withAds, call.Now);
            if (!paid) return (0, withAds ? NotEnoughAdsDiamonds : NotEnoughDiamonds, -1);
            return (1, "", balance - price);
        });
    }
}
