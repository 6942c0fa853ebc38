using System.Globalization;
using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// One map of the map list: picture, name, the points it needs, a lock while not reached, and a
/// green frame when selected; the control reads "Selected" (green) on the current map, "Select"
/// (blue) on a reached one and "Unlock" (gold) on a locked one.
/// </summary>
public sealed class MapRowUI : MonoBehaviour
{

    // Set by the template.
    public Image? mapBorder;
    public Image? mapPhoto;
    public Text? txtMapName, txtNeedRank;
    public Image? lockArea;
    public Button? btnSelect;
    public GameObject? loading;

    public Map? mCurrentMap;
    public IMapListListener? listener;
    public bool isSelected;
    public bool isOwned;

    public void fillRow(int pos, Map map)
    {
        mCurrentMap = map;
        if (txtMapName is not null) txtMapName.text = map.mapName ?? "";
        if (txtNeedRank is not null) txtNeedRank.text = map.needRank.ToString(CultureInfo.InvariantCulture);
        if (mapPhoto is not null) mapPhoto.sprite = GameUtils.getMapSprite(map.mapId ?? "");
        changeUI();
        btnSelect?.onClick.AddListener(() => listener?.onMapSelectClicked(pos, map));
    }

    public void changeUI()
    {
        if (mapBorder is not null) mapBorder.color = isSelected ? Palette.SelectedBorder : Color.white;
        lockArea?.gameObject.SetActive(!isOwned);
        if (btnSelect is null) return;
        var (label, color) = controlLook(isSelected, isOwned);
        if (btnSelect.GetComponent<Image>() is { } back) back.sprite = UiSprites.Button(color);
        if (btnSelect.GetComponentInChildren<Text>() is { } text) text.text = label;
    }

    internal static (string label, Color color) controlLook(bool selected, bool owned) =>
        selected ? ("Selected", Palette.Green) : owned ? ("Select", Palette.Blue) : ("Unlock", Palette.Gold);

    public void setSelected(bool val) => isSelected = val;
    public bool isSelectedRow() => isSelected;
    public void setOwned(bool val) => isOwned = val;
    public void setListener(IMapListListener list) => listener = list;
    public Map? map() => mCurrentMap;
}
