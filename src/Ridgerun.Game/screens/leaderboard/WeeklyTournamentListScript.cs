/*
 * Runs the weekly page from fetch to visible rows. Each opening calls getTournamentFromServer,
 * which empties the table and sends a request; the reply arrives in onRequestSuccess, and fillRows
 * sorts the players into _data and reloads the list. The list then calls back for the count, size
 * and view of its cells, and CellViewVisibilityChanged writes the data into them. Joining takes
 * the same path with a new tournament, after storing its id. fillRows appends to _data, so the
 * rows must be cleared before it runs.
 */
using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The weekly page: the table of the player's tournament by score with the prize of each place,
/// the time left, and once the tournament is over a button that joins the next one (paying the
/// prizes of the ended one on the backend) and subscribes to the new tournament's push topic.
/// </summary>
public sealed class WeeklyTournamentListScript : MonoBehaviour, IServerResponse, IRecyclingListDataSource
{
    /// <summary>
    /// Used both by the row template and by GetCellViewSize; the two must agree or rows overlap or
    /// drift apart.
    /// </summary>
    public const float RowHeight = 120f;

    public GameObject? loading;
    public Text? tvTournamentInfo;
    public GameObject? btnJoinNextTournamentArea;
    public ScrollRect? scrollRect;
    public VerticalLayoutGroup? verticalLayoutGroup;
    public SharedPref? pref;
    /// <summary>
    /// In order of place: the position in this list is the cell's dataIndex and also the row's
    /// index.
    /// </summary>
    public List<WeeklyTournamentRowObject>? _data;
    public RecyclingListView? scroller;
    /// <summary>The row template: a cell view carrying a <see cref="WeeklyTournamentRowUI"/>.</summary>
    public RecyclingCellView? rowTemplate;

    protected override void Awake() => pref ??= SharedPref.getInstance();

    public void getTournamentFromServer()
    {
        if (scroller is not null)
        {
            scroller.dataSource = this;
            scroller.cellViewVisibilityChanged = CellViewVisibilityChanged;
        }
        _data = new List<WeeklyTournamentRowObject>();
        // The last opening's rows go at once: a failed fetch leaves the page empty, not stale.
        scroller?.ReloadData();
        pref ??= SharedPref.getInstance();
        var id = pref.getTournamentId();
        // Ends a glide left from the last opening, so that it does not carry on into the new rows.
        scrollRect?.StopMovement();
        // A player without a stored tournament has nothing to fetch; the table has been emptied by
        // now and stays so.
        if (id.Length == 0) return;
        if (ServerRequestBuilder.Instance is { } backend) backend.getTournamentAsync(id, this);
        else Debug.LogWarning("Tournament not fetched: the backend client is not running");
    }

    public void onJoinNextTournamentClicked()
    {
        AnalyticsHelper.JoinTournamentListClicked();
        // Hidden before the request goes out, so a second press cannot send another join; a
        // refusal or failure shows it again.
        btnJoinNextTournamentArea?.SetActive(false);
        pref ??= SharedPref.getInstance();
        if (ServerRequestBuilder.Instance is { } backend) backend.joinNewTournament(pref.getUserid(), this);
        else onRequestFail(ServerRequestType.JOIN_NEW_TOURNAMENT, "");
    }

    /// <summary>
    /// Acts only when the request type and the payload's class match; other replies are ignored.
    /// </summary>
    public void onRequestSuccess(ServerRequestType type, object any)
    {
        pref ??= SharedPref.getInstance();
        if (type == ServerRequestType.GET_TOURNAMENT && any is GetTournamentResponse got)
        {
            if (got.tournament is not { } tournament) return;
            fillRows(tournament);
            TournamentUtils.findMyRankInTournament(tournament);
        }
        else if (type == ServerRequestType.JOIN_NEW_TOURNAMENT && any is JoinNewTournamentResponse joined)
        {
            // A refusal carries no tournament: the player may try again.
            if (joined.tournament is not { } tournament || string.IsNullOrEmpty(joined.tournamentId))
            {
                btnJoinNextTournamentArea?.SetActive(true);
                return;
            }
            // Drops the ended tournament's rows, to which fillRows would otherwise add the new
            // ones.
            _data?.Clear();
            // The next opening reads this id, and so fetches the joined tournament.
            pref.setTournamentId(joined.tournamentId);
            scroller?.ClearRecycled();
            fillRows(tournament);
            TournamentUtils.findMyRankInTournament(tournament);
            // The flag belonged to the ended tournament; the new one starts with its completion
            // dialog not yet shown.
            pref.setTournamentWasCompleteDialogShown(false);
            subscribeToTopic(joined.tournamentId);
        }
    }

