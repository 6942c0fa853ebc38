namespace Ridgerun.Game;

/// <summary>A signed-in backend user, as the authentication client knows it.</summary>
public sealed class AuthUser
{
    private readonly AuthClient auth;

    internal AuthUser(AuthClient auth, string uid)
    {
        this.auth = auth;
        this.uid = uid;
    }

    public string uid { get; }

    /// <summary>The current ID token, refreshed first when it is about to expire (or when forced).</summary>
    public Task<string> TokenAsync(bool forceRefresh) => auth.IdTokenAsync(this, forceRefresh);

    public override string ToString() => "user " + uid;
}
