using System.Diagnostics.CodeAnalysis;
using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// What the garage and the map list have in common: a panel that slides in and out through its
/// animator, rows built from the backend's list on every opening and dropped on closing, and one
/// change call at a time, whose row is remembered by its position.
/// </summary>
public abstract class MenuListPanel<TRow> : MonoBehaviour where TRow : MonoBehaviour
{
    public const float CloseDelay = 0.6f;

    // Set by the scene.
    public TRow? rowTemplate;
    /// <summary>Where the rows go (the list's content); the panel script's own object when unset.</summary>
    public Transform? rowParent;
    public GameObject? loading;
    /// <summary>The backend client; the running game's when unset.</summary>
    public ServerRequestBuilder? server;

    public SharedPref? pref;
    public User? currentUser;
    /// <summary>The row of the pending call; -1 when none.</summary>
    public int waitResponseCarPos = -1;
    public bool waitingResponse;

    private protected List<TRow>? rows;
    private Coroutine? closing;

    private protected ServerRequestBuilder? Server => server ? server : ServerRequestBuilder.Instance;

    private protected SharedPref Pref => pref ??= SharedPref.getInstance();

    /// <summary>The panel shown and hidden (the one whose animator slides it).</summary>
    private protected abstract GameObject? Panel { get; }

    /// <summary>Click sound, then the panel is shown; a close still pending is called off.</summary>
    private protected void OpenPanel()
    {
        AudioManager.instance?.Play(Constants.AUDIO_BUTTON_CLICK);
        if (closing is not null) { StopCoroutine(closing); closing = null; }
        Panel?.SetActive(true);
        Panel?.GetComponent<Animator>()?.SetBool(DialogAnimation.ShowParameter, true);
    }

    /// <summary>Click sound, the hide animation, and <see cref="CloseDelay"/> later the panel goes with its rows.</summary>
    private protected void ClosePanel()
    {
        AudioManager.instance?.Play(Constants.AUDIO_BUTTON_CLICK);
        Panel?.GetComponent<Animator>()?.SetBool(DialogAnimation.ShowParameter, false);
        if (closing is not null) StopCoroutine(closing);
        closing = StartCoroutine(CloseLater());
    }

    private IEnumerator<object?> CloseLater()
    {
        yield return new WaitForSeconds(CloseDelay);
        closing = null;
        Panel?.SetActive(false);
        DestroyRows();
    }

    private protected void Fetch(Action<ServerRequestBuilder> call)
    {
        if (Server is { } s) call(s);
        else MenuTexts.Alert(MenuTexts.ServerUnreachable);
    }

    /// <summary>Drops the rows there are and builds one active row per item from the template.</summary>
    private protected void FillRows<TItem>(TItem[]? items, Func<TItem, string> rowName, Action<TRow, TItem, int> fill)
    {
        if (rows is null) rows = new List<TRow>();
        else DestroyRows();
        if (items is null || rowTemplate is null) return;
        var parent = rowParent ? rowParent! : transform;
        for (int pos = 0; pos < items.Length; pos++)
        {
            var item = items[pos];
            var row = Instantiate(rowTemplate.gameObject, parent).GetComponent<TRow>()!;
            row.gameObject.SetActive(true);
            row.name = rowName(item);
            fill(row, item, pos);
            rows.Add(row);
        }
    }

    private protected void DestroyRows()
    {
        if (rows is null) return;
        foreach (var row in rows)
            if (row) Destroy(row.gameObject);
        rows.Clear();
    }

    /// <summary>
    /// The checks before a change call: none while one is pending, none for what is already
    /// selected, an alert without a backend. Otherwise the row's position is kept and the call is pending.
    /// </summary>
    private protected bool TryStartCall(int position, bool alreadySelected, [NotNullWhen(true)] out ServerRequestBuilder? backend)
    {
        backend = null;
        if (waitingResponse) return false;
        if (alreadySelected)
        {
            waitResponseCarPos = -1;
            return false;
        }
        if (Server is not { } s)
        {
            MenuTexts.Alert(MenuTexts.ServerUnreachable);
            return false;
        }
        waitResponseCarPos = position;
        waitingResponse = true;
        backend = s;
        return true;
    }

    /// <summary>A refused change: the backend's message is shown and the press is forgotten.</summary>
    private protected bool Refused(BaseResponse answer)
    {
        if (answer.status == 1) return false;
        MenuTexts.Alert(answer.message);
        waitingResponse = false;
        return true;
    }

    /// <summary>The row of the pending call, while it is still there (the panel may have closed and opened again).</summary>
    private protected TRow? PendingRow() =>
        waitResponseCarPos >= 0 && rows is { } list && waitResponseCarPos < list.Count && list[waitResponseCarPos] is { } row && row ? row : null;
}
