using Microsoft.Data.Sqlite;

namespace HoopSwing.Cloud.Backend;

/// <summary>
/// A command from a connection's statement cache, run under its transaction's token; disposing it only hands it
/// back. Microsoft.Data.Sqlite answers its asynchronous calls before returning, so a call on the embedded store
/// never leaves the caller's thread.
/// </summary>
internal sealed class Cmd(SqliteCommand inner, CancellationToken cancel) : IDisposable
{
    public SqliteParameterCollection Parameters => inner.Parameters;
    public Task<object?> ExecuteScalarAsync() => inner.ExecuteScalarAsync(cancel);
    public Task<int> ExecuteNonQueryAsync() => inner.ExecuteNonQueryAsync(cancel);
    public Task<SqliteDataReader> ExecuteReaderAsync() => inner.ExecuteReaderAsync(cancel);
    public CancellationToken Cancel => cancel;
    public void Dispose() { }
}

/// <summary>An open connection that keeps its prepared statements, so hot queries are parsed once.</summary>
internal sealed class PooledConnection(SqliteConnection connection) : IDisposable
{
    private readonly Dictionary<string, SqliteCommand> _statements = new(StringComparer.Ordinal);
    public SqliteConnection Connection { get; } = connection;

    public SqliteCommand Statement(string sql, SqliteTransaction? tx)
    {
        if (!_statements.TryGetValue(sql, out var cmd))
        {
            // Queries built from a variable number of filters could grow the cache without end; cap it.
            if (_statements.Count > 256)
            {
                foreach (var old in _statements.Values) old.Dispose();
                _statements.Clear();
            }
            cmd = Connection.CreateCommand();
            cmd.CommandText = sql;
            _statements[sql] = cmd;
        }
        cmd.Parameters.Clear();
        cmd.Transaction = tx;
        return cmd;
    }

    public void Dispose()
    {
        foreach (var cmd in _statements.Values) cmd.Dispose();
        _statements.Clear();
        Connection.Dispose();
    }
}

/// <summary>One open transaction on the cloud file: every command made through it takes part in it.</summary>
internal sealed class Tx(PooledConnection connection, SqliteTransaction? transaction, CancellationToken cancel)
{
    public SqliteTransaction? Transaction { get; } = transaction;
    public CancellationToken Cancel => cancel;
    internal List<(string Path, string Parent)> Changes { get; } = [];

    public Cmd Command(string sql) => new(connection.Statement(sql, Transaction), cancel);

    /// <summary>Remembers that a document changed, so the change feed can tell listeners after the commit.</summary>
    public void Changed(string path) => Changes.Add((path, CloudPath.ParentOf(path)));
}

/// <summary>
/// The backend's SQLite file (WAL, so the game, a second window and the operator tool share it). Opening never
/// creates over, rewrites or truncates a file that is not ours: a corrupt, foreign or locked file is reported once.
/// </summary>
internal sealed class CloudDatabase
{
    // "HOOP" in ASCII: marks the file as ours, so we never build our tables inside someone else's database.
    private const int ApplicationId = 0x484F4F50;
    public const int SchemaVersion = 6;

