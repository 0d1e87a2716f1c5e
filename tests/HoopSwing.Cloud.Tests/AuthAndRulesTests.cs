/*
 * Tests sign-in and sessions in one abstract class and the document access rules in another, each
 * run per store through the sealed classes that follow it. Most tests act as the game does: they
 * open a client for a named device profile, sign in, and pump the fixture's main thread until the
 * client's task is done, since client work finishes there. Calls made directly on the backend are
 * awaited instead and skip the client's saved session. The admin side and plain SQL then show what
 * was really stored. A client is disposed before another is opened on its profile, which stands
 * for a restart of the game.
 */
using HoopSwing.Cloud;
using HoopSwing.Cloud.Backend;

namespace HoopSwing.Cloud.Tests;

public abstract class AuthTests(StoreKind store) : IAsyncLifetime
{
    private readonly CloudFixture _f = new(store: store);
    public Task InitializeAsync() => _f.InitializeAsync();
    public Task DisposeAsync() => _f.DisposeAsync();

    [StoreFact]
    public async Task Sign_in_survives_a_restart_of_the_game_on_the_same_device_profile_only()
    {
        var (client, user) = await _f.PlayerAsync("phone", "ann@example.com", "dev-1");
        Assert.Equal("ann@example.com", client.Auth.CurrentUser!.Email);
        client.Dispose();

        var again = _f.Client("phone");
        // No sign-in happens on the new client: its user comes from the session saved under the
        // "phone" profile. The read after it shows that the backend accepts the restored session
        // too.
        Assert.Equal(user.UserId, again.Auth.CurrentUser?.UserId);
        var snap = _f.Main.Await(again.Firestore.Document("users/" + user.UserId).GetSnapshotAsync());
        Assert.True(snap.Exists);

        // Another profile has no saved session, so the sign-in does not follow the player to it.
        Assert.Null(_f.Client("tablet").Auth.CurrentUser);
    }

    [StoreFact]
    public async Task The_same_google_account_keeps_its_uid_and_state_changes_arrive_on_the_main_thread()
    {
        var client = _f.Client();
        int changes = 0;
        bool onMain = true;
        // The flag is combined with &=, so one event on a wrong thread keeps it false however many
        // correct ones follow.
        client.Auth.StateChanged += (_, _) => { changes++; onMain &= _f.Main.OnMainThread; };
        var first = await _f.SignInAsync(client, "bo@example.com");
        client.Auth.SignOut();
        Assert.Null(client.Auth.CurrentUser);
        // The address differs from the first only in its letter case and must lead to the same
        // account.
        var second = await _f.SignInAsync(client, "BO@example.com");
        // Events may still be queued for the main thread, so they are run before counting. Three
        // are due: sign-in, sign-out, sign-in.
        _f.Main.Pump();
        Assert.Equal(first.UserId, second.UserId);
        Assert.Equal(3, changes);
        Assert.True(onMain);
    }

