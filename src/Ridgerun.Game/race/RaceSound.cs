using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>The race's sounds: named effects and the engine loop, played only for cars on screen.</summary>
internal static class RaceSound
{
    /// <summary>Whether an audio manager is running (the engine fade needs one).</summary>
    public static bool hasManager => AudioManager.instance is not null;

    public static void Play(string name) => AudioManager.instance?.Play(name);

    /// <summary>Fades a looping sound in (play) or out over <paramref name="time"/> seconds.</summary>
    public static void PlayWithTouch(string name, bool play, float time) => AudioManager.instance?.PlayWithTouch(name, play, time);

    /// <summary>Whether the nearest renderer on the object or above it was drawn inside the camera's view.</summary>
    public static bool IsVisible(GameObject go)
    {
        var r = go.GetComponentInParent<Renderer>();
        return r is not null && r.isVisible;
    }
}