    // Each step takes a file from the version before it to its own; a file opens at any older version and is
    // brought up to date in the same transaction that checks it. Steps are only ever added, never edited.
    private static readonly (int Version, string Sql)[] Migrations =
    [
        (2, """
            CREATE TABLE IF NOT EXISTS ledger(
                id INTEGER PRIMARY KEY AUTOINCREMENT, uid TEXT NOT NULL, field TEXT NOT NULL, delta INTEGER NOT NULL,
                balance INTEGER NOT NULL, reason TEXT NOT NULL, at_ms INTEGER NOT NULL);
            CREATE INDEX IF NOT EXISTS ledger_by_user ON ledger(uid, id);
            """),
        // The operator console: who made a ledger row, the audit log, bans.
        (3, """
            ALTER TABLE ledger ADD COLUMN actor TEXT NOT NULL DEFAULT '';
            CREATE TABLE IF NOT EXISTS audit_log(
                id INTEGER PRIMARY KEY AUTOINCREMENT, at_ms INTEGER NOT NULL, actor TEXT NOT NULL, action TEXT NOT NULL,
                target TEXT NOT NULL, reason TEXT NOT NULL, detail TEXT NOT NULL);
            CREATE INDEX IF NOT EXISTS audit_log_by_target ON audit_log(target, id);
            CREATE TABLE IF NOT EXISTS bans(uid TEXT PRIMARY KEY, reason TEXT NOT NULL, actor TEXT NOT NULL, at_ms INTEGER NOT NULL);
            CREATE INDEX IF NOT EXISTS sessions_by_user ON sessions(uid);
            """),
        // An account belongs to a subject of one issuer (every account so far came from the local provider). SQLite
        // cannot drop a column's UNIQUE, so the table is built anew under the same name.
        (4, """
            CREATE TABLE accounts_by_identity(
                uid TEXT PRIMARY KEY, issuer TEXT NOT NULL, subject TEXT NOT NULL, email TEXT NOT NULL, display_name TEXT NOT NULL,
                photo_url TEXT NOT NULL, created_ms INTEGER NOT NULL, last_sign_in_ms INTEGER, last_bonus_day TEXT,
                UNIQUE(issuer, subject));
            INSERT INTO accounts_by_identity(uid, issuer, subject, email, display_name, photo_url, created_ms, last_sign_in_ms, last_bonus_day)
                SELECT uid, 'https://identity.hoopswing.local', google_sub, email, display_name, photo_url, created_ms, last_sign_in_ms, last_bonus_day FROM accounts;
            DROP TABLE accounts;
            ALTER TABLE accounts_by_identity RENAME TO accounts;
            CREATE INDEX IF NOT EXISTS accounts_by_email ON accounts(email COLLATE NOCASE);
            CREATE TABLE IF NOT EXISTS used_id_tokens(
                issuer TEXT NOT NULL, token_key TEXT NOT NULL, expires_ms INTEGER NOT NULL, PRIMARY KEY(issuer, token_key)) WITHOUT ROWID;
            CREATE INDEX IF NOT EXISTS used_id_tokens_by_expiry ON used_id_tokens(expires_ms);
            """),
        // Refresh tokens that rotate on every use and stop working after a while.
        (5, """
            ALTER TABLE sessions ADD COLUMN generation INTEGER NOT NULL DEFAULT 0;
            ALTER TABLE sessions ADD COLUMN expires_ms INTEGER NOT NULL DEFAULT 0;
            """),
        // The device a profile was created on belongs to that account (the first profile made keeps a device several
        // accounts were made on already), and the answers of claims a client may ask again after losing them.
        (6, """
            CREATE TABLE IF NOT EXISTS device_bindings(device_key TEXT PRIMARY KEY, uid TEXT NOT NULL) WITHOUT ROWID;
            INSERT OR IGNORE INTO device_bindings(device_key, uid)
                SELECT f.vkey, d.id FROM doc_fields f JOIN documents d ON f.doc = d.rowid
                WHERE f.parent = 'users' AND f.name = 'userAndroidId' ORDER BY d.created_ms, d.rowid;
            CREATE INDEX IF NOT EXISTS device_bindings_by_user ON device_bindings(uid);
            CREATE TABLE IF NOT EXISTS function_answers(
                uid TEXT NOT NULL, request_id TEXT NOT NULL, answer TEXT NOT NULL, at_ms INTEGER NOT NULL,
                PRIMARY KEY(uid, request_id)) WITHOUT ROWID;
            """),
    ];
    private static readonly byte[] SqliteHeader = "SQLite format 3\0"u8.ToArray();

    private readonly string _connectionString;
    public string FilePath { get; }

    /// <summary>Called after each write transaction that changed documents commits, and awaited by the writer.</summary>
    public Func<Task>? Committed { get; set; }

    private CloudDatabase(string filePath, string connectionString)
    {
        FilePath = filePath;
        _connectionString = connectionString;
    }

    public static CloudDatabase Open(string cloudFolder, int busyTimeoutSeconds = 10)
    {
        var file = Path.Combine(cloudFolder, "cloud.db");
        try
        {
            Directory.CreateDirectory(cloudFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CloudStoreException(CloudErrorCode.PermissionDenied,
                $"The cloud folder {cloudFolder} for {file} cannot be created ({e.Message}); check that the data folder exists and can be written.", e);
        }
        bool exists = File.Exists(file) && new FileInfo(file).Length > 0;
        if (exists) CheckHeader(file);

        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = file,
            // An existing file is opened without the create flag, so a file that vanishes under us is not replaced.
            Mode = exists ? SqliteOpenMode.ReadWrite : SqliteOpenMode.ReadWriteCreate,
            Pooling = false, // we keep our own pool, with each connection's prepared statements
            DefaultTimeout = busyTimeoutSeconds,
        }.ToString();
        var db = new CloudDatabase(file, cs);
        db.Initialise(exists);
        return db;
    }

