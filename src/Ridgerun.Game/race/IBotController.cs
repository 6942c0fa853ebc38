namespace Ridgerun.Game;

/// <summary>A ghost car that applies the replay's samples.</summary>
public interface IBotController
{
    void onTickReady(int tick);
}
