namespace Ridgerun.Game;

/// <summary>The base of every answer of a remote function. <c>status</c> 1 means done; any other value is a refusal.</summary>
public class BaseResponse
{
    /// <summary>The backend's verdict: 1 means the operation was done.</summary>
    public int status;

    /// <summary>A text for the player, shown by some screens when <c>status</c> is not 1.</summary>
    public string? message;
}
