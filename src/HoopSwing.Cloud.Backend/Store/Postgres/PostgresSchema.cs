using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Npgsql;

namespace HoopSwing.Cloud.Backend;

/// <summary>
/// The server database's schema, brought up to date by numbered steps recorded in "schema_migrations". A database at
/// a version newer than this build knows is refused, and so is one that holds tables of ours without that record.
/// </summary>
public static class PostgresDatabase
{
    /// <summary>The schema version this build reads and writes.</summary>
    public static int SchemaVersion => PostgresSchema.Latest;

    /// <summary>
    /// Applies every step the database lacks, each in the one transaction that records it; several servers starting at
    /// once take turns. Returns the versions before and after. Throws <see cref="CloudStoreException"/> for a database
    /// that cannot be reached, is newer than this build, or is not ours.
    /// </summary>
    public static (int From, int To) Migrate(string connectionString)
    {
        using var source = PostgresSchema.CreateDataSource(connectionString);
        return PostgresSchema.Migrate(source, PostgresStore.Describe(connectionString));
    }

    /// <summary>The schema version the database is at (0 for an empty database).</summary>
    public static int Version(string connectionString)
    {
        using var source = PostgresSchema.CreateDataSource(connectionString);
        return PostgresSchema.Guard(PostgresStore.Describe(connectionString), () =>
        {
            using var c = source.OpenConnection();
            return PostgresSchema.CurrentVersion(c, null, PostgresStore.Describe(connectionString));
        });
    }
}

internal static class PostgresSchema
{
    private const long MigrationLockKey = 0x484F4F50_0002;

