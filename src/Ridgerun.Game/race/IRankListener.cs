namespace Ridgerun.Game;

/// <summary>Gives the rank text (the race controller).</summary>
public interface IRankListener
{
    string updateRankText();
}
