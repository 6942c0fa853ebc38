/*
 * Opening the panel shows the stored balances at once and requests the car list; the answer
 * arrives in onRequestSuccess, which fills the rows. A press on a row comes back through
 * ICarListListener to Press, which sends one buy call, and BuyAnswered applies the reply to the
 * stored user, the shared user in GlobalVars and the rows. waitingResponse marks the pending call
 * and PendingRow gives the row it belongs to.
 */
using System.Globalization;
using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The garage panel of the main menu: every car from the backend's list, fetched on each opening,
/// one row per car. Buying and selecting go through the backend, one call at a time; the backend's
/// answer sets the balance, the owned cars and the selected car.
/// </summary>
public sealed class CarListScript : MenuListPanel<CarRowUI>, ICarListListener, IServerResponse
{
    // Set by the scene.
    public GameObject? carListMenu;
    /// <summary>
    /// Each text is optional: GarageBuilder sets only the first of each pair, and updateDiamondText
    /// skips those left null.
    /// </summary>
    public Text? txtDiamond1, txtDiamond2, txtAdsDiamond1, txtAdsDiamond2;
    /// <summary>Told after a new current car was stored (the menu shows the selected car).</summary>
    public Action<CarsShop>? selectedCarChanged;

    /// <summary>
    /// Null until the first list answer; an answer without a list makes it an empty array.
    /// </summary>
    public CarsShop[]? cars;
    public List<CarRowUI>? carUIList => rows;

    private protected override GameObject? Panel => carListMenu;

    protected override void Start()
    {
        pref = SharedPref.getInstance();
        updateDiamondText();
    }

    public void showCarListClicked()
    {
        MenuHooks.HideBanner();
        MenuHooks.CarsClicked();
        OpenPanel();
        updateDiamondText();
        getCarsFromServer();
    }

    public void hideCarList()
    {
        MenuHooks.ShowBanner();
        ClosePanel();
    }

    public void getCarsFromServer() => Fetch(s => s.getCarListAsync(this));

    public void fillList()
    {
        // Read again on each fill, so the rows are marked from the user as now stored.
        currentUser = Pref.getCurrentUser();
        FillRows(cars, car => "Car " + car.carId.ToString(CultureInfo.InvariantCulture), (row, car, pos) =>
        {
            // The flags go in before fillValues, which stores the car and then draws the controls
            // from them. On a row without a car yet, the redraw inside setProperties does nothing.
            setProperties(car, row, currentUser);
            row.fillValues(car, pos);
            row.setListener(this);
        });
    }

    public void destroyAllCars() => DestroyRows();

    public void setProperties(CarsShop item, CarRowUI ui, User? user)
    {
        ui.isSelected = user is not null && user.sCar == item.carId;
        // Ownership is only ever switched on here, while isSelected is set both ways. A row that
        // loses the selection therefore still offers "Select" rather than a price.
        if (user?.ownedCars?.Contains(item.carId) == true) ui.isOwned = true;
        ui.changeButtonUI();
    }

    public void updateDiamondText()
    {
        var diamonds = Pref.getCurrentUserDiamond().ToString(CultureInfo.InvariantCulture);
        var adsDiamonds = Pref.getCurrentUserAdsDiamond().ToString(CultureInfo.InvariantCulture);
        if (txtDiamond1 is not null) txtDiamond1.text = diamonds;
        if (txtDiamond2 is not null) txtDiamond2.text = diamonds;
        if (txtAdsDiamond1 is not null) txtAdsDiamond1.text = adsDiamonds;
        if (txtAdsDiamond2 is not null) txtAdsDiamond2.text = adsDiamonds;
    }

    public void onChildButtonClicked(int position, CarsShop item) => Press(position, item, withAds: false);

    public void onAdsButtonClickListener(int position, CarsShop item) => Press(position, item, withAds: true);

    /// <summary>
    /// No price or ownership check here: the backend decides, and an owned car goes through the
    /// same call, which selects it. Presses while a call is pending are dropped.
    /// </summary>
    private void Press(int position, CarsShop item, bool withAds)
    {
        // The second argument tells whether the pressed car is already the selected one. On false,
        // neither the menu hook nor the backend is called.
        if (!TryStartCall(position, currentUser is not null && currentUser.sCar == item.carId, out var s)) return;
        if (withAds) MenuHooks.CarSelectedWithAds(item.carPhoto ?? "");
        else MenuHooks.CarSelected(item.carPhoto ?? "");
        if (withAds) s.getBuyCarAdsAsync(item.carId, Pref.getUserid(), this);
        else s.getBuyCarAsync(item.carId, Pref.getUserid(), this);
    }