    [StoreFact]
    public async Task Forged_expired_foreign_and_missing_tokens_are_refused_as_unauthenticated()
    {
        var backend = _f.Backend;
        var account = new IdentityAccount("cy@example.com", "Cy", "");

        // Signed by another installation's key.
        using var other = await _f.SiblingAsync();
        var forged = await other.Backend.IssueGoogleIdTokenAsync(account);
        // Made for another app.
        var foreign = await backend.IssueIdTokenForAsync(account, "some-other-client-id");
        // A valid token with its payload edited: the signature no longer matches.
        var valid = await backend.IssueGoogleIdTokenAsync(account);
        var parts = valid.Split('.');
        var tampered = parts[0] + "." + Microsoft.IdentityModel.Tokens.Base64UrlEncoder.Encode(
            Microsoft.IdentityModel.Tokens.Base64UrlEncoder.Decode(parts[1]).Replace("cy@example.com", "ann@example.com")) + "." + parts[2];
        var expired = await backend.IssueGoogleIdTokenAsync(account);
        // One minute past the ID token's lifetime makes the token issued just above too old. The
        // sign-in that has to succeed further down therefore asks for a new one.
        _f.Time.Advance(TimeSpan.FromMinutes(_f.Options.IdTokenMinutes + 1));

        foreach (var token in new[] { forged, foreign, tampered, expired, "not-a-token", "" })
        {
            var e = await Assert.ThrowsAsync<CloudException>(() => backend.SignInAsync(token));
            Assert.Equal(CloudErrorCode.Unauthenticated, e.Code);
        }

        var grant = await backend.SignInAsync(await backend.IssueGoogleIdTokenAsync(account));
        var path = "users/" + grant.Uid;
        // The account has no profile yet, so null means that the read was allowed and found
        // nothing. A refusal would have thrown, and this is what sets the result apart from the
        // ones below.
        Assert.Null(await backend.GetDocumentAsync(grant.SessionToken, path));
        // Three sessions that must fail alike: none at all, text that is no token, and a real
        // session from the other installation for the same e-mail address.
        foreach (var session in new[] { null, "x.y.z", (await other.Backend.SignInAsync(await other.Backend.IssueGoogleIdTokenAsync(account))).SessionToken })
            Assert.Equal(CloudErrorCode.Unauthenticated, (await Assert.ThrowsAsync<CloudException>(() => backend.GetDocumentAsync(session, path))).Code);
        Assert.Equal(CloudErrorCode.Unauthenticated,
            (await Assert.ThrowsAsync<CloudException>(() => backend.CallFunctionAsync(null, "requestAuth", null))).Code);

        // Here nothing about the session token changes but its age; the same token and path worked
        // a few steps earlier.
        _f.Time.Advance(TimeSpan.FromMinutes(_f.Options.SessionTokenMinutes + 1));
        Assert.Equal(CloudErrorCode.Unauthenticated, (await Assert.ThrowsAsync<CloudException>(() => backend.GetDocumentAsync(grant.SessionToken, path))).Code);
        // The refresh token still works, and a sign-out ends it for good.
        var renewed = await backend.RefreshAsync(grant.RefreshToken);
        Assert.Null(await backend.GetDocumentAsync(renewed.SessionToken, path));
        await backend.SignOutAsync(grant.RefreshToken);
        // The renewed token is still within its lifetime, so its refusal comes from the ended
        // session: signing out takes effect at once and does not wait for the token to run out.
        await Assert.ThrowsAsync<CloudException>(() => backend.GetDocumentAsync(renewed.SessionToken, path));
        await Assert.ThrowsAsync<CloudException>(() => backend.RefreshAsync(grant.RefreshToken));
    }

    [StoreFact]
    public async Task The_client_renews_an_expired_session_token_without_the_player_noticing()
    {
        var (client, user) = await _f.PlayerAsync("phone", "di@example.com", "dev-1");
        // The clock jumps while the client stays open, so it still holds its old session token.
        // Asking for the server's answer makes the read depend on a token the backend accepts, and
        // the client has to renew it by itself.
        _f.Time.Advance(TimeSpan.FromHours(5));
        var snap = _f.Main.Await(client.Firestore.Document("users/" + user.UserId).GetSnapshotAsync(Source.Server));
        Assert.True(snap.Exists);
    }

    private string SessionFile(string profile) => Path.Combine(_f.Folders.Device(profile), "auth-session.json");

    /// <summary>
    /// Reads the token from the file the client saved, so it works only while that profile has a
    /// saved session. Tests use it to end a session without the client knowing, or to remember one
    /// before another sign-in overwrites the file.
    /// </summary>
    private string SavedRefreshToken(string profile) =>
        System.Text.Json.JsonDocument.Parse(File.ReadAllText(SessionFile(profile))).RootElement.GetProperty("RefreshToken").GetString()!;

    /// <summary>
    /// Counts the sessions of an account that have not been revoked, straight from the database.
    /// This also finds a session that no client holds any more; age plays no part in the count.
    /// </summary>
    private long LiveSessions(string email) =>
        _f.CountRows("SELECT count(*) FROM sessions s JOIN accounts a ON a.uid = s.uid WHERE a.email = $1 AND s.revoked = false", email);

    /// <summary>A device profile whose saved session was ended elsewhere (another window, an operator) since it was saved.</summary>
    private async Task<(CloudClient Client, CloudUser User)> RestartWithDeadSessionAsync()
    {
        var (client, user) = await _f.PlayerAsync("phone", "fay@example.com", "dev-1");
        client.Dispose();
        // Ending the session through the backend leaves the saved file as it was, so the next
        // client starts from a session that looks good on the device but is dead on the server.
        await _f.Backend.SignOutAsync(SavedRefreshToken("phone"));
        var again = _f.Client("phone");
        Assert.NotNull(again.Auth.CurrentUser); // only the backend knows so far
        return (again, user);
    }

