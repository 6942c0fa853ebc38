namespace Ridgerun.Game;

/// <summary>What the car and the flip counter tell the nitro bar.</summary>
public interface INitroDelegate
{
    void onNitroEarned();
    void onNitroSpend();
}
