using System.Diagnostics;
using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// Whether the backend can be reached, as the engine's network reachability: the outcome of the
/// client's latest call (any answer, even a refusal, reached it; a refused connection or a call
/// without an answer did not), and when the client has been quiet for a while a light probe of
/// the backend's liveness route, so the answer follows the backend going away and coming back
/// between calls too.
/// </summary>
internal sealed class BackendReachability
{
    internal static readonly TimeSpan QuietBeforeProbe = TimeSpan.FromSeconds(1.5);
    internal const string ProbePath = "v1/health/live";

    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly Lock gate = new();
    private TimeSpan? lastOutcomeAt;
    private bool reached = true;
    private bool probing;

    /// <summary>Sends the probe; set once the HTTP client exists.</summary>
    internal Func<Task>? probe;

    internal void Record(bool reachedBackend)
    {
        lock (gate)
        {
            reached = reachedBackend;
            lastOutcomeAt = clock.Elapsed;
        }
    }

    /// <summary>The latest outcome; starts a probe when there was none for a while.</summary>
    public NetworkReachability Current
    {
        get
        {
            bool startProbe;
            bool ok;
            lock (gate)
            {
                ok = reached;
                startProbe = !probing && probe is not null && (lastOutcomeAt is not { } at || clock.Elapsed - at >= QuietBeforeProbe);
                if (startProbe) probing = true;
            }
            if (startProbe) _ = Task.Run(Probe);
            return ok ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        }
    }

    private async Task Probe()
    {
        try { await probe!().ConfigureAwait(false); }
        catch (Exception) { } // the outcome is recorded by the call itself
        finally { lock (gate) probing = false; }
    }
}
