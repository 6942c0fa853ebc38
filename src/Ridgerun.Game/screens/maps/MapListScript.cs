using System.Globalization;
using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The map list panel of the main menu: every map from the backend's list, fetched on each
/// opening. Selecting a map is a backend call, one at a time; the backend decides whether the
/// player may have it and answers with the map now selected.
/// </summary>
public sealed class MapListScript : MenuListPanel<MapRowUI>, IMapListListener, IServerResponse
{
    // Set by the scene.
    public GameObject? mapListMenu;
    public Text? txtRank;
    public ChangeMapButtonScript? selectMapButton;
    /// <summary>Told after every successful change call, with the map button (the menu shows the map's name too).</summary>
    public Action? mapChanged;

    public Map[]? maps;
    public List<MapRowUI>? mapUIList => rows;

    private protected override GameObject? Panel => mapListMenu;

    protected override void Start()
    {
        pref = SharedPref.getInstance();
        currentUser = SharedUser();
    }

    /// <summary>The menus' shared user; the stored one when the scene has no shared record.</summary>
    private User? SharedUser() => GlobalVars.Instance?.currentUser ?? Pref.getCurrentUser();

    /// <summary>
    /// The menu's map control: opens the map list and fetches it. Named like the garage's opener
    /// (<see cref="CarListScript.showCarListClicked"/>): the main menu opens both panels the same way.
    /// </summary>
    public void showCarListClicked()
    {
        MenuHooks.MapsClicked();
        OpenPanel();
        getMapListFromServer();
    }

    public void hideMapList()
    {
        ClosePanel();
    }

    public void getMapListFromServer() => Fetch(s => s.getMapListAsync(this));

    public void fillList()
    {
        currentUser = SharedUser();
        if (txtRank is not null) txtRank.text = (currentUser?.point ?? 0).ToString(CultureInfo.InvariantCulture);
        FillRows(maps, map => "Map " + map.mapId, (row, map, pos) =>
        {
            setProperties(map, row, currentUser);
            row.fillRow(pos, map);
            row.setListener(this);
        });
    }

    public void destroyAllMaps() => DestroyRows();

    public void setProperties(Map map, MapRowUI ui, User? user)
    {
        // A player who never changed map drives the stored current one.
        var current = string.IsNullOrEmpty(user?.sMap) ? Pref.getCurrentMap() : user.sMap;
        ui.isSelected = user is not null && current == map.mapId;
        if (user?.reachedMaps?.Contains(map.mapId ?? "") == true) ui.isOwned = true;
        ui.changeUI();
    }

    /// <summary>A locked map goes through the same call: the backend checks the points, not the device.</summary>
    public void onMapSelectClicked(int position, Map item)
    {
        if (!TryStartCall(position, currentUser is not null && currentUser.sMap == item.mapId, out var s)) return;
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
        if (Refused(answer)) return;
        if ((rows ?? []).FirstOrDefault(r => r && r.isSelectedRow()) is { } previous)
        {
            previous.setSelected(false);
            previous.changeUI();
        }
        if (PendingRow() is { } row && row.map() is { } map && !string.IsNullOrEmpty(answer.newMap))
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
        if (type == ServerRequestType.CHANGE_MAP) PendingRow()?.loading?.SetActive(isShow);
        else loading?.SetActive(isShow);
    }
}