    private static void CheckHeader(string file)
    {
        var header = new byte[SqliteHeader.Length];
        int read;
        try
        {
            using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            read = fs.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
        }
        catch (IOException e)
        {
            throw new CloudStoreException(CloudErrorCode.Unavailable, $"The cloud data file {file} cannot be read ({e.Message}); close any program that holds it and try again.", e);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new CloudStoreException(CloudErrorCode.PermissionDenied, $"The cloud data file {file} may not be read by this user ({e.Message}); check its owner and permissions.", e);
        }
        if (read < header.Length || !header.AsSpan().SequenceEqual(SqliteHeader))
            throw new CloudStoreException(CloudErrorCode.DataLoss,
                $"The cloud data file {file} is not a SQLite database (it is damaged or another file took its place) and was left untouched; move it away to start afresh.");
    }

    private void Initialise(bool existed)
    {
        try
        {
            using var c = OpenConnection();
            long version = 0;
            if (existed)
            {
                using var probe = c.CreateCommand();
                probe.CommandText = "PRAGMA application_id; ";
                long appId = Convert.ToInt64(probe.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
                probe.CommandText = "SELECT count(*) FROM sqlite_master";
                long objects = Convert.ToInt64(probe.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
                if (appId != ApplicationId && objects > 0)
                    throw new CloudStoreException(CloudErrorCode.FailedPrecondition,
                        $"The cloud data file {FilePath} belongs to another program and was left untouched; move it away to start afresh.");
                probe.CommandText = "PRAGMA user_version";
                version = Convert.ToInt64(probe.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
                if (version > SchemaVersion)
                    throw new CloudStoreException(CloudErrorCode.FailedPrecondition,
                        $"The cloud data file {FilePath} was written by a newer build of the game (schema {version}) and was left untouched; run that build or a later one.");
            }
            using (var wal = c.CreateCommand())
            {
                wal.CommandText = "PRAGMA journal_mode=WAL;";
                wal.ExecuteNonQuery();
            }
            using var tx = c.BeginTransaction();
            using var cmd = c.CreateCommand();
            cmd.Transaction = tx;
            // The first version's tables, as every file has had them from the start.
            cmd.CommandText = $"""
                PRAGMA application_id = {ApplicationId};
                CREATE TABLE IF NOT EXISTS documents(
                    path TEXT NOT NULL UNIQUE, parent TEXT NOT NULL, id TEXT NOT NULL, data TEXT NOT NULL,
                    created_ms INTEGER NOT NULL, updated_ms INTEGER NOT NULL);
                CREATE INDEX IF NOT EXISTS documents_by_parent ON documents(parent, path);
                CREATE TABLE IF NOT EXISTS doc_fields(
                    doc INTEGER NOT NULL, parent TEXT NOT NULL, name TEXT NOT NULL, vkey TEXT NOT NULL,
                    PRIMARY KEY(doc, name)) WITHOUT ROWID;
                CREATE INDEX IF NOT EXISTS doc_fields_by_value ON doc_fields(parent, name, vkey, doc);
                CREATE TABLE IF NOT EXISTS changes(seq INTEGER PRIMARY KEY AUTOINCREMENT, path TEXT NOT NULL, parent TEXT NOT NULL);
                CREATE TABLE IF NOT EXISTS accounts(
                    uid TEXT PRIMARY KEY, google_sub TEXT NOT NULL UNIQUE, email TEXT NOT NULL, display_name TEXT NOT NULL,
                    photo_url TEXT NOT NULL, created_ms INTEGER NOT NULL, last_sign_in_ms INTEGER, last_bonus_day TEXT);
                CREATE INDEX IF NOT EXISTS accounts_by_email ON accounts(email COLLATE NOCASE);
                CREATE TABLE IF NOT EXISTS google_accounts(
                    sub TEXT PRIMARY KEY, email TEXT NOT NULL UNIQUE COLLATE NOCASE, display_name TEXT NOT NULL, photo_url TEXT NOT NULL);
                CREATE TABLE IF NOT EXISTS sessions(
                    id TEXT PRIMARY KEY, uid TEXT NOT NULL, secret_hash TEXT NOT NULL, created_ms INTEGER NOT NULL,
                    revoked INTEGER NOT NULL DEFAULT 0);
                """;
            cmd.ExecuteNonQuery();
            foreach (var (target, sql) in Migrations)
            {
                if (target <= version) continue;
                cmd.CommandText = sql;
                cmd.ExecuteNonQuery();
            }
            cmd.CommandText = $"PRAGMA user_version = {SchemaVersion};";
            cmd.ExecuteNonQuery();
            tx.Commit();
        }
        catch (SqliteException e)
        {
            throw Translate(e, FilePath);
        }
    }

    internal static CloudStoreException Translate(SqliteException e, string file) => e.SqliteErrorCode switch
    {
        // Each message is one sentence naming the file and the cause: the game's boot screen shows it as it stands.
        5 or 6 => new CloudStoreException(CloudErrorCode.Unavailable,
            $"The cloud data file {file} is locked by another program; close that program and try again.", e),
        11 or 26 => new CloudStoreException(CloudErrorCode.DataLoss,
            $"The cloud data file {file} is corrupt and was left untouched; move it away to start afresh.", e),
        8 => new CloudStoreException(CloudErrorCode.PermissionDenied,
            $"The cloud data file {file} is read-only; give this user write access to it and to its folder.", e),
        14 => new CloudStoreException(CloudErrorCode.PermissionDenied,
            $"The cloud data file {file} cannot be opened; check that its folder exists and this user may write there.", e),
        _ => new CloudStoreException(CloudErrorCode.Internal, $"The cloud data file {file} cannot be used ({e.Message}).", e),
    };

    private readonly System.Collections.Concurrent.ConcurrentBag<PooledConnection> _pool = [];
    private volatile bool _closed;

    /// <summary>Closes the pooled connections of this file, so a test can delete its folder afterwards.</summary>
    public void ReleasePool()
    {
        _closed = true;
        while (_pool.TryTake(out var c)) c.Dispose();
    }

    private PooledConnection Rent() => _pool.TryTake(out var c) ? c : new PooledConnection(OpenConnection());

    private void Return(PooledConnection c, bool healthy)
    {
        // A connection that saw an error, or one returned after the file was closed, is not reused.
        if (healthy && !_closed && _pool.Count < 16) _pool.Add(c);
        else c.Dispose();
    }

    public SqliteConnection OpenConnection()
    {
        var c = new SqliteConnection(_connectionString);
        try
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // NORMAL is durable across application crashes in WAL mode, which is what a game needs.
            cmd.CommandText = "PRAGMA synchronous=NORMAL;";
            cmd.ExecuteNonQuery();
            return c;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    /// <summary>Runs <paramref name="work"/> in one IMMEDIATE transaction, so concurrent writers queue instead of racing.</summary>
    public async Task<T> WriteAsync<T>(Func<Tx, ValueTask<T>> work, CancellationToken cancel)
    {
        var (result, changed) = await OnConnectionAsync(async c =>
        {
            cancel.ThrowIfCancellationRequested();
            // There is no asynchronous begin that takes the locking mode; SQLite's own calls are synchronous anyway.
            await using var t = c.Connection.BeginTransaction(deferred: false);
            var tx = new Tx(c, t, cancel);
            var r = await work(tx);
            var changes = tx.Changes;
            if (changes.Count > 0)
            {
                using var cmd = tx.Command("INSERT INTO changes(path, parent) VALUES ($p, $q)");
                var p = cmd.Parameters.Add("$p", SqliteType.Text);
                var q = cmd.Parameters.Add("$q", SqliteType.Text);
                foreach (var (path, parent) in changes.Distinct())
                {
                    p.Value = path;
                    q.Value = parent;
                    await cmd.ExecuteNonQueryAsync();
                }
            }
            // Not cancelled once the work is done: a commit is finished or not at all, never left half-way.
            await t.CommitAsync(CancellationToken.None);
            return (r, changes.Count > 0);
        });
        if (changed && Committed is { } committed) await committed();
        return result;
    }

    /// <summary>Runs one SELECT statement: a single statement sees one consistent state without a transaction of its own.</summary>
    public Task<T> ReadOneAsync<T>(Func<Tx, ValueTask<T>> work, CancellationToken cancel) => OnConnectionAsync(c => work(new Tx(c, null, cancel)));

    /// <summary>Runs <paramref name="work"/> in a read transaction, so it sees one consistent state of the file.</summary>
    public Task<T> ReadAsync<T>(Func<Tx, ValueTask<T>> work, CancellationToken cancel) => OnConnectionAsync(async c =>
    {
        cancel.ThrowIfCancellationRequested();
        await using var t = c.Connection.BeginTransaction(deferred: true);
        var result = await work(new Tx(c, t, cancel));
        await t.CommitAsync(CancellationToken.None);
        return result;
    });

    /// <summary>
    /// Rents a pooled connection for <paramref name="work"/>; a connection that saw a failure is not reused, and
    /// SQLite's errors reach callers as the store's own.
    /// </summary>
    private async Task<T> OnConnectionAsync<T>(Func<PooledConnection, ValueTask<T>> work)
    {
        PooledConnection? c = null;
        bool healthy = false;
        try
        {
            c = Rent();
            var result = await work(c);
            healthy = true;
            return result;
        }
        catch (SqliteException e)
        {
            throw Translate(e, FilePath);
        }
        finally
        {
            if (c is not null) Return(c, healthy);
        }
    }
}
