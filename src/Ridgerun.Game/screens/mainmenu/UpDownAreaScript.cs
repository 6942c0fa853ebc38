using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>The badge with the player's place in the weekly tournament and an up or down arrow; hidden without a trend.</summary>
public sealed class UpDownAreaScript : MonoBehaviour
{
    public Text? textArea;
    public Image? arrow;
    public SharedPref? pref;

    public void updateAreas()
    {
        pref ??= SharedPref.getInstance();
        int direction = pref.getArrowDirection();
        if (direction == 0)
        {
            gameObject.SetActive(false);
            return;
        }
        gameObject.SetActive(true);
        if (textArea is not null) textArea.text = placeText(pref.getLastKnownRank());
        if (arrow is not null) arrow.sprite = direction >= 1 ? GameUtils.getUpArrow() : GameUtils.getDownArrow();
    }

    /// <summary>1st, 2nd, 3rd, and "th" for every other place (21 reads 21th).</summary>
    internal static string placeText(int rank) => rank + rank switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };
}
