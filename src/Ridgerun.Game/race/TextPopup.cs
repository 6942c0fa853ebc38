using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>The "+n" pop-up shown where a backflip was counted; it comes from the pool.</summary>
public sealed class TextPopup : MonoBehaviour, IPooledObject
{
    public string text = "";

    public static TextPopup? Create(Vector3 pos, int count)
    {
        var go = ObjectPooler.getInstance()?.getItem(Constants.POOL_TEXT_POPUP, pos, 0f);
        var popup = go?.GetComponent<TextPopup>();
        popup?.Setup(count);
        return popup;
    }

    public void Setup(int rotateCount) => text = "+" + rotateCount.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void onObjectSpawn() { }
}
