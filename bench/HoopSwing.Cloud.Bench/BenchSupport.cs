/*
 * Prepares the data the cloud benchmarks run against, in a temporary folder that is deleted
 * afterwards. BenchWorld opens a backend, fills in other users if asked, then connects a client in
 * the same process, signs a player in and writes that player's profile. The client posts its
 * callbacks to InlineContext, so the constructor can simply block on each call.
 */
using HoopSwing.Cloud.Backend;

namespace HoopSwing.Cloud.Bench;

/// <summary>Runs posts at once on the posting thread: benchmarks measure the cloud, not a frame loop.</summary>
internal sealed class InlineContext : SynchronizationContext
{
    /// <summary>
    /// The callback has finished when Post returns, and an exception it throws reaches the poster.
    /// </summary>
    public override void Post(SendOrPostCallback d, object? state) => d(state);
}

/// <summary>A data folder with a backend, one signed-in player with a profile, and optionally many other users.</summary>
internal sealed class BenchWorld : IDisposable
{
    public string Root { get; } = Directory.CreateTempSubdirectory("hoopswing-bench-").FullName;
    public DataFolders Folders { get; }
    public CloudBackend Backend { get; }
    public CloudClient Client { get; }
    public CloudUser User { get; }
    public SessionGrant Grant { get; }

    public BenchWorld(int otherUsers)
    {
        Folders = new DataFolders(Root);
        Backend = BlockingCalls.Open(Folders.Cloud, new CloudOptions());
        // Writes in portions to limit how many documents one call carries: 25,000 users go in as
        // 10,000, 10,000 and 5,000.
        const int Batch = 10_000;
        for (int start = 0; start < otherUsers; start += Batch)
        {
            int s = start;
            Backend.Admin.SetDocuments(Enumerable.Range(s, Math.Min(Batch, otherUsers - s)).Select(i =>
                ($"users/u{i:D7}", (IDictionary<string, object?>)Profile($"u{i:D7}", $"p{i}@example.com", $"device-{i}"))));
        }
        Client = new CloudClient(new CloudClientSettings
        {
            MainThread = new InlineContext(),
            DeviceFolder = Folders.Device("bench"),
            Transport = new InProcessTransport(Backend),
        });
        var token = Backend.IssueGoogleIdToken(new IdentityAccount("bench@example.com", "Bench", ""));
        User = Client.Auth.SignInWithCredentialAsync(GoogleAuthProvider.GetCredential(token)).GetAwaiter().GetResult();
        // Comes after the sign-in because the document's path and contents need the user id it
        // returns.
        Client.Firestore.Document("users/" + User.UserId).SetAsync(Profile(User.UserId, User.Email, "device-bench")).GetAwaiter().GetResult();
        // A second sign-in of the same account, made directly on the backend, gives a grant for
        // calls that do not go through the client.
        Grant = Backend.SignIn(Backend.IssueGoogleIdToken(new IdentityAccount("bench@example.com", "Bench", "")));
    }

    public static Dictionary<string, object?> Profile(string uid, string email, string device) => new()
    {
        ["coins"] = 0,
        ["gems"] = 0,
        ["level"] = 0,
        ["ratingDone"] = false,
        ["timeJoining"] = Timestamp.GetCurrentTimestamp(),
        ["tokenFCM"] = "",
        ["userAndroidId"] = device,
        ["userCountry"] = "",
        ["userEmail"] = email,
        ["userId"] = uid,
        ["userName"] = "P",
        ["userPhotoURL"] = "",
        ["utmAvailable"] = false,
        ["utmSource"] = "",
    };

    public void Dispose()
    {
        // The client goes first because its transport uses the backend. Pooled SQLite connections
        // can keep database files open, so they are cleared before the folder is deleted; an
        // IOException there just leaves the folder behind.
        Client.Dispose();
        Backend.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
