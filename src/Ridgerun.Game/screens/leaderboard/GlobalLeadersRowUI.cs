/*
 * fillViews writes one table entry into whichever of its views are set. Because the list recycles
 * row views, it overwrites every value on each call, with an empty text for a missing name.
 */
using System.Globalization;
using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>One row view of the global table: flag, place, name and points; the player's own row tinted.</summary>
public sealed class GlobalLeadersRowUI : MonoBehaviour
{
    public Image? flag;
    public Text? tvRank, tvNickname, tvPoint;
    public Image? imageBackground;

    public void fillViews(GlobalTournamentRowObject item)
    {
        if (flag is not null)
        {
            flag.sprite = GameUtils.getFlagSprite((item.item.country ?? "").ToLowerInvariant());
            flag.preserveAspect = true;
        }
        if (tvRank is not null) tvRank.text = item.index.ToString(CultureInfo.InvariantCulture) + ".";
        if (tvNickname is not null) tvNickname.text = item.item.userName ?? "";
        if (tvPoint is not null) tvPoint.text = item.item.point.ToString(CultureInfo.InvariantCulture);
        // Both cases set the alpha, or a view reused from the player's row would keep its tint.
        if (imageBackground is not null) imageBackground.color = imageBackground.color with { a = item.isMe ? 0.5f : 0f };
    }
}
