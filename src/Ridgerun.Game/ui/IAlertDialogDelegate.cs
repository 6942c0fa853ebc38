namespace Ridgerun.Game;

/// <summary>Told once when the player confirms a dialog.</summary>
public interface IAlertDialogDelegate
{
    void onContinueClickListener();
}
