/*
 * Runs the garage panel: opening it asks the backend for the cars, and the answer comes back
 * through onRequestSuccess, which rebuilds the rows. A press on a row goes through Press to the
 * backend, and BuyAnswered then updates the stored user, the shared in-memory user and the rows
 * together. waitingResponse blocks further presses while a buy is pending, and waitResponseCarPos
 * remembers which row was pressed. Since the rows can be destroyed or rebuilt before the answer
 * arrives, that position is checked again before use.
 */
using System.Globalization;
using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The garage panel of the main menu: every car from the backend's list, fetched on each opening,
/// one row per car. Buying and selecting go through the backend, one call at a time; the backend's
/// answer sets the balance, the owned cars and the selected car.
/// </summary>
public sealed class CarListScript : MonoBehaviour, ICarListListener, IServerResponse
{
    /// <summary>
    /// Seconds between starting the hide animation and switching the panel off, which give the
    /// animation time to play.
    /// </summary>
    public const float CloseDelay = 0.6f;

    // Set by the scene.
    public CarRowUI? rowTemplate;
    /// <summary>Where the rows go (the list's content); the garage itself when unset.</summary>
    public Transform? rowParent;
    /// <summary>
    /// Shown for list calls; a buy uses the indicator of the pressed row.
    /// </summary>
    public GameObject? loading;
    public GameObject? carListMenu;
    public Text? txtDiamond1, txtDiamond2, txtAdsDiamond1, txtAdsDiamond2;
    /// <summary>The backend client; the running game's when unset.</summary>
    public ServerRequestBuilder? server;
    /// <summary>Told after a new current car was stored (the menu shows the selected car).</summary>
    public Action<CarsShop>? selectedCarChanged;

    public SharedPref? pref;
    /// <summary>
    /// Read from storage on each fillList and null before the first one, so users of it have to
    /// allow for null.
    /// </summary>
    public User? currentUser;
    public CarsShop[]? cars;
    public List<CarRowUI>? carUIList;
    /// <summary>
    /// Index into carUIList of the row last pressed, or -1. It is not cleared when an answer
    /// arrives, so it can outlive its row.
    /// </summary>
    public int waitResponseCarPos = -1;
    public bool waitingResponse;

    private Coroutine? closing;

    private ServerRequestBuilder? Server => server ? server : ServerRequestBuilder.Instance;

    protected override void Start()
    {
        pref = SharedPref.getInstance();
        updateDiamondText();
    }

    /// <summary>
    /// Fetches the store on first use, so the public methods work even when called before Start.
    /// </summary>
    private SharedPref Pref => pref ??= SharedPref.getInstance();

    public void showCarListClicked()
    {
        MenuHooks.HideBanner();
        MenuHooks.CarsClicked();
        AudioManager.instance?.Play(Constants.AUDIO_BUTTON_CLICK);
        // A close still waiting would switch off the reopened panel and destroy its rows, so it is
        // stopped first.
        if (closing is not null) { StopCoroutine(closing); closing = null; }
        carListMenu?.SetActive(true);
        carListMenu?.GetComponent<Animator>()?.SetBool(DialogAnimation.ShowParameter, true);
        updateDiamondText();
        getCarsFromServer();
    }

    public void hideCarList()
    {
        MenuHooks.ShowBanner();
        AudioManager.instance?.Play(Constants.AUDIO_BUTTON_CLICK);
        carListMenu?.GetComponent<Animator>()?.SetBool(DialogAnimation.ShowParameter, false);
        // A second hide restarts the wait, so that one close at most is pending.
        if (closing is not null) StopCoroutine(closing);
        closing = StartCoroutine(CloseLater());
    }

    private IEnumerator<object?> CloseLater()
    {
        yield return new WaitForSeconds(CloseDelay);
        // Cleared because the coroutine is about to end, and a later opening should not try to
        // stop it.
        closing = null;
        carListMenu?.SetActive(false);
        destroyAllCars();
    }

    public void getCarsFromServer()
    {
        if (Server is { } s) s.getCarListAsync(this);
        else MenuTexts.Alert(MenuTexts.ServerUnreachable);
    }

    /// <summary>
    /// Rebuilds the rows from cars with a freshly read user. Old rows go first, so a second answer
    /// does not double the list; with no cars or no template the list stays empty.
    /// </summary>
    public void fillList()
    {
        currentUser = Pref.getCurrentUser();
        if (carUIList is null) carUIList = new List<CarRowUI>();
        else destroyAllCars();
        if (cars is null || rowTemplate is null) return;
        var parent = rowParent ? rowParent! : transform;
        for (int pos = 0; pos < cars.Length; pos++)
        {
            var car = cars[pos];
            var row = Instantiate(rowTemplate.gameObject, parent).GetComponent<CarRowUI>()!;
            row.gameObject.SetActive(true);
            row.name = "Car " + car.carId.ToString(CultureInfo.InvariantCulture);
            setProperties(car, row, currentUser);
            row.fillValues(car, pos);
            row.setListener(this);
            // Rows are added in the order of cars, so the position handed to a row is also its
            // index in carUIList.
            carUIList.Add(row);
        }
    }

    public void destroyAllCars()
    {
        if (carUIList is null) return;
        // A row may already have been destroyed elsewhere, hence the test before Destroy. The list
        // is emptied but kept.
        foreach (var row in carUIList)
            if (row) Destroy(row.gameObject);
        carUIList.Clear();
    }