    // Each step takes a database from the version before it to its own. Steps are only ever added, never edited.
    // Text columns that are sorted or compared as identifiers use the "C" collation, so their order is the same bytewise
    // order as the embedded store's whatever the database's locale.
    private static readonly (int Version, string Description, string Sql)[] Steps =
    [
        (1, "documents, field index, changes, accounts, sessions", """
            CREATE TABLE documents(
                id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
                path text COLLATE "C" NOT NULL UNIQUE, parent text COLLATE "C" NOT NULL, doc_id text COLLATE "C" NOT NULL,
                data jsonb NOT NULL, created_ms bigint NOT NULL, updated_ms bigint NOT NULL);
            CREATE INDEX documents_by_parent ON documents(parent, path);
            CREATE TABLE doc_fields(
                doc bigint NOT NULL REFERENCES documents(id) ON DELETE CASCADE,
                parent text COLLATE "C" NOT NULL, name text COLLATE "C" NOT NULL, vkey text COLLATE "C" NOT NULL,
                PRIMARY KEY(doc, name));
            -- Serves every equal and not-equal filter: the binding query (users by "userAndroidId") and the offer
            -- queries (a player's offers by "status") seek (collection, field, value) and stop there.
            CREATE INDEX doc_fields_by_value ON doc_fields(parent, name, vkey, doc);
            CREATE TABLE changes(
                seq bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY, path text COLLATE "C" NOT NULL, parent text COLLATE "C" NOT NULL);
            CREATE TABLE accounts(
                uid text COLLATE "C" PRIMARY KEY, google_sub text NOT NULL UNIQUE, email text NOT NULL, display_name text NOT NULL,
                photo_url text NOT NULL, created_ms bigint NOT NULL, last_sign_in_ms bigint, last_bonus_day text);
            CREATE INDEX accounts_by_email ON accounts(lower(email));
            CREATE TABLE google_accounts(
                sub text PRIMARY KEY, email text NOT NULL, display_name text NOT NULL, photo_url text NOT NULL);
            CREATE UNIQUE INDEX google_accounts_by_email ON google_accounts(lower(email));
            CREATE TABLE sessions(
                id text PRIMARY KEY, uid text COLLATE "C" NOT NULL, secret_hash text NOT NULL, created_ms bigint NOT NULL,
                revoked boolean NOT NULL DEFAULT false);
            """),
        (2, "ledger", """
            CREATE TABLE ledger(
                id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY, uid text COLLATE "C" NOT NULL, field text NOT NULL,
                delta bigint NOT NULL, balance bigint NOT NULL, reason text NOT NULL, at_ms bigint NOT NULL);
            CREATE INDEX ledger_by_user ON ledger(uid, id);
            """),
        // Writers stop numbering their own changes (which needed one lock held to every commit): each records its
        // transaction id, and a sequencer numbers the rows of finished transactions. The numbers already given stay.
        (3, "change feed numbered after commit", """
            CREATE TABLE pending_changes(
                id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
                xid xid8 NOT NULL DEFAULT pg_current_xact_id(),
                path text COLLATE "C" NOT NULL, parent text COLLATE "C" NOT NULL)
                WITH (autovacuum_vacuum_scale_factor = 0, autovacuum_vacuum_threshold = 2000);
            CREATE TABLE feed_state(
                only_row boolean PRIMARY KEY DEFAULT true CHECK (only_row),
                seq bigint NOT NULL, horizon xid8 NOT NULL);
            -- Past every number handed out so far, including those of writes that rolled back.
            INSERT INTO feed_state(seq, horizon) SELECT greatest(
                (SELECT coalesce(max(seq), 0) FROM changes),
                coalesce(pg_sequence_last_value(pg_get_serial_sequence('changes', 'seq')), 0)),
                pg_snapshot_xmin(pg_current_snapshot());
            ALTER TABLE changes ALTER COLUMN seq DROP IDENTITY;
            """),
        // The index rows' reference to their document was checked by a read of the documents' key index inside every
        // write, and under serializable isolation that read collided with every other new document, whose ids all
        // land on the same last index page: two players creating documents at once failed each other. The store
        // writes and deletes a document's index rows with the document itself, in one statement.
        (4, "index rows without a foreign key, room for document updates in place", """
            ALTER TABLE doc_fields DROP CONSTRAINT IF EXISTS doc_fields_doc_fkey;
            -- Room on each page for a document's next version, so rewriting it (no indexed column changes) adds no
            -- index entries for other transactions' reads to collide with. Pages written from now on keep it.
            ALTER TABLE documents SET (fillfactor = 70);
            """),
        (5, "operator console: audit log, bans, who made a ledger row", """
            ALTER TABLE ledger ADD COLUMN IF NOT EXISTS actor text NOT NULL DEFAULT '';
            CREATE TABLE IF NOT EXISTS audit_log(
                id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY, at_ms bigint NOT NULL, actor text NOT NULL,
                action text NOT NULL, target text COLLATE "C" NOT NULL, reason text NOT NULL, detail text NOT NULL);
            CREATE INDEX IF NOT EXISTS audit_log_by_target ON audit_log(target, id);
            CREATE TABLE IF NOT EXISTS bans(
                uid text COLLATE "C" PRIMARY KEY, reason text NOT NULL, actor text NOT NULL, at_ms bigint NOT NULL);
            CREATE INDEX IF NOT EXISTS sessions_by_user ON sessions(uid);
            """),
        // An account belongs to a subject of one issuer: two providers may hand out the same subject, and an e-mail
        // names nobody for certain. Every account so far came from the local provider.
        (6, "accounts by issuer and subject, used ID tokens", """
            ALTER TABLE accounts RENAME COLUMN google_sub TO subject;
            ALTER TABLE accounts DROP CONSTRAINT accounts_google_sub_key;
            ALTER TABLE accounts ADD COLUMN issuer text NOT NULL DEFAULT 'https://identity.hoopswing.local';
            ALTER TABLE accounts ALTER COLUMN issuer DROP DEFAULT;
            ALTER TABLE accounts ADD CONSTRAINT accounts_by_identity UNIQUE(issuer, subject);
            CREATE TABLE used_id_tokens(
                issuer text NOT NULL, token_key text NOT NULL, expires_ms bigint NOT NULL, PRIMARY KEY(issuer, token_key));
            CREATE INDEX used_id_tokens_by_expiry ON used_id_tokens(expires_ms);
            """),
        // Refresh tokens that rotate on every use and stop working after a while. Sessions made before keep working
        // until their lifetime, counted from when they were made, runs out.
        (7, "sessions rotate and expire", """
            ALTER TABLE sessions ADD COLUMN generation bigint NOT NULL DEFAULT 0;
            ALTER TABLE sessions ADD COLUMN expires_ms bigint NOT NULL DEFAULT 0;
            """),
        // The device a profile was created on belongs to that account, as the game has always checked; the server
        // holds it too, by the device's index key. Where several accounts were made on one device already, the
        // first profile made keeps it.
        (8, "device bindings, kept answers of claims", """
            CREATE TABLE device_bindings(device_key text COLLATE "C" PRIMARY KEY, uid text COLLATE "C" NOT NULL);
            INSERT INTO device_bindings(device_key, uid)
                SELECT DISTINCT ON (f.vkey) f.vkey, d.doc_id FROM doc_fields f JOIN documents d ON d.id = f.doc
                WHERE f.parent = 'users' AND f.name = 'userAndroidId' ORDER BY f.vkey, d.created_ms, d.id;
            CREATE INDEX device_bindings_by_user ON device_bindings(uid);
            CREATE TABLE function_answers(
                uid text COLLATE "C" NOT NULL, request_id text COLLATE "C" NOT NULL, answer text NOT NULL, at_ms bigint NOT NULL,
                PRIMARY KEY(uid, request_id));
            """),
    ];

    public static int Latest => Steps[^1].Version;

