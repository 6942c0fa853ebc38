/*
 * Calls one server function under the DEV and the PROD variant and checks whether its raw result
 * turns up in the game's log. The variant travels in an environment variable set before the client
 * exists. Dispose puts back the value found at construction, so later tests in the process see
 * what was there.
 */
using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.EndToEnd.Tests;

/// <summary>The variant is a process-wide setting, so these tests run alone.</summary>
[CollectionDefinition(nameof(DevVariant), DisableParallelization = true)]
public sealed class DevVariant;

[Collection(nameof(DevVariant))]
public sealed class DevVariantTests : IDisposable
{
    private static readonly string Variable = GameSettings.EnvironmentName(GameSettings.Env);
    private readonly string? before = Environment.GetEnvironmentVariable(Variable);
    private readonly TestBackendServer server = new();

    public void Dispose()
    {
        // A null here removes the variable, which restores a process that did not have it set.
        Environment.SetEnvironmentVariable(Variable, before);
        server.Dispose();
    }

    [Theory]
    [InlineData("DEV", true)]
    [InlineData("PROD", false)]
    public void The_development_variant_logs_every_raw_result_and_the_shipped_one_does_not(string variant, bool logged)
    {
        Environment.SetEnvironmentVariable(Variable, variant);
        using var game = new ClientGame(server.Url);
        game.Start();
        game.SignUp();
        var listener = new RecordingListener();
        game.builder.testMethod(listener);
        Assert.True(game.Pump(() => listener.Ended()));
        // Single also requires that the function was called exactly once.
        var result = (string)System.Text.Json.Nodes.JsonNode.Parse(game.wire.To("/v1/functions/testMethod").Single().answer)!["result"]!;
        Assert.Equal(logged, game.log.Contains("(testMethod) :  " + result));
        Assert.Equal(1, Assert.IsType<BaseResponse>(listener.Success()).status);
    }
}
