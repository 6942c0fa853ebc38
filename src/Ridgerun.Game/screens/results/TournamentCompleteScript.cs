using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The tournament-over panel: the first time the stored tournament is found ended it shows with
/// confetti, and the menu hears of the end (and opens the leaderboard) once the player has closed
/// it; later starts tell the menu at once.
/// </summary>
public sealed class TournamentCompleteScript : MonoBehaviour
{
    public GameObject? confetti;
    public SharedPref? pref;
    public ITournamentListener? listener;
    private bool telling;

    protected override void Awake() => pref ??= SharedPref.getInstance();

    public void checkTournamentStatus()
    {
        pref ??= SharedPref.getInstance();
        var tournament = pref.getCurrentTournament();
        bool ended = tournament is { isValid: false };
        if (!ended) return;
        if (!pref.getTournamentWasCompleteDialogShown())
        {
            showConfetti();
            pref.setTournamentWasCompleteDialogShown(true);
            telling = true;
            return;
        }
        listener?.onTournamentCompleted();
    }

    public void showConfetti()
    {
        // In front of the menu's later screens (the results among them), so its OK can be reached.
        transform.SetAsLastSibling();
        gameObject.SetActive(true);
        confetti?.SetActive(true);
    }

    /// <summary>The OK control: hides the panel, then lets the menu go on to the leaderboard.</summary>
    public void clear()
    {
        gameObject.SetActive(false);
        confetti?.SetActive(false);
        if (!telling) return;
        telling = false;
        listener?.onTournamentCompleted();
    }

    public void setListener(ITournamentListener listener) => this.listener = listener;
}
