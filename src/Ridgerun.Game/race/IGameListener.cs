namespace Ridgerun.Game;

/// <summary>Finish reports of the cars to the race.</summary>
public interface IGameListener
{
    /// <summary>The human car crossed the finish.</summary>
    void onIWasCompleted();

    /// <summary>A ghost car crossed the finish.</summary>
    void onBotWasCompleted();
}
