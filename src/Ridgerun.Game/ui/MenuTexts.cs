namespace Ridgerun.Game;

/// <summary>Texts the menus show the player for failures of their own.</summary>
internal static class MenuTexts
{
    /// <summary>A garage or map call that never reached the backend (no answer at all).</summary>
    public const string ServerUnreachable = "Could not reach the game server. Please try again.";

    /// <summary>Shows a text in the scene's shared message box, when the scene has one.</summary>
    public static void Alert(string? message)
    {
        if (string.IsNullOrEmpty(message)) return;
        if (GlobalVars.Instance?.alert is { } alert && alert) alert.showDialog(message);
    }
}
