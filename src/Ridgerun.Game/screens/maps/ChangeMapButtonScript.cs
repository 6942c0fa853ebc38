using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>The main menu's map button: shows the selected map's picture.</summary>
public sealed class ChangeMapButtonScript : MonoBehaviour
{
    /// <summary>The button's own image.</summary>
    public Image? content;

    public void updateMap()
    {
        var image = content ? content! : GetComponent<Image>();
        if (image is null) return;
        var map = GlobalVars.Instance?.currentUser?.sMap ?? SharedPref.getInstance().getCurrentMap();
        image.sprite = GameUtils.getMapHome(map);
        transform.Find("border")?.gameObject.SetActive(true);
        image.color = image.color.Alpha(1f);
        image.SetNativeSize();
    }
}