    [StoreTheory]
    [InlineData("essentials first")]
    [InlineData("profile first")]
    [InlineData("both at once")]
    public async Task A_dead_saved_session_reads_as_signed_out_for_every_caller_whatever_the_order(string order)
    {
        var (client, user) = await RestartWithDeadSessionAsync();
        // Each call starts a new read. The essentials can be read by anyone, while the profile
        // needs a signed-in player, so the two must end differently once the session turns out to
        // be dead.
        Task<DocumentSnapshot> Essentials() => client.Firestore.Document("appEssentials/details").GetSnapshotAsync();
        Task<DocumentSnapshot> Profile() => client.Firestore.Document("users/" + user.UserId).GetSnapshotAsync();
        Task<DocumentSnapshot> essentials, profile;
        // Here both reads start with no pumping between them, so both are under way when the dead
        // session is noticed. In the other two orders the first read is finished before the second
        // begins, and the second meets whatever state the first left behind.
        if (order == "both at once")
        {
            (essentials, profile) = (Essentials(), Profile());
        }
        else if (order == "essentials first")
        {
            essentials = Essentials();
            _f.Main.PumpUntil(() => essentials.IsCompleted);
            profile = Profile();
        }
        else
        {
            profile = Profile();
            _f.Main.PumpUntil(() => profile.IsCompleted);
            essentials = Essentials();
        }
        _f.Main.PumpUntil(() => essentials.IsCompleted && profile.IsCompleted);

        Assert.True(essentials.IsCompletedSuccessfully, "a read that needs nobody signed in goes through");
        // The exception of a task is wrapped in an AggregateException, so the real one is its
        // inner exception.
        Assert.Equal(CloudErrorCode.Unauthenticated, Assert.IsType<CloudException>(profile.Exception!.InnerException).Code);
        Assert.Null(client.Auth.CurrentUser);
    }

    [StoreFact]
    public async Task The_dependency_check_settles_a_saved_session_before_anyone_reads_the_current_user()
    {
        var (dead, _) = await RestartWithDeadSessionAsync();
        int changes = 0;
        dead.Auth.StateChanged += (_, _) => changes++;
        // The check alone must notice the dead session: no document has been read on this client
        // yet, and right after it the current user is gone.
        Assert.Equal(DependencyStatus.Available, _f.Main.Await(dead.CheckAndFixDependenciesAsync()));
        Assert.Null(dead.Auth.CurrentUser);
        _f.Main.Pump();
        // The player is signed out once and listeners hear of it once, not again for each step of
        // the check.
        Assert.Equal(1, changes);

        var (live, liveUser) = await _f.PlayerAsync("tablet", "gus@example.com", "dev-2");
        live.Dispose();
        var restarted = _f.Client("tablet");
        // The counterpart: a saved session that is still alive must come through the same check
        // with its user kept.
        Assert.Equal(DependencyStatus.Available, _f.Main.Await(restarted.CheckAndFixDependenciesAsync()));
        Assert.Equal(liveUser.UserId, restarted.Auth.CurrentUser?.UserId);
    }

