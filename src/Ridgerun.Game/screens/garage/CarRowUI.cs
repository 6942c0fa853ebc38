using System.Globalization;
using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// One car of the garage: picture, name, speed and power figures, and its buy controls, whose
/// look follows the row's state (selected, owned, for sale).
/// </summary>
public sealed class CarRowUI : MonoBehaviour
{
    public const string SelectedSprite = "Sprites/UI/CarListMenu/btn_selected";
    public const string SelectableSprite = "Sprites/UI/CarListMenu/btn_selectable";
    public const string BuySprite = "Sprites/UI/CarListMenu/btn_buy_bg";

    // Set by the template.
    public GameObject? carName;
    public Image? carPhoto;
    public Text? topSpeed, torque;
    public Button? btnButWithDiamond;
    public GameObject? loadingDiamond;
    public Button? btnButWithAdsDiamond;
    public GameObject? loadingAdsDiamond;
    public Text? txtDiamondAmount;
    public GameObject? coin;
    public Text? txtAdsDiamondAmount;

    public CarsShop? item;
    public float speedMultiply = 13f;
    public float forceMultiply = 20f;
    public ICarListListener? listener;
    public bool isSelected;
    public bool isOwned;

    public void fillValues(CarsShop car, int pos)
    {
        item = car;
        if (carName?.GetComponentInChildren<Text>() is { } name) name.text = car.carName ?? "";
        if (carPhoto is not null)
        {
            carPhoto.sprite = GameUtils.getCarMenuSprite(car.carPhoto ?? "");
            carPhoto.preserveAspect = true;
        }
        if (topSpeed is not null) topSpeed.text = Figure(car.topSpeed * speedMultiply);
        if (torque is not null) torque.text = Figure(car.addForceValue * forceMultiply);
        changeButtonUI();

        // The listener is read at press time: the garage sets itself after filling the row.
        btnButWithDiamond?.onClick.AddListener(() => listener?.onChildButtonClicked(pos, car));
        if (car.adsDiamond > 0) btnButWithAdsDiamond?.onClick.AddListener(() => listener?.onAdsButtonClickListener(pos, car));
    }

    /// <summary>Shown figures are floored: a top speed of 7.9 reads 102.</summary>
    internal static string Figure(float value) => ((long)MathF.Floor(value)).ToString(CultureInfo.InvariantCulture);

    public void changeButtonUI()
    {
        if (item is null) return;
        if (isSelected)
        {
            SetMain(SelectedSprite, "Selected");
            coin?.SetActive(false);
            btnButWithAdsDiamond?.gameObject.SetActive(false);
        }
        else if (isOwned)
        {
            // The ads-diamond control stays as it was: a car bought here keeps it hidden.
            SetMain(SelectableSprite, "Select");
            coin?.SetActive(false);
        }
        else
        {
            SetMain(BuySprite, item.diamond.ToString(CultureInfo.InvariantCulture));
            coin?.SetActive(true);
            btnButWithAdsDiamond?.gameObject.SetActive(item.adsDiamond > 0);
            if (txtAdsDiamondAmount is not null) txtAdsDiamondAmount.text = item.adsDiamond.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void SetMain(string spritePath, string label)
    {
        if (btnButWithDiamond?.GetComponent<Image>() is { } image)
        {
            image.sprite = GameUtils.getSprite(spritePath);
            image.preserveAspect = true;
        }
        if (txtDiamondAmount is not null) txtDiamondAmount.text = label;
    }

    public void setSelected(bool val) => isSelected = val;
    public bool isSelectedRow() => isSelected;
    public void setOwned(bool val) => isOwned = val;
    public CarsShop? car() => item;
    public void setListener(ICarListListener list) => listener = list;
}
