using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The countdown before the start: its animation shows 3, 2, 1 and GO, plays the countdown sound
/// as it starts and, when it ends, lets the player drive and tells the race controller.
/// </summary>
public sealed class StartCounterScript : MonoBehaviour
{
    public GameObject? three, two, one, go;
    public CarController? currentPlayer;
    public GameController? gameController;

    public void setCurrentPlayer(CarController cp) => currentPlayer = cp;

    /// <summary>Event at the animation's start.</summary>
    public void onCounterAnimationStart() => RaceSound.Play(Constants.AUDIO_START_COUNT);

    /// <summary>Event at the animation's end.</summary>
    public void onAnimationCompleted()
    {
        gameObject.SetActive(false);
        if (currentPlayer is not null) currentPlayer.isPlayable = true;
        gameController?.startPlayable();
    }

    public void releaseAll()
    {
        currentPlayer = null;
        gameController = null;
    }
}