    [StoreFact]
    public async Task A_sign_in_whose_session_cannot_be_saved_changes_nothing_and_leaves_no_live_session_behind()
    {
        var (client, ann) = await _f.PlayerAsync("phone", "ann@example.com", "dev-1");
        // Taken now because Bob's later sign-in overwrites the file, and the test still has to
        // show that Ann's session was ended by it.
        string annRefresh = SavedRefreshToken("phone");
        string before = File.ReadAllText(SessionFile("phone"));
        // A directory with the name of the temporary file makes writing that file fail, and does
        // so without touching the saved session itself.
        Directory.CreateDirectory(SessionFile("phone") + ".tmp"); // the save cannot write its copy
        int changes = 0;
        client.Auth.StateChanged += (_, _) => changes++;

        var token = await _f.Backend.IssueGoogleIdTokenAsync(new IdentityAccount("bob@example.com", "Bob", ""));
        var signIn = client.Auth.SignInWithCredentialAsync(GoogleAuthProvider.GetCredential(token));
        // The sign-in is expected to fail, so it is pumped to its end and not awaited, which
        // leaves the exception to be examined. The extra pump after it runs any event still
        // queued, so that a count of zero means something.
        _f.Main.PumpUntil(() => signIn.IsCompleted);
        _f.Main.Pump();
        // The message must name the file, so that whoever reads it knows what could not be
        // written.
        Assert.Contains(SessionFile("phone"), Assert.IsType<CloudException>(signIn.Exception!.InnerException).Message);
        Assert.Equal(ann.UserId, client.Auth.CurrentUser?.UserId);
        Assert.Equal(0, changes);
        Assert.Equal(before, File.ReadAllText(SessionFile("phone")));
        // Bob's token was good, so the backend could open a session for him. None may stay alive,
        // since no device holds its refresh token and nobody could sign it out.
        Assert.Equal(0, LiveSessions("bob@example.com"));
        // Ann is not just shown as signed in: her session still works on the server after the
        // failed attempt.
        Assert.True(_f.Main.Await(client.Firestore.Document("users/" + ann.UserId).GetSnapshotAsync(Source.Server)).Exists);

        // Once the file can be written, the new sign-in replaces the saved one and ends the session it replaced.
        Directory.Delete(SessionFile("phone") + ".tmp");
        var bob = await _f.SignInAsync(client, "bob@example.com", "Bob");
        Assert.Equal(bob.UserId, client.Auth.CurrentUser?.UserId);
        Assert.Equal(CloudErrorCode.Unauthenticated, (await Assert.ThrowsAsync<CloudException>(() => _f.Backend.RefreshAsync(annRefresh))).Code);
        Assert.Equal(1, LiveSessions("bob@example.com"));
    }

    [StoreFact]
    public async Task Keys_and_saved_sessions_are_readable_by_the_owner_only_and_hold_no_secret_in_the_database()
    {
        var (client, _) = await _f.PlayerAsync("phone", "ed@example.com", "dev-1");
        // Unix file modes do not exist on Windows, where asking for them throws, so this part is
        // skipped there. Elsewhere the files must allow reading and writing to their owner and
        // nothing to group or others.
        if (!OperatingSystem.IsWindows())
        {
            // A server's keys come from its settings, never from a file it writes.
            if (_f.Store == StoreKind.Sqlite)
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_f.Folders.Cloud, "identity-keys.json")));
            else
                Assert.False(File.Exists(Path.Combine(_f.Folders.Cloud, "identity-keys.json")));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_f.Folders.Device("phone"), "auth-session.json")));
        }
        var saved = File.ReadAllText(Path.Combine(_f.Folders.Device("phone"), "auth-session.json"));
        // The part after the first dot of the refresh token is the one that must not be found in
        // the database.
        var secret = System.Text.Json.JsonDocument.Parse(saved).RootElement.GetProperty("RefreshToken").GetString()!.Split('.')[1];
        client.Dispose();
        if (_f.Store == StoreKind.Postgres)
        {
            // The row count comes first because the search below would also find nothing in an
            // empty table.
            Assert.Equal(1, _f.CountRows("SELECT count(*) FROM sessions"));
            Assert.Equal(0, _f.CountRows("SELECT count(*) FROM sessions WHERE strpos(secret_hash, $1) > 0 OR strpos(id, $1) > 0", secret));
            return;
        }
        // The backend is closed and the connection pool emptied first, because pooled connections
        // would keep the database file open while it is read.
        _f.Backend.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        var bytes = File.ReadAllBytes(Path.Combine(_f.Folders.Cloud, "cloud.db"));
        // Searches the raw bytes of the whole file, so the secret would be found in any table or
        // column. Bytes outside ASCII become question marks, which does not hide a secret written
        // in plain ASCII.
        Assert.DoesNotContain(secret, System.Text.Encoding.ASCII.GetString(bytes));
    }
}

public sealed class AuthTestsOnSqlite() : AuthTests(StoreKind.Sqlite);
public sealed class AuthTestsOnPostgres() : AuthTests(StoreKind.Postgres), IRunsOnPostgres;

public abstract class AccessRuleTests(StoreKind store) : IAsyncLifetime
{
    private readonly CloudFixture _f = new(store: store);
    public Task InitializeAsync() => _f.InitializeAsync();
    public Task DisposeAsync() => _f.DisposeAsync();

