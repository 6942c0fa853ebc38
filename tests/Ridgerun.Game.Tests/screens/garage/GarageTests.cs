/*
 * Tests the garage's car list without a backend: the tests hand answers straight to
 * onRequestSuccess or onRequestFail and then read the rows, the stored records and the message
 * box. A test first fills the list through ListAnswer; those about a purchase then mark the second
 * row as waiting before they deliver the reply. The player in the kit owns cars 1 and 2, has car 1
 * selected and holds 500 diamonds and 30 ads diamonds, and the expected labels and balances follow
 * from that. The remaining tests cover scrolling by arrow and by wheel, and closing the panel.
 */
using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.Game.Tests.menus;

/// <summary>The garage's rows and its handling of the backend's answers, fed in as the client would deliver them.</summary>
public sealed class GarageTests : IDisposable
{
    /// <summary>
    /// Being a field initialiser, this runs before the constructor body, so the canvas and the
    /// stored player exist when the garage is built.
    /// </summary>
    private readonly MenuScreenKit kit = new(MenuScreenKit.Player(sCar: 1, owned: [1, 2]));
    private readonly CarListScript garage;

    public GarageTests()
    {
        garage = GarageBuilder.Create(kit.canvas);
        kit.host.Step();
    }

    public void Dispose() => kit.Dispose();

    private void ListAnswer(params CarsShop[] cars)
    {
        // The panel is switched on directly instead of through its opening animation, so a test
        // that needs final screen positions has to play that animation itself.
        garage.carListMenu!.SetActive(true);
        garage.onRequestSuccess(ServerRequestType.GET_CAR_LIST, new GetCarsResponse { status = 1, cars = cars.ToList() });
        kit.host.Step();
    }

    /// <summary>As after a press of the second row's buy control: the garage waits for the backend's answer about that row.</summary>
    private void AwaitAnswerForSecondRow()
    {
        // Positions count from zero, so 1 is the second row. A purchase answer names a car but no
        // row, and this field tells the garage which row to change.
        garage.waitResponseCarPos = 1;
        garage.waitingResponse = true;
    }

    private CarRowUI Row(int pos) => garage.carUIList![pos];
    /// <summary>
    /// The sprite on the main control tells the states apart: selected, selectable or for sale.
    /// </summary>
    private static string MainSprite(CarRowUI row) => row.btnButWithDiamond!.GetComponent<Image>()!.sprite!.name;

    [Theory]
    [InlineData(10, false, true)] // ten cars: the strip shows four, the right arrow says there are more
    [InlineData(3, false, false)] // three fit: no arrows
    public void Arrows_show_that_the_strip_scrolls_and_a_press_moves_it_a_card(int cars, bool leftShown, bool rightShown)
    {
        ListAnswer(Enumerable.Range(1, cars).Select(id => MenuScreenKit.Car(id)).ToArray());
        kit.host.Step(2);
        var panel = garage.carListMenu!.transform;
        // Hidden arrows are inactive, and the search finds them only because it is told to include
        // inactive objects.
        var left = panel.GetComponentsInChildren<Button>(true).First(b => b.gameObject.name == "ArrowLeft").gameObject;
        var right = panel.GetComponentsInChildren<Button>(true).First(b => b.gameObject.name == "ArrowRight").gameObject;
        Assert.Equal(leftShown, left.activeInHierarchy);
        Assert.Equal(rightShown, right.activeInHierarchy);
        if (!rightShown) return;

        var content = (RectTransform)garage.rowParent!;
        float before = content.anchoredPosition.X;
        right.GetComponent<Button>()!.onClick.Invoke();
        kit.host.Step(2);
        // The content moves left under a fixed window, so going forward one card lowers its x by
        // one card width plus one gap.
        Assert.Equal(before - (GarageBuilder.RowWidth + GarageBuilder.RowSpacing), content.anchoredPosition.X, 1f);
        Assert.True(left.activeInHierarchy);

        // With four of ten cars in view, six moves reach the end. These ten extra presses go
        // beyond it and check that the strip stops there.
        for (int i = 0; i < cars; i++) right.GetComponent<Button>()!.onClick.Invoke();
        kit.host.Step(2);
        Assert.False(right.activeInHierarchy); // at the last card
    }

