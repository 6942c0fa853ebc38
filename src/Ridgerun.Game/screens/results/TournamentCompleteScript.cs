using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>The tournament-over panel: confetti the first time the stored tournament is found ended, and a word to the menu every time.</summary>
public sealed class TournamentCompleteScript : MonoBehaviour
{
    public GameObject? confetti;
    public SharedPref? pref;
    public ITournamentListener? listener;

    protected override void Awake() => pref ??= SharedPref.getInstance();

    public void checkTournamentStatus()
    {
        pref ??= SharedPref.getInstance();
        var tournament = pref.getCurrentTournament();
        bool ended = tournament is { isValid: false };
        if (ended && !pref.getTournamentWasCompleteDialogShown())
        {
            showConfetti();
            pref.setTournamentWasCompleteDialogShown(true);
        }
        if (ended) listener?.onTournamentCompleted();
    }

    public void showConfetti()
    {
        gameObject.SetActive(true);
        confetti?.SetActive(true);
    }

    public void clear()
    {
        gameObject.SetActive(false);
        confetti?.SetActive(false);
    }

    public void setListener(ITournamentListener listener) => this.listener = listener;
}
