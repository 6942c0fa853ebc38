/*
 * Plays the part of a client that watches rewarded ads and claims diamonds for them, and checks
 * the answers and the balances on a running server. A test opens an impression, moves the server's
 * clock over the ad's length instead of waiting, sends the claim and reads the player's balance
 * again. Lengths, claim window and amounts come from the server's own rules, so the tests follow a
 * change in those settings. Both database backends run the same tests through the concrete classes
 * at the end.
 */
using Ridgerun.Game;

namespace Ridgerun.Server.Tests;

/// <summary>Rewarded ads as the backend verifies them: a claim pays only for a full-length impression it saw start.</summary>
public abstract class AdRewardTests(TestBackend backend)
{
    /// <summary>
    /// The texts are keys for the switch in the test and must match its cases exactly. "no
    /// impression" has no case on purpose of the table: nothing is started, and the claim goes out
    /// bare.
    /// </summary>
    public static TheoryData<string, bool> Claims() => new()
    {
        { "no impression", false },
        { "claimed before the ad's end", false },
        { "another player's impression", false },
        { "an impression past its claim window", false },
        { "a full-length impression", true },
        { "the same impression claimed twice", false },
    };

    [SkippableTheory]
    [MemberData(nameof(Claims))]
    public async Task An_ad_claim_pays_only_for_an_unclaimed_full_length_impression_of_the_caller(string arrangement, bool pays)
    {
        await using var server = await TestServer.StartAsync(backend);
        using var client = await server.NewPlayerAsync("Viewer");
        using var other = await server.NewPlayerAsync("Other");
        var rules = server.Options.Rules;
        switch (arrangement)
        {
            case "claimed before the ad's end":
                await client.StartRewardedAdAsync();
                // One second short of the full length, so the length alone decides the refusal.
                server.Clock.Advance(TimeSpan.FromSeconds(rules.RewardedAdSeconds - 1));
                break;
            case "another player's impression":
                await other.StartRewardedAdAsync();
                // The full length has passed, so only the owner of the impression is wrong.
                server.Clock.Advance(TimeSpan.FromSeconds(rules.RewardedAdSeconds));
                break;
            case "an impression past its claim window":
                await client.StartRewardedAdAsync();
                server.Clock.Advance(TimeSpan.FromMinutes(rules.RewardedAdClaimMinutes + 1));
                // A new ID token, so that the claim is judged by the impression's age and cannot
                // fail at sign-in.
                await client.RefreshAsync();
                break;
            case "a full-length impression":
            case "the same impression claimed twice":
                await client.StartRewardedAdAsync();
                // Exactly the ad's length is enough; the limit itself counts as watched.
                server.Clock.Advance(TimeSpan.FromSeconds(rules.RewardedAdSeconds));
                if (arrangement == "the same impression claimed twice")
                    Assert.Equal(1, (await client.CallOkAsync<EarnAdsDiamondResponse>("earnAdsPoint", new EarnAdsDiamondRequest(client.Uid, TestServer.ClientKey))).status);
                break;
        }
        // Read after the arrangement, so in the twice-claimed case it already holds the first
        // payment and the second claim must add nothing.
        var before = (await client.MeAsync()).adsDiamond;

        var claim = await client.CallOkAsync<EarnAdsDiamondResponse>("earnAdsPoint", new EarnAdsDiamondRequest(client.Uid, TestServer.ClientKey));

        // A refused claim is still a successful call: it is told apart by status 0 and the
        // message, not by the HTTP code.
        Assert.Equal(pays ? 1 : 0, claim.status);
        if (!pays) Assert.Equal(RewardFunctions.NoImpression, claim.message);
        Assert.Equal(before + (pays ? rules.AdsDiamondAmount : 0), (await client.MeAsync()).adsDiamond);
    }

    [SkippableFact]
    public async Task The_client_key_no_longer_decides_a_claim()
    {
        await using var server = await TestServer.StartAsync(backend, o => o.ClientKey = null);
        using var client = await server.NewPlayerAsync("Viewer");

        var keyOnly = await client.CallOkAsync<EarnAdsDiamondResponse>("earnAdsPoint", new EarnAdsDiamondRequest(client.Uid, TestServer.ClientKey));
        await client.StartRewardedAdAsync();
        server.Clock.Advance(TimeSpan.FromSeconds(server.Options.Rules.RewardedAdSeconds));
        var watched = await client.CallOkAsync<EarnAdsDiamondResponse>("earnAdsPoint", new EarnAdsDiamondRequest(client.Uid, "any text"));

        // The right key without an impression earns nothing, and an arbitrary text with one is
        // paid, so the impression alone decides. The balance below equals one reward, which also
        // shows that the first claim left nothing behind.
        Assert.Equal((0, 1), (keyOnly.status, watched.status));
        Assert.Equal(server.Options.Rules.AdsDiamondAmount, (await client.MeAsync()).adsDiamond);
    }

    [SkippableFact]
    public async Task Doubling_a_race_needs_a_watched_ad_and_twenty_claims_without_one_pay_nothing()
    {
        await using var server = await TestServer.StartAsync(backend);
        using var client = await server.NewPlayerAsync("Doubler");
        var race = await client.RaceAsync(0);
        var afterRace = await client.MeAsync();

        var unwatched = new List<int>();
        // Each round sends both kinds of claim, so 40 answers must be 0 and neither balance may
        // move.
        for (int i = 0; i < 20; i++)
        {
            unwatched.Add((await client.CallOkAsync<EarnX2DiamondResponse>("earnX2AfterGame", new EarnX2DiamondRequest(client.Uid, TestServer.ClientKey, 0))).status);
            unwatched.Add((await client.CallOkAsync<EarnAdsDiamondResponse>("earnAdsPoint", new EarnAdsDiamondRequest(client.Uid, TestServer.ClientKey))).status);
        }
        var unpaid = await client.MeAsync();
        await client.StartRewardedAdAsync();
        server.Clock.Advance(TimeSpan.FromSeconds(server.Options.Rules.RewardedAdSeconds));
        var watched = await client.CallOkAsync<EarnX2DiamondResponse>("earnX2AfterGame", new EarnX2DiamondRequest(client.Uid, TestServer.ClientKey, 0));

        Assert.All(unwatched, s => Assert.Equal(0, s));
        Assert.Equal((afterRace.diamond, afterRace.adsDiamond), (unpaid.diamond, unpaid.adsDiamond));
        // Doubling pays the race's own gems once more: a race that earned 10 answers with 10 and
        // raises the diamonds by 10 over the balance read after the race.
        Assert.Equal((1, race.earnedGem), (watched.status, watched.amount));
        Assert.Equal(afterRace.diamond + race.earnedGem, (await client.MeAsync()).diamond);
    }
}

public sealed class SqliteAdRewardTests() : AdRewardTests(new SqliteBackend());
public sealed class PostgresAdRewardTests() : AdRewardTests(new PostgresBackend());
