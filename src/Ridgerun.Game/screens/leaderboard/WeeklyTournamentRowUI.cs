using System.Globalization;
using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>One row view of the weekly table: place, name, prize with its diamond icons, score; the player's own row tinted.</summary>
public sealed class WeeklyTournamentRowUI : MonoBehaviour
{
    public Text? tvOrder, tvNickname, tvReward, tvScore;
    public Image? imageBackground;
    public GameObject? gem1, gem2, gem3;

    public void fillUI(WeeklyTournamentRowObject obj)
    {
        if (tvOrder is not null) tvOrder.text = (obj.index + 1).ToString(CultureInfo.InvariantCulture) + ".";
        if (tvNickname is not null) tvNickname.text = obj.user.userName ?? "";
        if (tvScore is not null) tvScore.text = obj.user.point.ToString(CultureInfo.InvariantCulture);
        if (tvReward is not null) tvReward.text = obj.reward > 0 ? obj.reward.ToString(CultureInfo.InvariantCulture) : "";
        int gems = gemCount(obj.index, obj.reward);
        gem1?.SetActive(gems >= 1);
        gem2?.SetActive(gems >= 2);
        gem3?.SetActive(gems >= 3);
        if (imageBackground is not null)
        {
            bool me = obj.user.userId is not null && obj.user.userId == SharedPref.getInstance().getUserid();
            imageBackground.color = imageBackground.color with { a = me ? 0.4f : 0f };
        }
    }

    /// <summary>Three diamonds for the winner, two for second, one for third and for any later place with a prize.</summary>
    internal static int gemCount(int place, int reward) => place switch
    {
        0 => 3,
        1 => 2,
        2 => 1,
        _ => reward > 0 ? 1 : 0,
    };
}