    /// <summary>
    /// Runs a client call to its end and gives the error code of its CloudException, null when it
    /// did not fault, and Unknown for any other exception. A table can therefore write null for
    /// "must succeed", and an unexpected exception never passes for the expected code.
    /// </summary>
    private static CloudErrorCode? Code(PumpingContext main, Task task)
    {
        main.PumpUntil(() => task.IsCompleted);
        return task.Exception?.InnerException is CloudException e ? e.Code : task.IsFaulted ? CloudErrorCode.Unknown : null;
    }

    [StoreFact]
    public async Task A_player_reads_and_creates_only_their_own_profile_and_updates_only_the_two_device_fields()
    {
        var (ann, annUser) = await _f.PlayerAsync("a", "ann@example.com", "dev-a");
        var (_, bobUser) = await _f.PlayerAsync("b", "bob@example.com", "dev-b");
        var users = ann.Firestore.Collection("users");
        var own = users.Document(annUser.UserId);
        var bob = users.Document(bobUser.UserId);

        // The calls are stored as functions so that each starts only when its turn comes and is
        // finished before the next. Refused reads ask for the server's answer, so that a copy held
        // by the client cannot stand in for it.
        var cases = new (string What, Func<Task> Call, CloudErrorCode? Expected)[]
        {
            ("read own", () => own.GetSnapshotAsync(), null),
            ("update tokenFCM", () => own.UpdateAsync("tokenFCM", "tok"), null),
            ("update userGoogleAdId", () => own.UpdateAsync("userGoogleAdId", "gaid"), null),
            ("update coins", () => own.UpdateAsync("coins", 1_000_000), CloudErrorCode.PermissionDenied),
            ("update gems", () => own.UpdateAsync("gems", 99), CloudErrorCode.PermissionDenied),
            ("update userAndroidId", () => own.UpdateAsync("userAndroidId", "dev-x"), CloudErrorCode.PermissionDenied),
            ("update tokenFCM with a number", () => own.UpdateAsync("tokenFCM", 5), CloudErrorCode.PermissionDenied),
            ("overwrite own profile", () => own.SetAsync(CloudFixture.NewProfile(annUser, "dev-a")), CloudErrorCode.PermissionDenied),
            ("read other", () => bob.GetSnapshotAsync(Source.Server), CloudErrorCode.PermissionDenied),
            ("update other", () => bob.UpdateAsync("tokenFCM", "x"), CloudErrorCode.PermissionDenied),
            ("write other", () => bob.SetAsync(CloudFixture.NewProfile(bobUser, "dev-a")), CloudErrorCode.PermissionDenied),
            ("write own offer", () => own.Collection("megaOffers").Document("o1").SetAsync(new Dictionary<string, object?> { ["status"] = "PENDING" }), CloudErrorCode.PermissionDenied),
            ("read other's offers", () => bob.Collection("megaOffers").GetSnapshotAsync(Source.Server), CloudErrorCode.PermissionDenied),
            ("query users by e-mail", () => users.WhereEqualTo("userEmail", "bob@example.com").GetSnapshotAsync(Source.Server), CloudErrorCode.PermissionDenied),
            ("list all users", () => users.GetSnapshotAsync(Source.Server), CloudErrorCode.PermissionDenied),
            ("write app essentials", () => ann.Firestore.Document("appEssentials/details").SetAsync(new Dictionary<string, object?> { ["appLink"] = "https://evil" }), CloudErrorCode.PermissionDenied),
            ("read elsewhere", () => ann.Firestore.Document("secrets/x").GetSnapshotAsync(Source.Server), CloudErrorCode.PermissionDenied),
            ("read own offers", () => own.Collection("megaOffers").WhereNotEqualTo("status", "COMPLETED").GetSnapshotAsync(), null),
        };
        foreach (var (what, call, expected) in cases)
            Assert.True(expected == Code(_f.Main, call()), what + ": expected " + (expected?.ToString() ?? "success"));

        // Read through the admin side, which is not bound by the player's rules: the allowed
        // update is stored and the refused one left coins at 0.
        var fields = (await _f.Admin.GetDocumentAsync("users/" + annUser.UserId))!;
        Assert.Equal("tok", fields["tokenFCM"]);
        Assert.Equal(0L, fields["coins"]);
    }

