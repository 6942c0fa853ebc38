namespace Ridgerun.Game;

/// <summary>Told when the main menu's intro animation has ended.</summary>
public interface IMainAnimation
{
    void onAnimationCompleted();
}

/// <summary>Told by the tournament-over panel that the stored tournament has ended.</summary>
public interface ITournamentListener
{
    void onTournamentCompleted();
}