    public void onRequestSuccess(ServerRequestType type, object any)
    {
        // Both the request type and the answer's class must match; any other pair is ignored.
        if (type == ServerRequestType.GET_CAR_LIST && any is GetCarsResponse list)
        {
            cars = list.cars?.ToArray() ?? [];
            fillList();
        }
        else if (type == ServerRequestType.BUY_CAR && any is BuyCarResponse buy)
            BuyAnswered(buy, buy.diamond, withAds: false, buy.carId);
        else if (type == ServerRequestType.BUY_CAR_ADS && any is BuyCarWithAdsResponse buyAds)
            BuyAnswered(buyAds, buyAds.adsDiamond, withAds: true, buyAds.carId);
    }

    private void BuyAnswered(BaseResponse answer, int balance, bool withAds, int answerCarId)
    {
        if (Refused(answer)) return;
        // The shared user can be a different object from currentUser, so each change below is made
        // to both.
        var shared = GlobalVars.Instance?.currentUser;
        currentUser ??= Pref.getCurrentUser() ?? new User();
        // A balance of -1 leaves the stored balances alone, but the selection below still goes
        // ahead. With 40 and withAds false, diamond becomes 40 and adsDiamond keeps its value.
        if (balance != -1)
        {
            if (withAds) Pref.setCurrentUserAdsDiamond(balance);
            else Pref.setCurrentUserDiamond(balance);
            SetBalance(currentUser, balance, withAds, answerCarId);
            Pref.setCurrentUser(currentUser);
            if (shared is not null) SetBalance(shared, balance, withAds, answerCarId);
            updateDiamondText();
        }

        // The old selection is cleared before the pending row is marked, so two rows never show
        // "Selected" together. If both are the same row, setProperties below marks it again.
        if ((rows ?? []).FirstOrDefault(r => r && r.isSelectedRow()) is { } previous)
        {
            previous.setSelected(false);
            previous.changeButtonUI();
        }

        if (PendingRow() is { } row && row.car() is { } car)
        {
            currentUser.ownedCars ??= new List<int>();
            // Selecting an owned car gets the same kind of answer as buying, so the id is added
            // only when absent. The second Contains also prevents a double entry when shared and
            // currentUser are one object.
            if (!currentUser.ownedCars.Contains(car.carId))
            {
                currentUser.ownedCars.Add(car.carId);
                if (shared is not null && !(shared.ownedCars ??= new List<int>()).Contains(car.carId)) shared.ownedCars.Add(car.carId);
            }
            currentUser.sCar = car.carId;
            // When a shared user exists, it is the one written last and so the one that stays
            // stored.
            if (shared is not null)
            {
                shared.sCar = car.carId;
                Pref.setCurrentUser(shared);
            }
            else Pref.setCurrentUser(currentUser);
            setProperties(car, row, currentUser);
            // Stored before the callback runs, so a listener that reads the current car finds the
            // new one.
            Pref.setCurrentCar(car);
            selectedCarChanged?.Invoke(car);
        }
        waitingResponse = false;
    }

    private static void SetBalance(User user, int balance, bool withAds, int carId)
    {
        if (withAds) user.adsDiamond = balance;
        else user.diamond = balance;
        // The answer's car becomes the selected one along with the balance; BuyAnswered then sets
        // sCar again from the pending row, if there is one.
        user.sCar = carId;
    }

    /// <summary>No answer at all: the press is forgotten so the player can press again.</summary>
    public void onRequestFail(ServerRequestType type, string message)
    {
        // A failed list fetch leaves the flag alone, since a buy call may still be pending; the
        // alert is shown for every type.
        if (type == ServerRequestType.BUY_CAR || type == ServerRequestType.BUY_CAR_ADS) waitingResponse = false;
        MenuTexts.Alert(MenuTexts.ServerUnreachable);
    }

    public void onLoadingShow(ServerRequestType type, bool isShow)
    {
        // A buy call spins on the pressed row's own control, while other requests use the panel's
        // spinner.
        if (type == ServerRequestType.BUY_CAR) PendingRow()?.loadingDiamond?.SetActive(isShow);
        else if (type == ServerRequestType.BUY_CAR_ADS) PendingRow()?.loadingAdsDiamond?.SetActive(isShow);
        else loading?.SetActive(isShow);
    }
}
