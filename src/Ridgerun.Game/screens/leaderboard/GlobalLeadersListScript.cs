using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The global page: the best players as the backend sends them, by points, the player's row
/// tinted, or added at the bottom with an estimated place when the player is not among them.
/// Rows are shown through a recycling list, so only the rows on screen have views.
/// </summary>
public sealed class GlobalLeadersListScript : MonoBehaviour, IServerResponse, IRecyclingListDataSource
{
    public const float RowHeight = 100f;

    public GameObject? loading;
    public SharedPref? pref;
    public ScrollRect? scrollRect;
    public List<GlobalTournamentRowObject> _data = new();
    public RecyclingListView? scroller;
    /// <summary>The row template: a cell view carrying a <see cref="GlobalLeadersRowUI"/>.</summary>
    public RecyclingCellView? rowTemplate;

    protected override void Awake() => pref ??= SharedPref.getInstance();

    public void getGlobalList()
    {
        if (scroller is not null)
        {
            scroller.dataSource = this;
            scroller.cellViewVisibilityChanged = CellViewVisibilityChanged;
        }
        _data = new List<GlobalTournamentRowObject>();
        // The last opening's rows go at once: a failed fetch leaves the page empty, not stale.
        scroller?.ReloadData();
        scrollRect?.StopMovement();
        if (ServerRequestBuilder.Instance is { } backend) backend.getLeaderboardAsync(this);
        else Debug.LogWarning("Leaderboard not fetched: the backend client is not running");
    }

    public void onRequestSuccess(ServerRequestType type, object any)
    {
        if (type != ServerRequestType.GET_LEADERBOARD || any is not GetLeaderboardResponse response) return;
        pref ??= SharedPref.getInstance();
        var me = new User { userName = pref.getUsername(), country = pref.getCountryCode(), point = pref.getCurrentUserPoint() };
        fillList(response, me);
    }

    public void onRequestFail(ServerRequestType type, string message) { }

    public void onLoadingShow(ServerRequestType type, bool isShow)
    {
        if (loading) loading!.SetActive(isShow);
    }

    public void fillList(GetLeaderboardResponse res, User me)
    {
        var rows = new List<UserLeaderboard>(res.userList ?? []);
        rows.Sort((a, b) => b.point.CompareTo(a.point));
        bool meFound = false;
        for (int i = 0; i < rows.Count; i++)
        {
            _data.Add(new GlobalTournamentRowObject(rows[i], i + 1));
            if (rows[i].isMe) meFound = true;
        }
        int reference = referencePoint(rows);
        if (!meFound)
        {
            var mine = new UserLeaderboard { isMe = true, country = me.country, point = me.point, userName = me.userName };
            _data.Add(new GlobalTournamentRowObject(mine, estimatePlace(res.userCount, rows.Count, reference, me.point)));
        }
        scroller?.ReloadData();
    }

    /// <summary>The points of the second-to-last row of the sorted table, 0 read as 1; 0 for fewer than two rows.</summary>
    internal static int referencePoint(IReadOnlyList<UserLeaderboard> sorted)
    {
        if (sorted.Count < 2) return 0;
        int point = sorted[^2].point;
        return point == 0 ? 1 : point;
    }

    /// <summary>
    /// The player's place below a table of <paramref name="rowCount"/> rows out of
    /// <paramref name="userCount"/> players, scaled by the points of the table's second-to-last
    /// row (<paramref name="reference"/>): userCount − trunc((userCount − rows) / reference × points).
    /// Without a reference (fewer than two rows) the player comes right after the last row; a
    /// place above the table's end (points the table does not hold) is the table's end.
    /// </summary>
    internal static int estimatePlace(int userCount, int rowCount, int reference, int point)
    {
        if (reference == 0) return rowCount + 1;
        double scaled = Math.Truncate((double)(userCount - rowCount) / reference * point);
        double place = userCount - scaled;
        return (int)Math.Clamp(place, Math.Max(1, rowCount), int.MaxValue);
    }

    // ---- the recycling list's data source

    public int GetNumberOfCells(RecyclingListView view) => _data.Count;

    public float GetCellViewSize(RecyclingListView view, int dataIndex) => RowHeight;

    public RecyclingCellView GetCellView(RecyclingListView view, int dataIndex, int cellIndex)
    {
        var cell = view.GetCellView(rowTemplate ?? throw new InvalidOperationException("the global page has no row template"));
        cell.name = "Cell " + dataIndex;
        return cell;
    }

    public void CellViewVisibilityChanged(RecyclingCellView cellView)
    {
        if (!cellView.active || cellView.dataIndex < 0 || cellView.dataIndex >= _data.Count) return;
        cellView.GetComponent<GlobalLeadersRowUI>()?.fillViews(_data[cellView.dataIndex]);
    }
}