    /// <summary>
    /// The address is kept as text. Passing the first example through Uri would lower-case its
    /// scheme and host, and the others are not absolute web addresses at all, yet each must come
    /// back character for character.
    /// </summary>
    [StoreTheory]
    [InlineData("HTTPS://Example.COM/Photo%20One.png")]
    [InlineData("/avatar.png")]
    [InlineData("photos/me.png")]
    [InlineData("")]
    public async Task A_new_profile_keeps_the_photo_address_as_given_and_is_exactly_what_the_rules_accept(string photo)
    {
        var client = _f.Client("phone");
        var token = await _f.Backend.IssueGoogleIdTokenAsync(new IdentityAccount("hal@example.com", "Hal", photo));
        var user = _f.Main.Await(client.Auth.SignInWithCredentialAsync(GoogleAuthProvider.GetCredential(token)));
        var fields = UserProfileSchema.NewDocument(user, "dev-1", DateTime.UtcNow, "");
        // Compares names and their order, so a field added to the document or to the list of
        // creation fields but not to the other fails here.
        Assert.Equal(UserProfileSchema.CreationFields.Select(f => f.Name), fields.Keys);
        // Written through the client, so the access rules judge the document; if they refused it,
        // the wait would throw.
        _f.Main.Await(client.Firestore.Document("users/" + user.UserId).SetAsync(fields));
        Assert.Equal(photo, (await _f.Admin.GetDocumentAsync("users/" + user.UserId))!["userPhotoURL"]);

        client.Dispose();
        Assert.Equal(photo, _f.Client("phone").Auth.CurrentUser!.PhotoUrlText); // the saved session keeps it too
    }

    [StoreFact]
    public async Task Update_of_a_missing_profile_fails_as_not_found()
    {
        var client = _f.Client();
        var user = await _f.SignInAsync(client, "new@example.com");
        // The player is signed in but has no profile document. The update passes the access check
        // and then fails, and it does not create the document.
        Assert.Equal(CloudErrorCode.NotFound, Code(_f.Main, client.Firestore.Document("users/" + user.UserId).UpdateAsync("tokenFCM", "t")));
    }

    /// <summary>
    /// Each row spoils one thing in a valid profile and gives a piece of text that the refusal must
    /// contain, so a profile refused for a different reason does not pass. A leading "-" means that
    /// the field is removed: "-tokenFCM" drops tokenFCM and its value is not used.
    /// </summary>
    [StoreTheory]
    [InlineData("coins", 5, "0 coins and 0 gems")]
    [InlineData("gems", 1, "0 coins and 0 gems")]
    [InlineData("userId", "someone-else", "userId")]
    [InlineData("userEmail", "boss@example.com", "e-mail")]
    [InlineData("level", "high", "integer")]
    [InlineData("extraField", true, "not allowed")]
    [InlineData("-tokenFCM", null, "missing")]
    public async Task A_new_profile_must_hold_exactly_the_creation_fields_with_their_start_values(string field, object? value, string reason)
    {
        var client = _f.Client();
        var user = await _f.SignInAsync(client, "new@example.com");
        var profile = CloudFixture.NewProfile(user, "dev-1");
        if (field.StartsWith('-')) profile.Remove(field[1..]);
        else profile[field] = value;
        var task = client.Firestore.Document("users/" + user.UserId).SetAsync(profile);
        _f.Main.PumpUntil(() => task.IsCompleted);
        var e = Assert.IsType<CloudException>(task.Exception!.InnerException);
        Assert.Equal(CloudErrorCode.PermissionDenied, e.Code);
        Assert.Contains(reason, e.Message);
        // Nothing may remain of the refused document, not even the fields that were correct.
        Assert.Null(await _f.Admin.GetDocumentAsync("users/" + user.UserId));
    }

