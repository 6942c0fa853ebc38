using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;
using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The authentication client: anonymous sign-in, sign-in with a token, refresh before expiry,
/// and recovery of an account whose session was lost. The session (uid and tokens) lives in the
/// backend client's encrypted store in the data folder, so a later run starts signed in; each
/// account's recovery secret lives beside it in a store of its own ("account.dat"), so a lost or
/// unreadable session file still leaves the device able to prove its account. Both events are
/// raised on the main thread, through the queue of the engine that made the client; a handler
/// added while a user is signed in (a restored session) hears of that user on the next frame.
/// </summary>
public sealed class AuthClient
{
    private const string UidKey = "auth.uid", IdTokenKey = "auth.idToken", RefreshKey = "auth.refreshToken", ExpiresKey = "auth.expiresAt";

    private const string RecoveryPrefix = "recovery.";

    private readonly BackendHttp http;
    private readonly EncryptedPrefStore store;
    private readonly EncryptedPrefStore recovery;
    private readonly MainThreadQueue mainThread;
    private readonly Lock gate = new();
    private Session? session;
    private Task<string>? refreshing;

    private sealed record Session(AuthUser user, string idToken, string refreshToken, long expiresAtMillis, long lifetimeMillis);

    /// <summary>The backend app this client signs in to ("[DEFAULT]", or the development project's name).</summary>
    public string appName { get; }

    private EventHandler? stateChanged, idTokenChanged;

    /// <summary>Raised when the signed-in user changes (sign-in, sign-out); a handler added while someone is signed in hears of that user once.</summary>
    public event EventHandler? StateChanged
    {
        add { stateChanged += value; GreetIfSignedIn(value); }
        remove { stateChanged -= value; }
    }

    /// <summary>Raised when the ID token changes (sign-in, refresh, sign-out); a handler added while someone is signed in hears of the current token once.</summary>
    public event EventHandler? IdTokenChanged
    {
        add { idTokenChanged += value; GreetIfSignedIn(value); }
        remove { idTokenChanged -= value; }
    }

    /// <summary>A restored session reaches handlers added after the restore, on the next frame.</summary>
    private void GreetIfSignedIn(EventHandler? handler)
    {
        if (handler is null || CurrentUser is null) return;
        mainThread.Post(() =>
        {
            if (CurrentUser is not null) handler(this, EventArgs.Empty);
        });
    }

    internal AuthClient(BackendHttp http, EncryptedPrefStore store, EncryptedPrefStore recovery, MainThreadQueue mainThread, string appName)
    {
        this.http = http;
        this.store = store;
        this.recovery = recovery;
        this.mainThread = mainThread;
        this.appName = appName;
        Restore();
    }

    public AuthUser? CurrentUser
    {
        get { lock (gate) return session?.user; }
    }

    private long NowMillis => http.settings.time.GetUtcNow().ToUnixTimeMilliseconds();

    public Task<AuthUser> SignInAnonymouslyAsync() =>
        Task.Run(async () => Take(await http.PostJsonAsync("v1/auth/anonymous", null, null).ConfigureAwait(false)));

    /// <summary>Whether this device holds the recovery secret of the account <paramref name="uid"/>.</summary>
    public bool CanRecover(string? uid) => uid is { Length: > 0 } && recovery.ReadString(RecoveryPrefix + uid, "").Length > 0;

    /// <summary>Signs in to the account <paramref name="uid"/> with the recovery secret this device kept for it (a new session).</summary>
    public Task<AuthUser> RecoverAsync(string uid) => Task.Run(async () =>
    {
        var secret = recovery.ReadString(RecoveryPrefix + uid, "");
        if (secret.Length == 0) throw new InvalidOperationException("this device holds no recovery secret for that player");
        try
        {
            return Take(await http.PostJsonAsync("v1/auth/recover", new JsonObject { ["uid"] = uid, ["recoverySecret"] = secret }, null).ConfigureAwait(false));
        }
        catch (BackendException e) when (e.httpStatus == HttpStatusCode.Unauthorized)
        {
            recovery.WriteString(RecoveryPrefix + uid, ""); // refused for good (banned, or the secret was replaced elsewhere)
            throw;
        }
    });

    /// <summary>
    /// Asks the backend for a recovery secret when this device holds none for the signed-in account
    /// (a session kept from before accounts had secrets); a failure leaves it for the next start.
    /// </summary>
    internal Task EnsureRecoverySecretAsync() => Task.Run(async () =>
    {
        if (CurrentUser is not { } user || CanRecover(user.uid)) return;
        try
        {
            var token = await IdTokenAsync(user, forceRefresh: false).ConfigureAwait(false);
            var answer = await http.PostJsonAsync("v1/auth/recovery-secret", null, token).ConfigureAwait(false);
            if ((string?)answer?["recoverySecret"] is { Length: > 0 } secret && CurrentUser?.uid == user.uid)
            {
                recovery.WriteString(RecoveryPrefix + user.uid, secret);
                recovery.Flush();
            }
        }
        catch (Exception e) when (e is BackendException or HttpRequestException or TimeoutException or InvalidOperationException or System.Text.Json.JsonException) { }
    });

