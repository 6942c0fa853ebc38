/*
 * Checks buying cars and unlocking maps through the HTTP functions, on both database backends. The
 * purchase and unlock tests follow one pattern: write a balance or a point count straight into the
 * player's row with SetPlayerAsync, call the function, then read the player back with MeAsync.
 * That way both the answer and the stored state are checked. Prices and point thresholds mostly
 * come from CarCatalogue and the server's rules, but some numbers are written out and must change
 * with the catalogue.
 */
using Ridgerun.Game;

namespace Ridgerun.Server.Tests;

public abstract class GarageAndMapTests(TestBackend backend)
{
    [SkippableFact]
    public async Task The_car_list_holds_ten_cars_with_rising_prices_and_the_starter_free()
    {
        await using var server = await TestServer.StartAsync(backend);
        using var client = await server.SignedInClientAsync();

        var cars = (await client.CallOkAsync<GetCarsResponse>("getCarList", new GetCarsRequest(100))).cars!;

        // Compares in order, so the list must also arrive sorted by car id; the price check below
        // depends on that.
        Assert.Equal(Enumerable.Range(1, 10), cars.Select(c => c.carId));
        Assert.Equal(0, cars[0].diamond);
        // Pairs each car with the next one and asks for a strictly higher price, so two cars at
        // the same price fail. With car 1 at 0, this also means that no other car is free.
        Assert.True(cars.Zip(cars.Skip(1)).All(p => p.Second.diamond > p.First.diamond));
        Assert.All(cars, c => Assert.Equal("car_" + c.carId, c.carPhoto));
        Assert.All(cars, c => Assert.True(c.topSpeed > 0 && c.addForceValue > 0 && c.mass > 0));
    }

    /// <summary>
    /// Car 2 costs 200 diamonds, so 250 is enough and 199 is one short. With ads diamonds 25 is
    /// enough and 19 is not. Car 99 is refused for not existing and car 4 for not being sold for
    /// ads diamonds, both with a large balance so that money cannot be the reason.
    /// </summary>
    public static TheoryData<string, int, int, int, int, string> Purchases() => new()
    {
        // function, car, diamonds, ads diamonds, expected status, expected refusal
        { "buyCar", 2, 250, 0, 1, "" },
        { "buyCar", 2, 199, 0, 0, GarageFunctions.NotEnoughDiamonds },
        { "buyCar", 99, 9999, 0, 0, GarageFunctions.NoSuchCar },
        { "buyCarAds", 2, 0, 25, 1, "" },
        { "buyCarAds", 2, 0, 19, 0, GarageFunctions.NotEnoughAdsDiamonds },
        { "buyCarAds", 4, 0, 999, 0, GarageFunctions.NotForAds },
    };

    [SkippableTheory]
    [MemberData(nameof(Purchases))]
    public async Task A_purchase_is_paid_from_the_server_side_balance(string function, int carId, int diamonds, int adsDiamonds, int status, string refusal)
    {
        await using var server = await TestServer.StartAsync(backend);
        using var client = await server.NewPlayerAsync();
        await server.SetPlayerAsync(client.Uid, "diamond = @diamonds, ads_diamond = @adsDiamonds", new { diamonds, adsDiamonds });
        // An unknown car gives a price of 0, which is harmless because the price is only used when
        // the purchase is expected to succeed.
        var price = CarCatalogue.Find(carId) is { } car ? (function == "buyCar" ? car.diamond : car.adsDiamond) : 0;

        BaseRequest request = function == "buyCar" ? new BuyCarRequest(carId, client.Uid) : new BuyCarWithAdsRequest(carId, client.Uid);
        // Both functions' answers are read as this one type, since the test needs only status,
        // carId and message from them.
        var answer = await client.CallOkAsync<BuyCarWithAdsResponse>(function, request);
        var me = await client.MeAsync();

        Assert.Equal(status, answer.status);
        if (status == 1)
        {
            Assert.Equal(carId, answer.carId);
            Assert.Equal(carId, me.sCar);
            Assert.Contains(carId, me.ownedCars!);
            // Checks the currency that was spent: for the first row 250 - 200 leaves 50 diamonds.
            Assert.Equal(function == "buyCar" ? diamonds - price : adsDiamonds - price, function == "buyCar" ? me.diamond : me.adsDiamond);
        }
        else
        {
            Assert.Equal(refusal, answer.message);
            // A refused purchase must leave both balances, the selected car and the list of owned
            // cars as they were; a new player starts with car 1, owned and selected.
            Assert.Equal((diamonds, adsDiamonds, 1), (me.diamond, me.adsDiamond, me.sCar));
            Assert.Equal([1], me.ownedCars!);
        }
    }

    [SkippableFact]
    public async Task An_owned_car_is_selected_without_touching_the_balance()
    {
        await using var server = await TestServer.StartAsync(backend);
        using var client = await server.NewPlayerAsync();
        await server.SetPlayerAsync(client.Uid, "diamond = 1000", new { });
        // Pays for car 2 once, 1000 - 200 = 800. The two calls that follow name cars already
        // owned, so 800 is also the balance expected at the end.
        await client.CallOkAsync<BuyCarResponse>("buyCar", new BuyCarRequest(2, client.Uid));

        var back = await client.CallOkAsync<BuyCarResponse>("buyCar", new BuyCarRequest(1, client.Uid));
        var again = await client.CallOkAsync<BuyCarWithAdsResponse>("buyCarAds", new BuyCarWithAdsRequest(2, client.Uid));

        // A balance of -1 in the answer says that nothing was charged: the car was owned and has
        // only been selected. This holds for both purchase functions, and the car ids show the
        // selection moving to 1 and back to 2.
        Assert.Equal((1, -1, 1), (back.status, back.diamond, back.carId));
        Assert.Equal((1, -1, 2), (again.status, again.adsDiamond, again.carId));
        var me = await client.MeAsync();
        Assert.Equal((800, 2), (me.diamond, me.sCar));
    }

