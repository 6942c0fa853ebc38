namespace Ridgerun.Game;

/// <summary>What a garage row tells the garage: one of its two buy controls was pressed.</summary>
public interface ICarListListener
{
    /// <summary>The main control: buy with diamonds, or select an owned car.</summary>
    void onChildButtonClicked(int position, CarsShop item);

    /// <summary>The buy-with-ads-diamonds control.</summary>
    void onAdsButtonClickListener(int position, CarsShop item);
}
