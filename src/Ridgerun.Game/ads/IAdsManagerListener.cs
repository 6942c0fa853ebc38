namespace Ridgerun.Game;

/// <summary>What a screen hears from the ads manager; <c>adsType</c> is an <see cref="AdUnitType"/> kind name.</summary>
public interface IAdsManagerListener
{
    void onAdsReady(string adsType);
    void onAdsClosed(string adsType);
    void onAdsOpening(string adsType);
    void onClickableStatusChanged(string adsType, bool isClickable);
    void onRewardAdsCompleted(string adsType);
    void onAdsLoadError(string adsType);
}
