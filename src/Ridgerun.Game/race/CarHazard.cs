using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>What every hazard of a track does to a car that touches it.</summary>
internal static class CarHazard
{
    /// <summary>Crashes the car whose chassis <paramref name="other"/> is, with the crash sound when it is on screen; anything else is left alone.</summary>
    public static void Crash(Collider2D other)
    {
        var go = other.gameObject;
        if (go.layer != LayerMask.NameToLayer(Constants.CAR_LAYER)) return;
        var car = go.GetComponent<CarController>();
        if (car is null) return;
        if (RaceSound.IsVisible(go)) RaceSound.Play(Constants.AUDIO_CRASH);
        car.onDamageStart();
    }
}
