namespace HoopSwing.Cloud.Backend;

/// <summary>
/// What a signed-in player may do from the game, and nothing more. Server functions and the operator tool go round
/// these rules; every call from a client goes through them.
/// </summary>
internal static class AccessRules
{
    public const string Users = Paths.Users;
    public const string MegaOffers = Paths.MegaOffers;
    public const string AppEssentialsPath = Paths.AppEssentials;

    /// <summary>The fields the game writes when it creates a profile, with the type each must have.</summary>
    public static readonly IReadOnlyDictionary<string, Type> CreationFields =
        UserProfileSchema.CreationFields.ToDictionary(f => f.Name, f => f.Type, StringComparer.Ordinal);

    /// <summary>The only fields of its own profile the game may change after creation.</summary>
    public static readonly IReadOnlySet<string> UpdatableFields = new HashSet<string>(UserProfileSchema.UpdatableFields, StringComparer.Ordinal);

    /// <summary>What the binding query shows of other players' profiles.</summary>
    public static readonly IReadOnlyList<string> BindingProjection = ["userId", "userEmail", "userAndroidId"];

    private const int MaxDeviceValueLength = 4096;

    /// <summary>The profile field that binds the device an account was created on.</summary>
    public const string DeviceField = "userAndroidId";

    /// <summary>The refusal of a profile made on a device another account was created on: the game's own rule, held here too.</summary>
    public static CloudException DeviceLinked() => Denied("this device is already linked to another account");

    /// <summary>
    /// A profile an operator writes binds its device as one the player made would, unless another account holds it
    /// already (the first stays): what the game's check would find there, the server finds too.
    /// </summary>
    public static async ValueTask BindProfileDeviceAsync(IStoreTransaction tx, string path, IReadOnlyDictionary<string, object?> fields)
    {
        var s = path.Split('/');
        // One without a text "userId" binds nothing in the game's check, so it binds nothing here either.
        if (s.Length == 2 && s[0] == Users && fields.GetValueOrDefault(DeviceField) is string device && fields.GetValueOrDefault("userId") is string)
            await tx.BindDeviceAsync(device, s[1]);
    }

    /// <summary>
    /// Binds the device to the account creating its profile, and says whether another account holds it already: the
    /// first account whose profile was made there, for as long as that profile is there.
    /// </summary>
    public static async ValueTask<bool> DeviceBoundElsewhereAsync(IStoreTransaction tx, string uid, string deviceId)
    {
        string owner = await tx.BindDeviceAsync(deviceId, uid);
        if (owner == uid) return false;
        // Its owner's profile was deleted or rewritten since (by an operator): when the game's check would no longer
        // find another account there, neither does the server.
        StoredDocument? held;
        try
        {
            held = await tx.GetAsync(Paths.User(owner));
        }
        catch (CloudException e) when (e.Code == CloudErrorCode.DataLoss)
        {
            // A damaged profile still binds its device, as the binding query reads it from the field index.
            return true;
        }
        if (held is not null && held.Fields.GetValueOrDefault("userId") is string holder && holder != uid
            && held.Fields.GetValueOrDefault(DeviceField) is string heldDevice && heldDevice == deviceId) return true;
        // Rare (an operator changed the holder's profile): another profile made on the device before the server
        // held the rule may be there, and then the device passes to it, as the game's check would find it.
        string? next = await OtherProfileOnDeviceAsync(tx, uid, deviceId);
        await tx.RebindDeviceAsync(deviceId, next ?? uid);
        return next is not null;
    }

    private static async ValueTask<string?> OtherProfileOnDeviceAsync(IStoreTransaction tx, string uid, string deviceId)
    {
        var damaged = new List<string>();
        var found = await tx.QueryAsync(Users, [new QueryFilter(DeviceField, FilterOp.Equal, deviceId)], damaged: damaged);
        if (found.Find(d => d.Fields.GetValueOrDefault("userId") is string owner && owner != uid) is { } other) return other.Id;
        foreach (var path in damaged)
        {
            if (CloudPath.IdOf(path) == uid) continue;
            var texts = await tx.IndexedTextsAsync(path, ["userId"]);
            if (texts.GetValueOrDefault("userId") is string owner && owner != uid) return CloudPath.IdOf(path);
        }
        return null;
    }

    private static CloudException Denied(string what) => new(CloudErrorCode.PermissionDenied, "Missing or insufficient permissions: " + what);