    [StoreFact]
    public async Task The_binding_query_shows_only_id_email_and_device_of_other_players()
    {
        var (ann, annUser) = await _f.PlayerAsync("a", "ann@example.com", "shared-dev");
        // The server refuses a second account's profile on a device; one made before it held the rule is moved there.
        var (_, bobUser) = await _f.PlayerAsync("b", "bob@example.com", "bob-dev");
        // Copies Bob's stored profile and changes the device alone, then writes it through the
        // admin side, since a player may not change this field.
        var bobProfile = new Dictionary<string, object?>((await _f.Admin.GetDocumentAsync("users/" + bobUser.UserId))!) { ["userAndroidId"] = "shared-dev" };
        await _f.Admin.SetDocumentAsync("users/" + bobUser.UserId, bobProfile);
        await _f.PlayerAsync("c", "cy@example.com", "other-dev");

        var result = _f.Main.Await(ann.Firestore.Collection("users").WhereEqualTo("userAndroidId", "shared-dev").GetSnapshotAsync());
        Assert.Equal(2, result.Count);
        var bob = result.Single(d => d.Id == bobUser.UserId);
        // Ann's query matches two profiles, but Bob's arrives cut down to three fields while her
        // own keeps its balances. The third player is on another device and does not appear.
        Assert.Equal(["userAndroidId", "userEmail", "userId"], bob.ToDictionary()!.Keys.Order());
        Assert.Equal("bob@example.com", bob.GetValue<string>("userEmail"));
        // A hidden field behaves like one that is absent: asking for it gives false and does not
        // throw.
        Assert.False(bob.TryGetValue<long>("coins", out _));
        var own = result.Single(d => d.Id == annUser.UserId);
        Assert.True(own.ContainsField("coins"));
    }

    [StoreFact]
    public async Task A_damaged_profile_is_left_out_of_the_binding_query_yet_still_binds_its_device()
    {
        var (bob, bobUser) = await _f.PlayerAsync("b", "bob@example.com", "bobs-dev");
        // Leaves the stored text broken off in the middle of a value, so it cannot be parsed. Bob
        // signs in before this, because he needs a profile to damage.
        StoreTests.DamageStoredDocument(_f, "users/" + bobUser.UserId, "{\"coins\":");
        var (ann, _) = await _f.PlayerAsync("a", "ann@example.com", "anns-dev");
        QuerySnapshot Binding(CloudClient c, string device) =>
            _f.Main.Await(c.Firestore.Collection("users").WhereEqualTo("userAndroidId", device).GetSnapshotAsync());

        // Another account on Bob's device is still refused, with Bob's address.
        var onBobsDevice = Assert.Single(Binding(ann, "bobs-dev").Documents);
        // The id and address still come back although the document cannot be parsed, so the
        // binding does not depend on reading it. Leaving the damaged profile out for everyone
        // would let a second account take Bob's device.
        Assert.Equal((bobUser.UserId, "bob@example.com"), (onBobsDevice.GetValue<string>("userId"), onBobsDevice.GetValue<string>("userEmail")));
        // Bob himself passes: his own damaged document is only left out.
        Assert.Empty(Binding(bob, "bobs-dev").Documents);
        // Ann's own device still gives her profile, so one damaged document does not spoil the
        // query for others.
        Assert.Single(Binding(ann, "anns-dev").Documents);
    }

    [StoreFact]
    public async Task App_essentials_are_readable_signed_out_and_seeded_with_the_link_and_this_build()
    {
        var client = _f.Client();
        var snap = _f.Main.Await(client.Firestore.Collection("appEssentials").Document("details").GetSnapshotAsync());
        Assert.Equal(_f.Options.AppLink, snap.GetValue<string>("appLink"));
        Assert.Equal(CloudOptions.BuildVersionCode, snap.GetValue<int>("latestVersion"));
        Assert.True(CloudOptions.BuildVersionCode > 0);

        // The same client, still signed out, is refused a profile, so the read above worked
        // because of the document asked for and not because signed-out reads pass in general.
        Assert.Equal(CloudErrorCode.Unauthenticated, Code(_f.Main, client.Firestore.Document("users/u1").GetSnapshotAsync(Source.Server)));

        // An operator's values survive a restart of the backend.
        await _f.Admin.SetAppEssentialsAsync("https://example.com/hoop", 7);
        // Opening a backend seeds the essentials when they are missing. Here they already hold
        // version 7, which must stay and not be replaced by the number of this build.
        using var reopened = await _f.OpenBackendAsync();
        Assert.Equal(7L, (await reopened.Admin.GetAppEssentialsAsync()).LatestVersion);
    }
}

/// <summary>
/// Runs the rule tests once per store, so both stores have to give the same answers, error codes
/// included.
/// </summary>
public sealed class AccessRuleTestsOnSqlite() : AccessRuleTests(StoreKind.Sqlite);
public sealed class AccessRuleTestsOnPostgres() : AccessRuleTests(StoreKind.Postgres), IRunsOnPostgres;