    [SkippableFact]
    public async Task Twenty_concurrent_purchases_with_money_for_one_spend_it_exactly_once()
    {
        await using var server = await TestServer.StartAsync(backend);
        using var client = await server.NewPlayerAsync();
        await server.SetPlayerAsync(client.Uid, "diamond = 400", new { }); // car 2 costs 200, car 3 costs 400

        // The calls alternate between car 2 and car 3, ten each, and run at the same time. If the
        // server checked the balance and took the price in separate steps, two purchases could
        // both see the 400 diamonds.
        var answers = await Task.WhenAll(Enumerable.Range(0, 20).Select(i =>
            client.CallOkAsync<BuyCarResponse>("buyCar", new BuyCarRequest(2 + i % 2, client.Uid))));

        // Once a car is bought, further calls for it succeed with -1 because it is owned, so
        // status 1 alone does not mean a charge. The bound includes 0, since buying car 3 leaves
        // exactly 0.
        var charged = answers.Where(a => a.status == 1 && a.diamond >= 0).ToList();
        var bought = Assert.Single(charged).carId;
        var me = await client.MeAsync();
        // Either car may win. Car 2 leaves 200, too little for car 3, and car 3 leaves 0, so a
        // second purchase is impossible in both cases.
        Assert.Equal(400 - CarCatalogue.Find(bought)!.diamond, me.diamond);
        Assert.Equal(me.diamond, charged[0].diamond);
        Assert.Equal([1, bought], me.ownedCars!);
        Assert.All(answers.Where(a => a.status == 0), a => Assert.Equal(GarageFunctions.NotEnoughDiamonds, a.message));
    }

    [SkippableFact]
    public async Task Maps_unlock_by_points_and_france_waits_for_its_version()
    {
        await using var server = await TestServer.StartAsync(backend);
        using var client = await server.NewPlayerAsync();

        var maps = (await client.CallOkAsync<GetMapListResponse>("getMapList", new GetMapListRequest(100))).maps!;
        Assert.Equal(["USA", "JP", "UK"], maps.Select(m => m.mapId));
        Assert.Equal([0, server.Options.Rules.JapanPoints, server.Options.Rules.BritainPoints], maps.Select(m => m.needRank));

        // The player is new and has no points yet, so JP is still locked and the answer carries no
        // new map. FR is refused too, since this server runs without a version configured for it.
        var locked = await client.CallOkAsync<ChangeMapResponse>("changeMap", new ChangeMapRequest(client.Uid, "JP"));
        var france = await client.CallOkAsync<ChangeMapResponse>("changeMap", new ChangeMapRequest(client.Uid, "FR"));
        Assert.Equal((0, null), (locked.status, locked.newMap));
        Assert.Equal(0, france.status);

        // Sets exactly the required number of points, so the threshold itself must already unlock
        // the map.
        await server.SetPlayerAsync(client.Uid, "point = @p", new { p = server.Options.Rules.JapanPoints });
        var opened = await client.CallOkAsync<ChangeMapResponse>("changeMap", new ChangeMapRequest(client.Uid, "JP"));
        // Taking the points away again shows that an unlocked map stays open: it has been recorded
        // in reachedMaps and no longer depends on the current points.
        await server.SetPlayerAsync(client.Uid, "point = 0", new { });
        var stillOpen = await client.CallOkAsync<ChangeMapResponse>("changeMap", new ChangeMapRequest(client.Uid, "JP"));
        var home = await client.CallOkAsync<ChangeMapResponse>("changeMap", new ChangeMapRequest(client.Uid, "USA"));

        Assert.Equal((1, "JP"), (opened.status, opened.newMap));
        Assert.Equal((1, "JP"), (stillOpen.status, stillOpen.newMap));
        Assert.Equal((1, "USA"), (home.status, home.newMap));
        var me = await client.MeAsync();
        Assert.Equal(["USA", "JP"], me.reachedMaps!);
        Assert.Equal("USA", me.sMap);
    }

    [SkippableFact]
    public async Task France_is_listed_for_versions_that_ship_it_once_configured()
    {
        await using var server = await TestServer.StartAsync(backend, o => o.Rules.FranceFromVersion = 200);
        using var client = await server.SignedInClientAsync();

        // 199 and 200 lie on either side of the configured version, so FR must be listed from that
        // version on and not only above it.
        var old = (await client.CallOkAsync<GetMapListResponse>("getMapList", new GetMapListRequest(199))).maps!;
        var current = (await client.CallOkAsync<GetMapListResponse>("getMapList", new GetMapListRequest(200))).maps!;

        Assert.DoesNotContain(old, m => m.mapId == "FR");
        Assert.Contains(current, m => m.mapId == "FR");
    }
}

public sealed class SqliteGarageAndMapTests() : GarageAndMapTests(new SqliteBackend());
public sealed class PostgresGarageAndMapTests() : GarageAndMapTests(new PostgresBackend());
