using System.Globalization;
using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The map list panel of the main menu: every map from the backend's list, fetched on each
/// opening. Selecting a map is a backend call, one at a time; the backend decides whether the
/// player may have it and answers with the map now selected.
/// </summary>
public sealed class MapListScript : MonoBehaviour, IMapListListener, IServerResponse
{
    public const float CloseDelay = 0.6f;

    // Set by the scene.
    public MapRowUI? rowTemplate;
    /// <summary>Where the rows go (the list's content); the list itself when unset.</summary>
    public Transform? rowParent;
    public GameObject? loading;
    public GameObject? mapListMenu;
    public Text? txtRank;
    public ChangeMapButtonScript? selectMapButton;
    /// <summary>The backend client; the running game's when unset.</summary>
    public ServerRequestBuilder? server;
    /// <summary>Told after every successful change call, with the map button (the menu shows the map's name too).</summary>
    public Action? mapChanged;

    public SharedPref? pref;
    public User? currentUser;
    public Map[]? maps;
    public List<MapRowUI>? mapUIList;
    public int waitResponseCarPos = -1;
    public bool waitingResponse;

    private Coroutine? closing;

    private ServerRequestBuilder? Server => server ? server : ServerRequestBuilder.Instance;
    private SharedPref Pref => pref ??= SharedPref.getInstance();

    protected override void Start()
    {
        pref = SharedPref.getInstance();
        currentUser = SharedUser();
    }

    /// <summary>The menus' shared user; the stored one when the scene has no shared record.</summary>
    private User? SharedUser() => GlobalVars.Instance?.currentUser ?? Pref.getCurrentUser();

    public void showCarListClicked()
    {
        MenuHooks.MapsClicked();
        AudioManager.instance?.Play(Constants.AUDIO_BUTTON_CLICK);
        if (closing is not null) { StopCoroutine(closing); closing = null; }
        mapListMenu?.SetActive(true);
        mapListMenu?.GetComponent<Animator>()?.SetBool(DialogAnimation.ShowParameter, true);
        getMapListFromServer();
    }

    public void hideMapList()
    {
        AudioManager.instance?.Play(Constants.AUDIO_BUTTON_CLICK);
        mapListMenu?.GetComponent<Animator>()?.SetBool(DialogAnimation.ShowParameter, false);
        if (closing is not null) StopCoroutine(closing);
        closing = StartCoroutine(CloseLater());
    }

    private IEnumerator<object?> CloseLater()
    {
        yield return new WaitForSeconds(CloseDelay);
        closing = null;
        mapListMenu?.SetActive(false);
        destroyAllMaps();
    }

    public void getMapListFromServer()
    {
        if (Server is { } s) s.getMapListAsync(this);
        else MenuTexts.Alert(MenuTexts.ServerUnreachable);
    }

    public void fillList()
    {
        currentUser = SharedUser();
        if (txtRank is not null) txtRank.text = (currentUser?.point ?? 0).ToString(CultureInfo.InvariantCulture);
        if (mapUIList is null) mapUIList = new List<MapRowUI>();
        else destroyAllMaps();
        if (maps is null || rowTemplate is null) return;
        var parent = rowParent ? rowParent! : transform;
        for (int pos = 0; pos < maps.Length; pos++)
        {
            var map = maps[pos];
            var row = Instantiate(rowTemplate.gameObject, parent).GetComponent<MapRowUI>()!;
            row.gameObject.SetActive(true);
            row.name = "Map " + map.mapId;
            setProperties(map, row, currentUser);
            row.fillRow(pos, map);
            row.setListener(this);
            mapUIList.Add(row);
        }
    }

    public void destroyAllMaps()
    {
        if (mapUIList is null) return;
        foreach (var row in mapUIList)
            if (row) Destroy(row.gameObject);
        mapUIList.Clear();
    }

    public void setProperties(Map map, MapRowUI ui, User? user)
    {
        ui.isSelected = user is not null && user.sMap == map.mapId;
        if (user?.reachedMaps?.Contains(map.mapId ?? "") == true) ui.isOwned = true;
        ui.changeUI();
    }

    /// <summary>A locked map goes through the same call: the backend checks the points, not the device.</summary>
    public void onMapSelectClicked(int position, Map item)
    {
        if (waitingResponse) return;
        if (currentUser is not null && currentUser.sMap == item.mapId)
        {
            waitResponseCarPos = -1;
            return;
        }
        if (Server is not { } s)
        {
            MenuTexts.Alert(MenuTexts.ServerUnreachable);
            return;
        }
        waitResponseCarPos = position;
        waitingResponse = true;
        MenuHooks.MapSelected(item.mapId ?? "");
        s.getChangeMapSync(item.mapId, Pref.getUserid(), this);
    }

    public void onRequestSuccess(ServerRequestType type, object any)
    {
        if (type == ServerRequestType.GET_MAP_LIST && any is GetMapListResponse list)
        {
            maps = list.maps?.ToArray() ?? [];
            fillList();
        }
        else if (type == ServerRequestType.CHANGE_MAP && any is ChangeMapResponse change)
            ChangeAnswered(change);
    }

    private void ChangeAnswered(ChangeMapResponse answer)
    {
        if (answer.status != 1)
        {
            MenuTexts.Alert(answer.message);
            waitingResponse = false;
            return;
        }
        var rows = mapUIList ?? [];
        if (rows.FirstOrDefault(r => r && r.isSelectedRow()) is { } previous)
        {
            previous.setSelected(false);
            previous.changeUI();
        }
        // The row may be gone (the panel closed and opened again while the call was pending).
        if (waitResponseCarPos >= 0 && waitResponseCarPos < rows.Count && rows[waitResponseCarPos] is { } row && row
            && row.map() is { } map && !string.IsNullOrEmpty(answer.newMap))
        {
            var shared = GlobalVars.Instance?.currentUser ?? currentUser ?? Pref.getCurrentUser() ?? new User();
            (shared.reachedMaps ??= new List<string>()).Add(answer.newMap);
            shared.sMap = answer.newMap;
            Pref.setCurrentMap(map.mapId);
            currentUser = shared;
            Pref.setCurrentUser(currentUser);
            setProperties(map, row, currentUser);
        }
        if (selectMapButton) selectMapButton!.updateMap();
        mapChanged?.Invoke();
        waitingResponse = false;
    }

    /// <summary>No answer at all: the press is forgotten so the player can press again.</summary>
    public void onRequestFail(ServerRequestType type, string message)
    {
        Debug.Log(message);
        if (type == ServerRequestType.CHANGE_MAP) waitingResponse = false;
        MenuTexts.Alert(MenuTexts.ServerUnreachable);
    }

    public void onLoadingShow(ServerRequestType type, bool isShow)
    {
        if (type == ServerRequestType.CHANGE_MAP)
        {
            if (waitResponseCarPos >= 0 && mapUIList is { } rows && waitResponseCarPos < rows.Count && rows[waitResponseCarPos] is { } row && row)
                row.loading?.SetActive(isShow);
        }
        else loading?.SetActive(isShow);
    }
}