    public void setProperties(CarsShop item, CarRowUI ui, User? user)
    {
        ui.isSelected = user is not null && user.sCar == item.carId;
        // Ownership is only switched on here, while the selection above is set either way.
        if (user?.ownedCars?.Contains(item.carId) == true) ui.isOwned = true;
        ui.changeButtonUI();
    }

    /// <summary>
    /// Reads the balances from storage, not from currentUser, so a new balance must be stored
    /// before this is called.
    /// </summary>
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
        if (waitingResponse) return;
        // The car is already selected, so no call is made and the remembered row is dropped.
        if (currentUser is not null && currentUser.sCar == item.carId)
        {
            waitResponseCarPos = -1;
            return;
        }
        if (Server is not { } s)
        {
            MenuTexts.Alert(MenuTexts.ServerUnreachable);
            return;
        }
        // Set before the call because onLoadingShow uses it to find the row whose indicator to
        // switch.
        waitResponseCarPos = position;
        if (withAds) MenuHooks.CarSelectedWithAds(item.carPhoto ?? "");
        else MenuHooks.CarSelected(item.carPhoto ?? "");
        // Raised before the call: if the answer came back during the call, raising it afterwards
        // would undo the reset and block later presses.
        waitingResponse = true;
        if (withAds) s.getBuyCarAdsAsync(item.carId, Pref.getUserid(), this);
        else s.getBuyCarAsync(item.carId, Pref.getUserid(), this);
    }

    public void onRequestSuccess(ServerRequestType type, object any)
    {
        if (type == ServerRequestType.GET_CAR_LIST && any is GetCarsResponse list)
        {
            // An answer without a list counts as an empty one, which clears the rows.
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
        // Any status but 1 is a refusal: the backend's message is shown, balance and selection
        // stay as they were, and presses are allowed again.
        if (answer.status != 1)
        {
            MenuTexts.Alert(answer.message);
            waitingResponse = false;
            return;
        }
        var shared = GlobalVars.Instance?.currentUser;
        currentUser ??= Pref.getCurrentUser() ?? new User();
        // A balance of -1 is not stored; the steps below for the rows and the selected car still
        // run.
        if (balance != -1)
        {
            if (withAds) Pref.setCurrentUserAdsDiamond(balance);
            else Pref.setCurrentUserDiamond(balance);
            SetBalance(currentUser, balance, withAds, answerCarId);
            Pref.setCurrentUser(currentUser);
            if (shared is not null) SetBalance(shared, balance, withAds, answerCarId);
            updateDiamondText();
        }

        var rows = carUIList ?? [];
        // The old selection is cleared before the new row is marked, or two rows would show as
        // selected.
        if (rows.FirstOrDefault(r => r && r.isSelectedRow()) is { } previous)
        {
            previous.setSelected(false);
            previous.changeButtonUI();
        }

        // The row may be gone (the panel closed and opened again while the call was pending).
        if (waitResponseCarPos >= 0 && waitResponseCarPos < rows.Count && rows[waitResponseCarPos] is { } row && row && row.car() is { } car)
        {
            currentUser.ownedCars ??= new List<int>();
            // Keeps the ids unique: with cars 1 and 2 owned, choosing 2 changes nothing and buying
            // 3 gives 1, 2, 3. The shared list has its own check, which also holds if both
            // variables refer to one user.
            if (!currentUser.ownedCars.Contains(car.carId))
            {
                currentUser.ownedCars.Add(car.carId);
                if (shared is not null && !(shared.ownedCars ??= new List<int>()).Contains(car.carId)) shared.ownedCars.Add(car.carId);
            }
            currentUser.sCar = car.carId;
            // When there is a shared user, that record is the one stored last, so it must already
            // carry the new balance, owned car and selection.
            if (shared is not null)
            {
                shared.sCar = car.carId;
                Pref.setCurrentUser(shared);
            }
            else Pref.setCurrentUser(currentUser);
            setProperties(car, row, currentUser);
            Pref.setCurrentCar(car);
            selectedCarChanged?.Invoke(car);
        }
        waitingResponse = false;
    }

    /// <summary>
    /// Changes just one of the two balances, but sets the selected car as well.
    /// </summary>
    private static void SetBalance(User user, int balance, bool withAds, int carId)
    {
        if (withAds) user.adsDiamond = balance;
        else user.diamond = balance;
        user.sCar = carId;
    }

    /// <summary>No answer at all: the press is forgotten so the player can press again.</summary>
    public void onRequestFail(ServerRequestType type, string message)
    {
        // A failed list call leaves the flag alone, as a buy may still be pending.
        if (type == ServerRequestType.BUY_CAR || type == ServerRequestType.BUY_CAR_ADS) waitingResponse = false;
        MenuTexts.Alert(MenuTexts.ServerUnreachable);
    }

    public void onLoadingShow(ServerRequestType type, bool isShow)
    {
        // Gives null when the position no longer fits, for instance position 4 after the rows were
        // cleared; the buy branches then do nothing.
        var row = waitResponseCarPos >= 0 && carUIList is { } rows && waitResponseCarPos < rows.Count ? rows[waitResponseCarPos] : null;
        if (type == ServerRequestType.BUY_CAR) { if (row) row!.loadingDiamond?.SetActive(isShow); }
        else if (type == ServerRequestType.BUY_CAR_ADS) { if (row) row!.loadingAdsDiamond?.SetActive(isShow); }
        else loading?.SetActive(isShow);
    }
}
