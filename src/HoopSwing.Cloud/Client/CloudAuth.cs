using System.Text.Json;

namespace HoopSwing.Cloud;

/// <summary>The signed-in account as the identity service reports it.</summary>
public sealed class CloudUser
{
    internal CloudUser(string userId, string email, string displayName, string photoUrl)
    {
        UserId = userId;
        Email = email;
        DisplayName = displayName;
        PhotoUrlText = photoUrl ?? "";
        PhotoUrl = Uri.TryCreate(PhotoUrlText, UriKind.Absolute, out var uri) ? uri : null;
    }

    public string UserId { get; }
    public string Email { get; }
    public string DisplayName { get; }

    /// <summary>The account's picture, or null when it has none.</summary>
    public Uri? PhotoUrl { get; }

    /// <summary>
    /// The picture's address exactly as the identity service gave it ("" when there is none). <see cref="Uri"/>
    /// rewrites what it parses (letter case, escapes, a bare path into a file address), so this is what gets stored.
    /// </summary>
    public string PhotoUrlText { get; }

    public override string ToString() => $"{DisplayName} <{Email}> ({UserId})";
}

/// <summary>A proof of identity to sign in with.</summary>
public abstract class AuthCredential
{
    public abstract string Provider { get; }
}

public sealed class GoogleCredential : AuthCredential
{
    internal GoogleCredential(string? idToken, string? nonce)
    {
        IdToken = idToken;
        Nonce = nonce;
    }

    internal string? IdToken { get; }
    internal string? Nonce { get; }
    public override string Provider => "google.com";
}

public static class GoogleAuthProvider
{
    /// <summary>
    /// A Google credential from the ID token the sign-in returned. The access token is not needed; the nonce is the
    /// one the sign-in sent its provider, when it sent one.
    /// </summary>
    public static AuthCredential GetCredential(string? idToken, string? accessToken = null, string? nonce = null) =>
        new GoogleCredential(idToken, nonce);
}

/// <summary>
/// Authentication. The session is saved in the device folder, so the player stays signed in across restarts of
/// the game on this device profile. State changes are announced on the main thread.
/// </summary>
public sealed class CloudAuth
{
    private readonly CloudClient _client;
    private readonly string _sessionFile;
    private readonly object _lock = new();
    private SavedSession? _saved;
    private string? _sessionToken;
    private DateTimeOffset _sessionTokenExpires;
    private CloudUser? _user;

    internal CloudAuth(CloudClient client, string sessionFile)
    {
        _client = client;
        _sessionFile = sessionFile;
        _saved = LoadSession();
        if (_saved is not null) _user = new CloudUser(_saved.Uid, _saved.Email, _saved.DisplayName, _saved.PhotoUrl);
    }

    /// <summary>The signed-in user, or null.</summary>
    public CloudUser? CurrentUser
    {
        get { lock (_lock) return _user; }
    }

    /// <summary>Raised on the main thread when a user signs in or out (or a saved session turns out to be gone).</summary>
    public event EventHandler? StateChanged;

    public Task<CloudUser> SignInWithCredentialAsync(AuthCredential credential)
    {
        ArgumentNullException.ThrowIfNull(credential);
        return _client.Run(async () =>
        {
            if (credential is not GoogleCredential google)
                throw new CloudException(CloudErrorCode.InvalidArgument, "Only Google credentials are accepted.");
            var transport = await _client.TransportAsync();
            var grant = await transport.SignInAsync(google.IdToken, google.Nonce, _client.Closing);
            var user = new CloudUser(grant.Uid, grant.Email, grant.DisplayName, grant.PhotoUrl);
            var session = new SavedSession(grant.Uid, grant.Email, grant.DisplayName, grant.PhotoUrl, grant.RefreshToken);
            string? previousRefresh = null;
            CloudException? saveFailure = null;
            lock (_lock)
            {
                // The file first: a sign-in that cannot be kept must not leave this run signed in as someone the
                // next start knows nothing of. Until the file is written, whoever was signed in stays signed in.
                try
                {
                    SaveSession(session);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    saveFailure = new CloudException(CloudErrorCode.Internal,
                        $"The sign-in could not be saved to {_sessionFile} ({e.Message}); nothing was changed.", e);
                }
                if (saveFailure is null)
                {
                    previousRefresh = _saved?.RefreshToken;
                    _saved = session;
                    _sessionToken = grant.SessionToken;
                    _sessionTokenExpires = grant.SessionTokenExpires;
                    _user = user;
                }
            }
            if (saveFailure is not null)
            {
                await TryRevokeAsync(grant.RefreshToken);
                throw saveFailure;
            }
            // The session this one replaces is ended, so a refresh token left behind on disk is worth nothing.
            if (previousRefresh is not null && previousRefresh != grant.RefreshToken) await TryRevokeAsync(previousRefresh);
            _client.Post(RaiseStateChanged);
            return user;
        });
    }

