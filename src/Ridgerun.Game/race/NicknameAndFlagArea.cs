using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>The name tag over a car: it follows the car, hides while the car is away after a crash and fades.</summary>
public sealed class NicknameAndFlagArea : MonoBehaviour
{
    public float carSize;
    public float alpha = 1f;

    /// <summary>Places the tag over the car.</summary>
    public void UpdateUI(CarController car)
    {
        var p = car.transform.position;
        transform.position = new Vector3(p.X, p.Y + (carSize > 0.0001f ? carSize : 1.2f), transform.position.Z);
    }

    public void setEnable(bool isEnable) => gameObject.SetActive(isEnable);

    public void changeAlpha(float value) => alpha = value;
}
