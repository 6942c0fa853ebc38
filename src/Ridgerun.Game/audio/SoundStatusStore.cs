namespace Ridgerun.Game;

/// <summary>Where the sound on/off setting lives: 1 on, 0 off, 1 when never written.</summary>
public interface ISoundStatusStore
{
    int getSoundStatus();
    void setSoundStatus(int status);
}

/// <summary>A setting kept in memory only, for games and tests without a preference store.</summary>
internal sealed class MemorySoundStatusStore : ISoundStatusStore
{
    private int status = 1;
    public int getSoundStatus() => status;
    public void setSoundStatus(int value) => status = value;
}