    /// <summary>
    /// The rows rest on the kit's player, who owns cars 1 and 2. Car 2 has prices but shows none,
    /// since ownership comes first. Car 4 costs 650 against a balance of 500 and is still offered,
    /// so what the player can afford does not change the controls.
    /// </summary>
    public static TheoryData<string, int, int, int, string, string, bool, bool> States => new()
    {
        // case, car id, price, ads price -> main sprite, main label, diamond icon shown, ads control shown
        { "selected", 1, 0, 0, "btn_selected", "Selected", false, false },
        { "owned, not selected", 2, 200, 20, "btn_selectable", "Select", false, false },
        { "for sale, with an ads price", 3, 400, 40, "btn_buy_bg", "400", true, true },
        { "for sale, diamonds only", 4, 650, 0, "btn_buy_bg", "650", true, false },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void A_row_shows_the_controls_of_its_state(string state, int carId, int price, int adsPrice, string sprite, string label, bool coin, bool ads)
    {
        // The text only names the case in the test output; the discard marks it as deliberately
        // unused.
        _ = state;
        ListAnswer(MenuScreenKit.Car(carId, price, adsPrice));
        var row = Row(0);
        Assert.Equal(sprite, MainSprite(row));
        Assert.Equal(label, row.txtDiamondAmount!.text);
        Assert.Equal(coin, row.coin!.activeSelf);
        Assert.Equal(ads, row.btnButWithAdsDiamond!.gameObject.activeSelf);
        if (ads) Assert.Equal(adsPrice.ToString(), row.txtAdsDiamondAmount!.text);
    }

    [Fact]
    public void Rows_follow_the_answer_order_with_name_picture_and_floored_figures()
    {
        ListAnswer(MenuScreenKit.Car(3, topSpeed: 7.9f, force: 16.5f), MenuScreenKit.Car(1), MenuScreenKit.Car(2));
        Assert.Equal([3, 1, 2], garage.carUIList!.Select(r => r.car()!.carId));
        var row = Row(0);
        Assert.Equal("Car 3", row.carName!.GetComponentInChildren<Text>()!.text);
        Assert.Equal("menu_car_3", row.carPhoto!.sprite!.name);
        Assert.True(row.carPhoto.preserveAspect);
        // The figures fit 7.9 × 13 = 102.7, cut to 102 where rounding would give 103, and 16.5 ×
        // 20 = 330. Cutting the decimals before scaling would give 91 and 320.
        Assert.Equal("102", row.topSpeed!.text);
        Assert.Equal("330", row.torque!.text);
    }

    /// <summary>
    /// An ads price of 0 means the car cannot be bought with ads diamonds, so its control must not
    /// react even if something invokes it.
    /// </summary>
    [Fact]
    public void A_car_without_an_ads_price_gives_its_ads_control_no_handler()
    {
        ListAnswer(MenuScreenKit.Car(3, 400, 0), MenuScreenKit.Car(4, 400, 40));
        Assert.Equal(0, Row(0).btnButWithAdsDiamond!.onClick.listenerCount);
        Assert.Equal(1, Row(1).btnButWithAdsDiamond!.onClick.listenerCount);
    }

    [Fact]
    public void A_purchase_selects_the_bought_row_frees_the_old_one_and_stores_balance_and_car()
    {
        ListAnswer(MenuScreenKit.Car(1, 0), MenuScreenKit.Car(3, 400, 40));
        AwaitAnswerForSecondRow();
        // The answer carries the new balance, not the price: 500 - 400 = 100 is stored as it
        // comes.
        garage.onRequestSuccess(ServerRequestType.BUY_CAR, new BuyCarResponse { status = 1, diamond = 100, carId = 3 });

        Assert.Equal("Select", Row(0).txtDiamondAmount!.text);
        Assert.Equal("Selected", Row(1).txtDiamondAmount!.text);
        Assert.False(Row(1).btnButWithAdsDiamond!.gameObject.activeSelf);
        Assert.False(garage.waitingResponse);
        Assert.Equal(3, kit.pref.getCurrentCar()!.carId);
        Assert.Equal(100, kit.pref.getCurrentUserDiamond());
        // The user lives in two places, the stored record and the shared copy in GlobalVars, and
        // both must be updated or the screens would disagree about the balance and the cars.
        var stored = kit.pref.getCurrentUser()!;
        Assert.Equal(3, stored.sCar);
        Assert.Contains(3, stored.ownedCars!);
        Assert.Equal(100, kit.globals.currentUser!.diamond);
        Assert.Equal([1, 2, 3], kit.globals.currentUser.ownedCars!);
        Assert.Equal("100", garage.txtDiamond1!.text);
    }

    [Fact]
    public void An_ads_diamond_purchase_moves_only_the_ads_balance()
    {
        ListAnswer(MenuScreenKit.Car(1, 0), MenuScreenKit.Car(3, 400, 40));
        AwaitAnswerForSecondRow();
        // The 2 is taken over as the new ads balance and is not subtracted from the 30 held
        // before.
        garage.onRequestSuccess(ServerRequestType.BUY_CAR_ADS, new BuyCarWithAdsResponse { status = 1, adsDiamond = 2, carId = 3 });
        Assert.Equal(2, kit.pref.getCurrentUserAdsDiamond());
        Assert.Equal(500, kit.pref.getCurrentUserDiamond());
        Assert.Equal("2", garage.txtAdsDiamond1!.text);
        Assert.Equal(3, kit.pref.getCurrentCar()!.carId);
    }

    [Fact]
    public void Selecting_an_owned_car_with_an_unchanged_balance_keeps_the_counters()
    {
        ListAnswer(MenuScreenKit.Car(1, 0), MenuScreenKit.Car(2, 200, 20));
        AwaitAnswerForSecondRow();
        // A diamond value of -1 means that the balance did not change. Storing it like any other
        // value would leave the player with -1 diamonds.
        garage.onRequestSuccess(ServerRequestType.BUY_CAR, new BuyCarResponse { status = 1, diamond = -1, carId = 2 });
        Assert.Equal(500, kit.pref.getCurrentUserDiamond());
        Assert.Equal("500", garage.txtDiamond1!.text);
        Assert.Equal("Selected", Row(1).txtDiamondAmount!.text);
        Assert.Equal(2, kit.pref.getCurrentUser()!.sCar);
    }

    [Fact]
    public void A_refusal_shows_the_backends_message_and_changes_nothing()
    {
        ListAnswer(MenuScreenKit.Car(1, 0), MenuScreenKit.Car(9, 3200));
        AwaitAnswerForSecondRow();
        // Status 0 marks a refusal although the call itself succeeded, so it arrives through
        // onRequestSuccess and has to be told apart there.
        garage.onRequestSuccess(ServerRequestType.BUY_CAR, new BuyCarResponse { status = 0, message = "Not enough diamonds", carId = 9 });
        Assert.True(kit.alert.isShowing);
        Assert.Equal("Not enough diamonds", kit.alert.tvAlert!.text);
        Assert.False(garage.waitingResponse);
        Assert.Equal("Selected", Row(0).txtDiamondAmount!.text);
        Assert.Equal("3200", Row(1).txtDiamondAmount!.text);
        // The kit stores no current car, so null proves that the refused car was not written.
        Assert.Null(kit.pref.getCurrentCar());
        Assert.Equal(500, kit.pref.getCurrentUserDiamond());
    }

    [Fact]
    public void A_call_that_never_reached_the_backend_lets_the_player_press_again_and_says_so()
    {
        ListAnswer(MenuScreenKit.Car(1, 0), MenuScreenKit.Car(3, 400));
        AwaitAnswerForSecondRow();
        // The waiting flag must be cleared on failure as well, or the garage would go on waiting
        // for an answer that never comes.
        garage.onRequestFail(ServerRequestType.BUY_CAR, "");
        Assert.False(garage.waitingResponse);
        Assert.Equal("Could not reach the game server. Please try again.", kit.alert.tvAlert!.text);
    }

    [Fact]
    public void Closing_removes_the_rows_after_the_panel_has_gone()
    {
        ListAnswer(MenuScreenKit.Car(1, 0), MenuScreenKit.Car(3, 400));
        // The object is fetched now because the row list is empty after closing.
        var first = Row(0).gameObject;
        garage.hideCarList();
        // The panel is still active after 0.5 s and gone by 0.7 s, which leaves time for the
        // closing animation.
        kit.host.RunFor(0.5f);
        Assert.True(garage.carListMenu!.activeSelf);
        kit.host.RunFor(0.2f);
        Assert.False(garage.carListMenu.activeSelf);
        Assert.Empty(garage.carUIList!);
        // An engine object converts to false once it has been destroyed, so this checks the row
        // itself and not just the emptied list.
        Assert.False(first);
    }

    [Fact]
    public void An_answer_for_a_row_that_is_gone_still_settles_the_balance_without_failing()
    {
        ListAnswer(MenuScreenKit.Car(1, 0), MenuScreenKit.Car(3, 400));
        AwaitAnswerForSecondRow();
        // The waiting position stays at 1 while the list is now empty, so using it unchecked as an
        // index would throw before the balance is saved.
        garage.destroyAllCars();
        garage.onRequestSuccess(ServerRequestType.BUY_CAR, new BuyCarResponse { status = 1, diamond = 100, carId = 3 });
        kit.host.Step();
        Assert.False(garage.waitingResponse);
        Assert.Equal(100, kit.pref.getCurrentUserDiamond());
    }

    [Fact]
    public void The_wheel_over_the_strip_brings_later_cars_into_view()
    {
        ListAnswer(MenuScreenKit.SampleCars());
        // The opening animation has to finish first, because the screen positions below are
        // measured on the open panel.
        garage.carListMenu!.GetComponent<Animator>()!.SetBool(DialogAnimation.ShowParameter, true);
        kit.host.RunFor(0.4f);
        var strip = (RectTransform)garage.rowParent!;
        var last = (RectTransform)Row(9).transform;
        Assert.True(last.screenRect.xMin > 1920, "the last car starts off screen");
        float before = strip.anchoredPosition.X;
        // The wheel acts on what lies under the pointer, so the pointer is put on a card inside
        // the strip.
        kit.host.input.pointerPosition = MenuScreenKit.Centre(Row(1));
        // One notch is sent per frame, and 60 are meant to be more than enough to reach the end of
        // the strip.
        for (int i = 0; i < 60; i++)
        {
            kit.host.Scroll(-1);
            kit.host.Step();
        }
        Assert.True(strip.anchoredPosition.X < before, "the strip did not move");
        Assert.True(last.screenRect.xMax <= 1920, "the last car is not in view after scrolling to the end");
    }
}