    private static CloudException Unauthenticated(string what) => new(CloudErrorCode.Unauthenticated, "Sign in first: " + what);

    private static bool IsOwnProfile(AuthContext? auth, string[] s) => s.Length == 2 && s[0] == Users && auth is not null && s[1] == auth.Uid;

    private static bool IsOwnOffer(AuthContext? auth, string[] s) =>
        s.Length == 4 && s[0] == Users && s[2] == MegaOffers && auth is not null && s[1] == auth.Uid;

    public static void CheckRead(AuthContext? auth, string path)
    {
        if (path == AppEssentialsPath) return;
        var s = path.Split('/');
        if (auth is null) throw Unauthenticated("reading " + path);
        if (IsOwnProfile(auth, s) || IsOwnOffer(auth, s)) return;
        throw Denied("reading " + path);
    }

    /// <summary>Checks a query and says whether other players' documents in its result must be cut down.</summary>
    public static bool CheckQuery(AuthContext? auth, string collection, IReadOnlyList<QueryFilter> filters)
    {
        var s = collection.Split('/');
        if (auth is null) throw Unauthenticated("querying " + collection);
        if (s.Length == 3 && s[0] == Users && s[1] == auth.Uid && s[2] == MegaOffers) return false;
        if (collection == Users && filters is [{ Field: "userAndroidId", Op: FilterOp.Equal, Value: string }]) return true;
        throw Denied("querying " + collection);
    }

    public static StoredDocument Project(AuthContext auth, StoredDocument doc)
    {
        if (doc.Id == auth.Uid) return doc;
        var cut = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var name in BindingProjection)
            if (doc.Fields.TryGetValue(name, out var v)) cut[name] = v;
        return doc with { Fields = cut };
    }

    public static void CheckCreate(AuthContext? auth, string path, IReadOnlyDictionary<string, object?> fields, bool exists)
    {
        var s = path.Split('/');
        if (auth is null) throw Unauthenticated("writing " + path);
        if (!IsOwnProfile(auth, s)) throw Denied("writing " + path);
        // A profile is created once; after that only the server changes it (coins and gems above all).
        if (exists) throw Denied("the profile " + path + " already exists and may not be replaced");

        var extra = fields.Keys.Where(k => !CreationFields.ContainsKey(k)).ToList();
        var missing = CreationFields.Keys.Where(k => !fields.ContainsKey(k)).ToList();
        if (extra.Count > 0 || missing.Count > 0)
            throw Denied("a new profile holds exactly the creation fields" +
                         (missing.Count > 0 ? "; missing: " + string.Join(", ", missing) : "") +
                         (extra.Count > 0 ? "; not allowed: " + string.Join(", ", extra) : ""));
        foreach (var (name, type) in CreationFields)
            if (fields[name]?.GetType() != type)
                throw Denied($"the field \"{name}\" of a new profile must be a {TypeName(type)}");
        if ((string)fields["userId"]! != auth.Uid) throw Denied("\"userId\" must be the signed-in user's id");
        if ((long)fields["coins"]! != 0 || (long)fields["gems"]! != 0) throw Denied("a new profile starts with 0 coins and 0 gems");
        // Other devices see this address in the binding popup, so it has to be the account's own.
        if (!string.Equals((string)fields["userEmail"]!, auth.Email, StringComparison.OrdinalIgnoreCase))
            throw Denied("\"userEmail\" must be the signed-in account's e-mail");
        foreach (var (name, value) in fields)
            if (value is string text && text.Length > MaxDeviceValueLength) throw Denied($"the field \"{name}\" is too long");
    }

    public static void CheckUpdate(AuthContext? auth, string path, string field, object? value)
    {
        var s = path.Split('/');
        if (auth is null) throw Unauthenticated("updating " + path);
        if (!IsOwnProfile(auth, s)) throw Denied("updating " + path);
        if (!UpdatableFields.Contains(field)) throw Denied($"the field \"{field}\" is changed by the server only");
        if (value is not string text || text.Length > MaxDeviceValueLength) throw Denied($"the field \"{field}\" takes a text of at most {MaxDeviceValueLength} characters");
    }

    private static string TypeName(Type t) =>
        t == typeof(long) ? "integer" : t == typeof(bool) ? "boolean" : t == typeof(Timestamp) ? "timestamp" : "string";
}