    /// <summary>Signs out at once on this device; the backend session is ended in the background.</summary>
    public void SignOut()
    {
        string? refresh;
        lock (_lock)
        {
            if (_saved is null && _user is null) return;
            refresh = _saved?.RefreshToken;
            ClearLocked();
        }
        if (refresh is not null)
        {
            // Nothing answers a revocation, but it writes to the backend, and listeners may hear of it.
            _client.BeginPending();
            _client.RunInBackground(() => _ = RevokeInBackgroundAsync(refresh));
        }
        _client.Post(RaiseStateChanged);
    }

    private async Task RevokeInBackgroundAsync(string refresh)
    {
        try
        {
            await TryRevokeAsync(refresh);
        }
        // Off the main thread nobody would hear of it, and it must not end the process: the session expires.
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException or OperationCanceledException)
        {
            System.Diagnostics.Trace.TraceWarning("The session could not be ended on the backend: " + e.Message);
        }
        finally
        {
            _client.EndPending();
        }
    }

    private async Task TryRevokeAsync(string refresh)
    {
        try
        {
            await (await _client.TransportAsync()).SignOutAsync(refresh, _client.Closing);
        }
        catch (CloudException)
        {
            // The local sign-out already happened; a session we could not end expires with its refresh token unused.
        }
    }

    private void ClearLocked()
    {
        _saved = null;
        _sessionToken = null;
        _user = null;
        try
        {
            File.Delete(_sessionFile);
        }
        catch (IOException)
        {
            // A session file we cannot remove is harmless: the session it names has been revoked.
        }
    }

    /// <summary>
    /// Settles a saved session against the backend before anyone looks at <see cref="CurrentUser"/>: one the backend
    /// no longer accepts is cleared now, so every reader sees the player signed out. Offline, or when the backend
    /// cannot answer, the saved session stands, as it would for any call.
    /// </summary>
    internal async Task SettleSavedSessionAsync()
    {
        lock (_lock)
            if (_saved is null) return;
        try
        {
            await SessionTokenAsync();
        }
        catch (CloudException)
        {
            // Not an answer about the session (a busy file, say): the next call asks again.
        }
    }

    private void RaiseStateChanged() => StateChanged?.Invoke(this, EventArgs.Empty);

    /// <summary>
    /// The session token to send with a call (null when signed out), renewed from the refresh token when it is
    /// about to expire. Runs off the main thread. A refresh token the backend no longer accepts signs the user out,
    /// and that caller, like every later one, gets null: a dead session reads as signed out whichever call found it,
    /// so a call that needs a user fails as a signed-out call does and one that needs none still goes through.
    /// </summary>
    internal async ValueTask<string?> SessionTokenAsync()
    {
        Task<string?> renewal;
        lock (_lock)
        {
            if (_saved is null) return null;
            if (_sessionToken is not null && _sessionTokenExpires - TimeSpan.FromMinutes(1) > _client.Time.GetUtcNow()) return _sessionToken;
            // One renewal at a time: a refresh token works once, and the backend ends a session whose token comes back
            // a second time, so two calls renewing side by side would sign the player out.
            var saved = _saved;
            renewal = _renewal ??= Task.Run(() => RenewAsync(saved));
        }
        return await renewal;
    }

    private Task<string?>? _renewal;

    private async Task<string?> RenewAsync(SavedSession saved)
    {
        try
        {
            SessionGrant grant;
            try
            {
                grant = await (await _client.TransportAsync()).RefreshAsync(saved.RefreshToken, _client.Closing);
            }
            catch (CloudException e) when (e.Code == CloudErrorCode.Unauthenticated)
            {
                bool changed;
                lock (_lock)
                {
                    changed = ReferenceEquals(_saved, saved);
                    if (changed) ClearLocked();
                }
                if (changed) _client.Post(RaiseStateChanged);
                lock (_lock) return ReferenceEquals(_saved, null) ? null : _sessionToken;
            }
            lock (_lock)
            {
                if (!ReferenceEquals(_saved, saved)) return _sessionToken; // signed out or in again meanwhile
                AdoptLocked(saved, grant);
                return _sessionToken;
            }
        }
        finally
        {
            lock (_lock) _renewal = null;
        }
    }

    /// <summary>
    /// A renewal the transport made by itself (its change stream's token ran out): the grant replaces the saved one if
    /// it renews the session this client holds, so the next renewal hands back the token now in force.
    /// </summary>
    internal void Renewed(string? usedRefreshToken, SessionGrant grant)
    {
        lock (_lock)
            if (_saved is { } saved && saved.RefreshToken == usedRefreshToken && saved.Uid == grant.Uid) AdoptLocked(saved, grant);
    }

    private void AdoptLocked(SavedSession saved, SessionGrant grant)
    {
        _sessionToken = grant.SessionToken;
        _sessionTokenExpires = grant.SessionTokenExpires;
        if (grant.RefreshToken == saved.RefreshToken) return;
        // The refresh token rotates on every renewal and the one before is used up: the new one must be what the next
        // start of the game finds, or that start would hand back a spent token and end the session.
        var next = saved with { RefreshToken = grant.RefreshToken };
        try
        {
            SaveSession(next);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            System.Diagnostics.Trace.TraceWarning($"The renewed sign-in could not be saved to {_sessionFile} ({e.Message}); the next start asks to sign in again.");
        }
        _saved = next;
    }

    // ---- the saved session ----

    private sealed record SavedSession(string Uid, string Email, string DisplayName, string PhotoUrl, string RefreshToken);

    private SavedSession? LoadSession()
    {
        if (!File.Exists(_sessionFile)) return null;
        string why;
        try
        {
            var s = JsonSerializer.Deserialize<SavedSession>(File.ReadAllText(_sessionFile));
            if (s is { Uid.Length: > 0, RefreshToken.Length: > 0 }) return s;
            why = "it holds no session";
        }
        catch (JsonException e)
        {
            why = e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not readable at all (a folder in its place, no permission): nothing can be moved or lost by leaving it.
            System.Diagnostics.Trace.TraceWarning($"Saved sign-in at {_sessionFile} is unreadable ({e.Message}); starting signed out.");
            return null;
        }
        // An unreadable session only means signing in again, but the next sign-in saves over this path: the damaged
        // file goes aside first, for whoever wants to look at it.
        var aside = _sessionFile + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            File.Move(_sessionFile, aside);
            System.Diagnostics.Trace.TraceWarning($"Saved sign-in at {_sessionFile} is unreadable ({why}); it was moved to {aside}; starting signed out.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            System.Diagnostics.Trace.TraceWarning($"Saved sign-in at {_sessionFile} is unreadable ({why}) and could not be moved aside ({e.Message}); starting signed out.");
        }
        return null;
    }

    private void SaveSession(SavedSession session)
    {
        // The refresh token is a credential: the file is readable by the owner alone and replaced atomically.
        var tmp = _sessionFile + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var fs = new FileStream(tmp, options)) JsonSerializer.Serialize(fs, session);
            File.Move(tmp, _sessionFile, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A half-written copy would hold a refresh token nobody uses; the saved session itself is untouched.
            try { if (File.Exists(tmp)) File.Delete(tmp); }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }
}
