namespace Ridgerun.Game;

public sealed partial class GlobalVars
{
    /// <summary>The scene's message box, set by the scene; the garage and the map selection show refusals in it.</summary>
    public TextAlertDialog? alert;
}
