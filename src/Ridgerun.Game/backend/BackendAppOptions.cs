namespace Ridgerun.Game;

/// <summary>A backend project: its app name and, when it is not the game's own backend, its address.</summary>
public sealed class BackendAppOptions
{
    public string name = BackendServices.DefaultAppName;

    /// <summary>Empty means the backend the game was started with.</summary>
    public string serverUrl = "";
}
