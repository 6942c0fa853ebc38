namespace Ridgerun.Engine;

/// <summary>The ear of the game: a global pause of all audio output and a master volume.</summary>
public static class AudioListener
{
    /// <summary>While true every source stands still where it is and nothing is heard; sources keep reporting that they play.</summary>
    public static bool pause
    {
        get => AudioSystem.Current.globalPause;
        set => AudioSystem.Current.globalPause = value;
    }

    /// <summary>Master volume, 0..1.</summary>
    public static float volume
    {
        get => AudioSystem.Current.masterVolume;
        set => AudioSystem.Current.masterVolume = value;
    }
}