    private static void subscribeToTopic(string topic)
    {
        // Taken before the continuation, which runs on the default scheduler and posts its log
        // line back through this queue. A failed subscription is only logged and does not undo the
        // join.
        var mainThread = MainThread.Queue;
        BackendServices.Current.messaging.SubscribeAsync(topic).ContinueWith(done => mainThread.Post(() =>
            Debug.Log("Tournament topic subscription " + (done.IsCompletedSuccessfully ? "completed" : "failed") + ": " + topic)),
            TaskScheduler.Default);
    }

    /// <summary>
    /// Only a failed join has something to restore; a failed fetch leaves the table as emptied.
    /// </summary>
    public void onRequestFail(ServerRequestType type, string message)
    {
        if (type == ServerRequestType.JOIN_NEW_TOURNAMENT) btnJoinNextTournamentArea?.SetActive(true);
    }

    public void onLoadingShow(ServerRequestType type, bool isShow)
    {
        if (loading) loading!.SetActive(isShow);
    }

    public void fillRows(Tournament tournament)
    {
        btnJoinNextTournamentArea?.SetActive(!tournament.isValid);
        // Heights are controlled only while the tournament runs; once it is over the list falls
        // back to its own height, leaving room for the join button.
        if (verticalLayoutGroup is not null) verticalLayoutGroup.childControlHeight = tournament.isValid;
        _data ??= new List<WeeklyTournamentRowObject>();
        var (text, completed) = DateUtils.getTimeRemaining(tournament.endDate);
        if (tvTournamentInfo is not null) tvTournamentInfo.text = text;
        // The end date overrides isValid: a tournament still marked valid but past its end gets
        // the join button too.
        if (completed == 1)
        {
            btnJoinNextTournamentArea?.SetActive(true);
            if (verticalLayoutGroup is not null) verticalLayoutGroup.childControlHeight = false;
        }
        // Sorts a copy, so the tournament's own users keep their order; a missing list counts as
        // empty.
        var users = new List<TournamentUser>(tournament.users ?? []);
        // Highest score first: 30, 50, 40 becomes 50, 40, 30, and the 50 gets index 0 and the
        // first prize. Players with equal points come in no guaranteed order, as List.Sort is not
        // stable.
        users.Sort((a, b) => b.point.CompareTo(a.point));
        for (int i = 0; i < users.Count; i++) _data.Add(new WeeklyTournamentRowObject(users[i], i, tournament));
        scroller?.ReloadData();
    }

    // ---- the recycling list's data source

    public int GetNumberOfCells(RecyclingListView view) => _data?.Count ?? 0;

    public float GetCellViewSize(RecyclingListView view, int dataIndex) => RowHeight;

    public RecyclingCellView GetCellView(RecyclingListView view, int dataIndex, int cellIndex)
    {
        var cell = view.GetCellView(rowTemplate ?? throw new InvalidOperationException("the weekly page has no row template"));
        cell.name = "Cell " + dataIndex;
        return cell;
    }

    /// <summary>
    /// Cells are reused, so their content is written anew when they become visible. A cell going
    /// out of view, or one whose index no longer fits _data, is left alone.
    /// </summary>
    public void CellViewVisibilityChanged(RecyclingCellView cellView)
    {
        if (!cellView.active || _data is null || cellView.dataIndex < 0 || cellView.dataIndex >= _data.Count) return;
        cellView.GetComponent<WeeklyTournamentRowUI>()?.fillUI(_data[cellView.dataIndex]);
    }
}
