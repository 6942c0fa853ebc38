using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The nitro held by the player: earned by backflips, spent while driving on both wheels.
/// Spending and the extras are measured in physics steps.
/// </summary>
public sealed class Nitro
{
    public float nitroCapacity = 5f;
    public float currentNitro;
    public float earnNitroPerSpin = 1f;
    public float spendNitroAmount = 2.5f;
    public float additionalForce = 100f;
    public float additionalSpeed = 1f;
    public bool isUsable = true;

    /// <summary>One backflip's worth; a bar at or above capacity earns nothing (so it may end a little above it).</summary>
    public void earnNitro()
    {
        if (currentNitro < nitroCapacity) currentNitro += earnNitroPerSpin;
    }

    /// <summary>One physics step of use.</summary>
    public void spendNitro()
    {
        if (currentNitro > 0f && isUsable) currentNitro -= Time.fixedDeltaTime * spendNitroAmount;
    }

    public void setUsable(bool val) => isUsable = val;
    public bool getUsable() => isUsable;
    public float getNormalizedValue() => currentNitro / nitroCapacity;
    public float getCapacity() => nitroCapacity;
    public float getCurrentNitro() => currentNitro;

    // Nitro counts as available only with more than a step's worth (plus a margin) left.
    private bool available => currentNitro > Time.fixedDeltaTime + 0.01f && isUsable;

    public float getAdditionalForce() => available ? additionalForce : 0f;
    public float getAdditionalSpeed() => available ? additionalSpeed : 0f;
}
