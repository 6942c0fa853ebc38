using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The badge with the player's place in the weekly tournament and an up or down arrow; hidden
/// without a trend, and for a player with no points who is not in the table (whose stored place
/// is only the stand-in 1) or has nobody who scored beside them (a fresh week's only member).
/// </summary>
public sealed class UpDownAreaScript : MonoBehaviour
{
    public Text? textArea;
    public Image? arrow;
    public SharedPref? pref;

    public void updateAreas()
    {
        pref ??= SharedPref.getInstance();
        int direction = pref.getArrowDirection();
        if (direction == 0 || !hasStanding(pref))
        {
            gameObject.SetActive(false);
            return;
        }
        gameObject.SetActive(true);
        if (textArea is not null) textArea.text = placeText(pref.getLastKnownRank());
        if (arrow is not null) arrow.sprite = direction >= 1 ? GameUtils.getUpArrow() : GameUtils.getDownArrow();
    }

    internal static bool hasStanding(SharedPref pref)
    {
        if (pref.getCurrentUser() is { point: > 0 }) return true;
        var id = pref.getUserid();
        // In the table with no points yet, the place means something only beside someone who scored.
        return !string.IsNullOrEmpty(id) && pref.getCurrentTournament()?.users is { } table
            && table.Any(u => u.userId == id) && table.Any(u => u.userId != id && u.point > 0);
    }

    /// <summary>1st, 2nd, 3rd, and "th" for every other place (21 reads 21th).</summary>
    internal static string placeText(int rank) => rank + rank switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };
}
