namespace Ridgerun.Game;

/// <summary>
/// The listener of one attempt of a screen's backend call: it passes the answer on only while its
/// attempt is still the current one, so an answer that arrives after the screen gave up on it (a
/// time-out, a retry, a closed dialog) changes nothing.
/// </summary>
internal sealed class BootCall(IServerResponse target, Func<BootCall, bool> isCurrent) : IServerResponse
{
    public void onRequestSuccess(ServerRequestType type, object any) { if (isCurrent(this)) target.onRequestSuccess(type, any); }
    public void onRequestFail(ServerRequestType type, string message) { if (isCurrent(this)) target.onRequestFail(type, message); }
    public void onLoadingShow(ServerRequestType type, bool isShow) { if (isCurrent(this)) target.onLoadingShow(type, isShow); }
}
