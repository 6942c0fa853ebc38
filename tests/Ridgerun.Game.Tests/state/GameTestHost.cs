using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.Game.Tests;

/// <summary>A headless engine with its own data folder and preference store; wall clock under test control.</summary>
internal sealed class GameTestHost : IDisposable
{
    public readonly SimulationHost host = new() { clockFollowsFrames = false };
    public ManualClock clock => host.clock;
    public SharedPref pref => SharedPref.getInstance();

    public void Dispose()
    {
        host.context.MakeCurrent();
        var dataPath = Application.persistentDataPath;
        host.context.GetService<SharedPref>()?.Store.Dispose();
        host.Dispose();
        try { if (Directory.Exists(dataPath)) Directory.Delete(dataPath, recursive: true); } catch (IOException) { }
    }
}
