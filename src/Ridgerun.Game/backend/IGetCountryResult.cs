namespace Ridgerun.Game;

/// <summary>The listener of a country lookup.</summary>
public interface IGetCountryResult
{
    /// <summary>The code was found and stored.</summary>
    void onCountryCodeRequestCompleted();

    /// <summary>An answer came but its body was not a readable JSON answer.</summary>
    void onCountryCodeRequestNotCompleted();
}
