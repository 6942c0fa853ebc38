namespace Ridgerun.Game;

/// <summary>
/// One entry of the audio catalogue, filled in the scene and never stored. The audio side adds
/// the clip and the source made for it (another part of this partial class) once the engine
/// has audio types.
/// </summary>
public sealed partial class Sound
{
    public string? name;
    public float volume;
    public bool loop;
    public bool is3D;
}
