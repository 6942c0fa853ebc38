namespace Ridgerun.Game;

/// <summary>
/// The listener of every backend operation; called on the main thread only. Success means only
/// that the call went through: the listener reads <c>status</c> itself.
/// </summary>
public interface IServerResponse
{
    /// <summary><paramref name="any"/> is the decoded response record; an empty text for AUTH, UPLOAD_FILE and DOWNLOAD_FILE.</summary>
    void onRequestSuccess(ServerRequestType type, object any);

    /// <summary>The call raised an error or was canceled.</summary>
    void onRequestFail(ServerRequestType type, string message);

    /// <summary>A call of this type starts (true) or has ended (false).</summary>
    void onLoadingShow(ServerRequestType type, bool isShow);
}