    /// <summary>Signs in with a token the backend issued (the custom-token exchange).</summary>
    public Task<AuthUser> SignInWithCustomTokenAsync(string token) =>
        Task.Run(async () => Take(await http.PostJsonAsync("v1/auth/token", new JsonObject { ["token"] = token }, null).ConfigureAwait(false)));

    /// <summary>The ID token as it stands, never refreshed (for an open route that merely reads it when it is good); null when nobody is signed in.</summary>
    internal string? CurrentIdToken
    {
        get { lock (gate) return session?.idToken; }
    }

    /// <summary>The ID token for a call, or null when nobody is signed in.</summary>
    internal async Task<string?> TokenForCallAsync()
    {
        var user = CurrentUser;
        return user is null ? null : await IdTokenAsync(user, forceRefresh: false).ConfigureAwait(false);
    }

    internal Task<string> IdTokenAsync(AuthUser user, bool forceRefresh)
    {
        lock (gate)
        {
            if (session is null || session.user != user) return Task.FromException<string>(new InvalidOperationException("this user is no longer signed in"));
            // Refresh when less than a fifth of the token's life (at most five minutes) is left.
            long margin = Math.Min(5 * 60_000, session.lifetimeMillis / 5);
            if (!forceRefresh && session.expiresAtMillis - NowMillis > margin) return Task.FromResult(session.idToken);
            return refreshing ??= Task.Run(() => RefreshAsync(session));
        }
    }

    private async Task<string> RefreshAsync(Session from)
    {
        try
        {
            var answer = await http.PostJsonAsync("v1/auth/token", new JsonObject { ["refreshToken"] = from.refreshToken }, null).ConfigureAwait(false);
            Take(answer);
            lock (gate) return session!.idToken;
        }
        catch (BackendException e) when (e.httpStatus == HttpStatusCode.Unauthorized)
        {
            // The refresh token is no longer accepted: the session is over.
            SignOut();
            throw;
        }
        finally
        {
            lock (gate) refreshing = null;
        }
    }

    public void SignOut()
    {
        lock (gate)
        {
            if (session is null) return;
            session = null;
            foreach (var key in new[] { UidKey, IdTokenKey, RefreshKey, ExpiresKey }) store.WriteString(key, "");
        }
        Raise(stateChanged: true);
    }

    private AuthUser Take(JsonNode? answer)
    {
        var uid = (string?)answer?["uid"];
        var idToken = (string?)answer?["idToken"];
        var refresh = (string?)answer?["refreshToken"];
        var secret = (string?)answer?["recoverySecret"];
        long expiresIn = answer?["expiresIn"] is JsonValue v && v.TryGetValue<long>(out var s) ? s : 3600;
        if (string.IsNullOrEmpty(uid) || string.IsNullOrEmpty(idToken))
            throw new InvalidDataException("the sign-in answer lacks uid or idToken");

        bool userChanged;
        AuthUser user;
        lock (gate)
        {
            userChanged = session?.user.uid != uid;
            // A token exchange answers no refresh token: it joins the session this client holds.
            if (string.IsNullOrEmpty(refresh)) refresh = userChanged ? null : session!.refreshToken;
            if (refresh is null) throw new InvalidDataException("the sign-in answer lacks a refreshToken");
            user = userChanged ? new AuthUser(this, uid) : session!.user;
            session = new Session(user, idToken, refresh, NowMillis + expiresIn * 1000, expiresIn * 1000);
            store.WriteString(UidKey, uid);
            store.WriteString(IdTokenKey, idToken);
            store.WriteString(RefreshKey, refresh);
            store.WriteString(ExpiresKey, session.expiresAtMillis.ToString(CultureInfo.InvariantCulture));
            if (secret is { Length: > 0 })
            {
                recovery.WriteString(RecoveryPrefix + uid, secret);
                recovery.Flush(); // the one thing that brings the player back: on disk before anything else happens
            }
        }
        Raise(userChanged);
        return user;
    }

    private void Restore()
    {
        var uid = store.ReadString(UidKey, "");
        var idToken = store.ReadString(IdTokenKey, "");
        var refresh = store.ReadString(RefreshKey, "");
        if (uid.Length == 0 || refresh.Length == 0) return;
        long.TryParse(store.ReadString(ExpiresKey, "0"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var expiresAt);
        session = new Session(new AuthUser(this, uid), idToken, refresh, expiresAt, 60 * 60_000);
    }

    /// <summary>The events reach their handlers at the start of a frame, on the main thread.</summary>
    private void Raise(bool stateChanged)
    {
        mainThread.Post(() =>
        {
            if (stateChanged) this.stateChanged?.Invoke(this, EventArgs.Empty);
            idTokenChanged?.Invoke(this, EventArgs.Empty);
        });
    }
}
