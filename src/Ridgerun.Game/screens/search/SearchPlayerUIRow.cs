using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>One row of the rival search: flag, name, points and car picture; a spinner until it is filled.</summary>
public sealed class SearchPlayerUIRow : MonoBehaviour
{
    public Image? flag;
    public Text? nickName;
    public Text? starCount;
    public Image? carImage;
    public GameObject? loading;
    public GameObject? contentArea;
    public PlayerPool? currentItem;

    public void setValue(string? country, string? username, int point, int carId, bool isHuman)
    {
        _ = isHuman;
        if (flag is not null)
        {
            flag.sprite = GameUtils.getFlagSprite((country ?? "none").ToLowerInvariant()) ?? GameUtils.getFlagSprite("none");
            flag.preserveAspect = true;
        }
        if (nickName is not null) nickName.text = username ?? "";
        if (starCount is not null) starCount.text = point.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (carImage is not null) carImage.sprite = GameUtils.getCarMenuSprite("car_" + carId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        loading?.SetActive(false);
        contentArea?.SetActive(true);
    }

    public IEnumerator<object?> fillAsRival(PlayerPool player, bool isHuman)
    {
        currentItem = player;
        setValue(player.country, player.userName, player.point, player.carId, false);
        yield return null;
    }

    /// <summary>Back to the empty state (a new search after a failed one).</summary>
    internal void clear()
    {
        currentItem = null;
        loading?.SetActive(true);
        contentArea?.SetActive(false);
    }
}
