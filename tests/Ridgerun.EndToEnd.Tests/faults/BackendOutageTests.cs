using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.EndToEnd.Tests;

/// <summary>The backend down while the game boots: the splash says it is retrying and lands in the menu once the backend is back.</summary>
public sealed class BackendOutageTests
{
    [Fact]
    public void A_backend_down_at_boot_is_retried_and_the_boot_recovers_when_it_comes_back()
    {
        int port = TestBackendServer.FreePort();
        using var server = new TestBackendServer(o => o.Seeding.RunsPerTrack = 0, port);
        server.Stop();
        using var game = new MenuGame(server.Url);
        var splash = game.Boot();

        // Refused connections: the first tries fail and the splash says it retries; nothing is stored.
        Assert.True(game.Pump(() => splash.statusText?.text == "Retrying", wallSeconds: 30), "the splash did not report the failure");
        Assert.Equal(Scenes.Splash, game.scene);
        Assert.Equal("", game.pref.getUserid());

        server.Restart();
        Assert.True(game.Pump(() => game.scene == Scenes.MainMenu, wallSeconds: 60), "the boot did not recover when the backend came back");
        Assert.NotEqual("", game.pref.getUserid());
        Assert.False(splash.alertDialog);
    }
}