    /// <summary>
    /// A data source for the store: <paramref name="poolSize"/> sets the pool's size where the connection string does
    /// not; without pooling its connections are the caller's alone for as long as they are open.
    /// </summary>
    internal const string PlannerOptions = "-c enable_seqscan=off -c jit=off";

    public static NpgsqlDataSource CreateDataSource(string connectionString, int? poolSize = null, bool pooling = true)
    {
        NpgsqlConnectionStringBuilder b;
        try
        {
            b = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (ArgumentException)
        {
            // The builder's message can quote the string, password included.
            throw new ArgumentException("The PostgreSQL connection string cannot be read; it must be of the form \"Host=...;Port=...;Database=...;Username=...\".");
        }
        if (string.IsNullOrEmpty(b.ApplicationName)) b.ApplicationName = "hoopswing";
        // The store's statements are few and fixed per shape; preparing them saves the parse on every call.
        if (b.MaxAutoPrepare == 0) b.MaxAutoPrepare = 64;
        b.IncludeErrorDetail = false; // error details can quote stored values
        // A sequential scan in a serializable transaction locks the whole table against every other writer, and on a
        // young database (few rows, no statistics yet) the planner picks one even for a key look-up: every sign-in
        // then collided with every claim. Index scans lock pages and rows only. A scan left with no other way (a tiny
        // table without an index) then carries a huge cost, which would have PostgreSQL compile the statement's JIT
        // code, hundreds of milliseconds each time: the store's statements are short, JIT never pays for them. Given at
        // connection start, the settings outlive the pool's reset between calls; the operator's own options come after
        // them, so they win.
        b.Options = string.IsNullOrWhiteSpace(b.Options) ? PlannerOptions : PlannerOptions + " " + b.Options;
        // The pool's reset on every return (RESET ALL, DISCARD and the rest, run before the next statement) was the
        // largest single item of the database's time in a claim-heavy run. The store leaves no session state behind:
        // transactions end on every path, locks are transaction locks, the listener has a connection of its own.
        if (!Mentions(connectionString, "No Reset On Close", "NoResetOnClose")) b.NoResetOnClose = true;
        // After a failover the promoted standby is remembered as read-only for this long; the default of 10 s would
        // keep every server away from the new primary for that long.
        if (b.Host?.Contains(',', StringComparison.Ordinal) == true && b.HostRecheckSeconds == 10) b.HostRecheckSeconds = 1;
        if (!pooling) b.Pooling = false;
        else if (poolSize is { } size && !Mentions(connectionString, "Maximum Pool Size", "Max Pool Size", "MaxPoolSize")) b.MaxPoolSize = size;
        // Named, so the pool's metrics carry this name instead of the connection string.
        return new NpgsqlDataSourceBuilder(b.ConnectionString) { Name = "cloud" }.Build();
    }

    internal static bool Mentions(string connectionString, params string[] keys)
    {
        var raw = new System.Data.Common.DbConnectionStringBuilder { ConnectionString = connectionString };
        return keys.Any(raw.ContainsKey);
    }

    /// <summary>Applies the steps the database lacks, up to <paramref name="upTo"/> (tests build older databases this way).</summary>
    public static (int From, int To) Migrate(NpgsqlDataSource source, string location, int upTo = int.MaxValue) => Guard(location, () =>
    {
        using var c = source.OpenConnection();
        using var t = c.BeginTransaction();
        Run(c, t, "SELECT pg_advisory_xact_lock(" + MigrationLockKey.ToString(CultureInfo.InvariantCulture) + ")");
        int from = CurrentVersion(c, t, location);
        Run(c, t, """
            CREATE TABLE IF NOT EXISTS schema_migrations(
                version integer PRIMARY KEY, description text NOT NULL, applied_at timestamptz NOT NULL DEFAULT now())
            """);
        foreach (var (version, description, sql) in Steps)
        {
            if (version <= from || version > upTo) continue;
            Run(c, t, sql);
            using var record = new NpgsqlCommand("INSERT INTO schema_migrations(version, description) VALUES ($1, $2)", c, t);
            record.Parameters.Add(new NpgsqlParameter { Value = version });
            record.Parameters.Add(new NpgsqlParameter { Value = description });
            record.ExecuteNonQuery();
        }
        t.Commit();
        return (from, Math.Min(upTo, Latest));
    });

    public static void RequireCurrent(NpgsqlDataSource source, string location) => Guard(location, () =>
    {
        using var c = source.OpenConnection();
        int version = CurrentVersion(c, null, location);
        if (version < Latest)
            throw new CloudStoreException(CloudErrorCode.FailedPrecondition, version == 0
                ? $"The cloud database at {location} has no HoopSwing schema yet; run \"hoopswing-server migrate\" (or \"hoopswing-admin db migrate --database ...\") first."
                : $"The cloud database at {location} is at schema {version} and this build needs {Latest}; run \"hoopswing-server migrate\" first.");
        return 0;
    });

    /// <summary>The recorded version, after refusing a database that is newer than this build or not ours.</summary>
    public static int CurrentVersion(NpgsqlConnection c, NpgsqlTransaction? t, string location)
    {
        using var probe = new NpgsqlCommand("SELECT to_regclass('schema_migrations') IS NOT NULL, to_regclass('documents') IS NOT NULL", c, t);
        bool recorded, hasTables;
        using (var r = probe.ExecuteReader())
        {
            r.Read();
            recorded = r.GetBoolean(0);
            hasTables = r.GetBoolean(1);
        }
        if (!recorded)
        {
            if (hasTables)
                throw new CloudStoreException(CloudErrorCode.FailedPrecondition,
                    $"The database at {location} holds a \"documents\" table that no HoopSwing migration made; it was left untouched. Point the backend at a database of its own.");
            return 0;
        }
        using var max = new NpgsqlCommand("SELECT coalesce(max(version), 0) FROM schema_migrations", c, t);
        int version = Convert.ToInt32(max.ExecuteScalar(), CultureInfo.InvariantCulture);
        if (version > Latest)
            throw new CloudStoreException(CloudErrorCode.FailedPrecondition,
                $"The cloud database at {location} was brought to schema {version} by a newer build (this one knows {Latest}) and was left untouched; run that build or a later one.");
        return version;
    }

    private static void Run(NpgsqlConnection c, NpgsqlTransaction t, string sql)
    {
        using var cmd = new NpgsqlCommand(sql, c, t);
        cmd.ExecuteNonQuery();
    }

    internal static T Guard<T>(string location, Func<T> work)
    {
        try
        {
            return work();
        }
        catch (PostgresException e)
        {
            throw Translate(e, location);
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException)
        {
            throw new CloudStoreException(CloudErrorCode.Unavailable, $"The cloud database at {location} cannot be reached ({e.Message}).", e);
        }
    }

    /// <summary>A serialization failure or a deadlock: the transaction did nothing and can simply run again.</summary>
    public static bool IsRetryable(PostgresException e) => e.SqlState is PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected;

    public static CloudException Translate(PostgresException e, string location) => e.SqlState switch
    {
        // A NUL character or a value too big for the index: the caller's data, not the database, is at fault.
        PostgresErrorCodes.CharacterNotInRepertoire or PostgresErrorCodes.UntranslatableCharacter or PostgresErrorCodes.ProgramLimitExceeded =>
            new CloudException(CloudErrorCode.InvalidArgument, $"The cloud database cannot store this value ({e.MessageText}).", e),
        PostgresErrorCodes.UndefinedTable or PostgresErrorCodes.UndefinedColumn =>
            new CloudStoreException(CloudErrorCode.FailedPrecondition, $"The cloud database at {location} lacks part of its schema ({e.MessageText}); run \"hoopswing-server migrate\".", e),
        PostgresErrorCodes.InsufficientPrivilege =>
            new CloudStoreException(CloudErrorCode.PermissionDenied, $"The cloud database at {location} refused this user ({e.MessageText}).", e),
        PostgresErrorCodes.InvalidPassword or PostgresErrorCodes.InvalidAuthorizationSpecification =>
            new CloudStoreException(CloudErrorCode.PermissionDenied, $"The cloud database at {location} refused the sign-in; check the user and password of the connection string.", e),
        PostgresErrorCodes.InvalidCatalogName =>
            new CloudStoreException(CloudErrorCode.FailedPrecondition, $"The cloud database at {location} does not exist; create it first.", e),
        PostgresErrorCodes.TooManyConnections or PostgresErrorCodes.AdminShutdown or PostgresErrorCodes.CannotConnectNow or PostgresErrorCodes.CrashShutdown =>
            new CloudStoreException(CloudErrorCode.Unavailable, $"The cloud database at {location} is not taking connections now ({e.MessageText}).", e),
        _ => new CloudStoreException(CloudErrorCode.Internal, $"The cloud database at {location} failed ({e.SqlState}: {e.MessageText}).", e),
    };

    /// <summary>The stored form: the cloud's own tagged text, which jsonb keeps exactly (integers and doubles apart).</summary>
    public static string Encode(IReadOnlyDictionary<string, object?> fields) => Values.EncodeFields(fields);

    // B-tree entries are capped at about 2.7 kB; a longer key is kept as its hash, which still answers equal and
    // not-equal exactly (short keys, the ones the game filters on, stay readable for damaged documents).
    private const int LongKey = 512;

    public static string IndexKey(object? value)
    {
        var key = Values.IndexKey(value);
        if (key.Length <= LongKey) return key;
        return "h:" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(key)));
    }
}
