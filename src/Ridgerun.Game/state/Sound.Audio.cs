using Ridgerun.Engine;

namespace Ridgerun.Game;

public sealed partial class Sound
{
    /// <summary>The PCM the entry plays.</summary>
    public AudioClip? clip;
    /// <summary>The playback channel the audio manager made for this entry when it started.</summary>
    public AudioSource? source;
}
