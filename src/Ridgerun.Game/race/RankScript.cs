using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>Shows the player's rank, asked of the race controller every physics step.</summary>
public sealed class RankScript : MonoBehaviour
{
    public Text? txtRank;
    public IRankListener? listener;

    protected override void Awake() => txtRank ??= GetComponent<Text>();

    public void setListener(IRankListener l) => listener = l;

    protected override void FixedUpdate()
    {
        if (listener is null || txtRank is null) return;
        var text = listener.updateRankText();
        // The same rank most steps: keep the label (and its layout) as it is.
        if (!string.Equals(txtRank.text, text, StringComparison.Ordinal)) txtRank.text = text;
    }
}
