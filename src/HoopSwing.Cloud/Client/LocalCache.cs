/*
 * Lookups try the in-memory maps first and fall back to a SQLite file, whose hits are copied into
 * memory; puts change memory first, then the file. A query is kept only as its ordered list of
 * document paths, while the fields live once in the document map, so a later put of one document
 * also shows in cached queries that list it. One connection serves all file access under a lock;
 * it is null when the file could not be opened or after Dispose, and file reads and writes then do
 * nothing.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace HoopSwing.Cloud;

/// <summary>
/// The device's copy of what the server last answered, so reads from the default source still work offline,
/// also after a restart. It is only a cache: if its file cannot be used we carry on in memory and never touch it.
/// </summary>
internal sealed class LocalCache : IDisposable
{
    private readonly ConcurrentDictionary<string, string> _docs = new(StringComparer.Ordinal); // path -> encoded fields, "" = known missing
    private readonly ConcurrentDictionary<string, string[]> _queries = new(StringComparer.Ordinal);
    private readonly object _fileLock = new();
    private SqliteConnection? _file;

    public LocalCache(string file)
    {
        try
        {
            // A missing or zero-length file skips the header check, because SQLite starts a new
            // database from either.
            if (File.Exists(file) && new FileInfo(file).Length > 0)
            {
                var header = new byte[16];
                // A file shorter than 16 bytes throws EndOfStreamException here, which is an
                // IOException and so also ends in memory-only mode.
                using (var fs = File.OpenRead(file)) fs.ReadExactly(header);
                if (!header.AsSpan().SequenceEqual("SQLite format 3\0"u8))
                    throw new InvalidDataException("not a SQLite file");
            }
            // Without pooling, disposing the connection really closes the file instead of handing
            // it back to a pool.
            var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = """
                PRAGMA journal_mode=WAL; PRAGMA synchronous=OFF;
                CREATE TABLE IF NOT EXISTS docs(path TEXT PRIMARY KEY, data TEXT NOT NULL);
                CREATE TABLE IF NOT EXISTS queries(key TEXT PRIMARY KEY, paths TEXT NOT NULL);
                """;
            cmd.ExecuteNonQuery();
            // Set only after the tables exist, so the read and write helpers need no check beyond
            // null.
            _file = c;
        }
        catch (Exception e) when (e is SqliteException or IOException or InvalidDataException or UnauthorizedAccessException)
        {
            System.Diagnostics.Trace.TraceWarning($"The offline cache {file} cannot be used ({e.Message}); caching in memory only.");
            _file = null;
        }
    }

    /// <summary>
    /// True with null fields means the server said the document does not exist; false means nothing
    /// usable is known. Callers must keep the two apart.
    /// </summary>
    public bool TryGetDocument(string path, out Dictionary<string, object?>? fields)
    {
        fields = null;
        if (!_docs.TryGetValue(path, out var encoded))
        {
            encoded = ReadFile("SELECT data FROM docs WHERE path = $k", path);
            if (encoded is null) return false;
            _docs[path] = encoded;
        }
        if (encoded.Length == 0) return true;
        try
        {
            fields = Values.DecodeFields(encoded);
            return true;
        }
        catch (Exception e) when (e is FormatException or JsonException or InvalidOperationException or ArgumentOutOfRangeException)
        {
            // An entry that cannot be decoded counts as not cached; it stays until a put with
            // different text replaces it.
            return false;
        }
    }

    public void PutDocument(string path, IReadOnlyDictionary<string, object?>? fields)
    {
        string encoded = fields is null ? "" : Values.EncodeFields(fields);
        // Repeated reads of an unchanged document cost no write.
        if (_docs.TryGetValue(path, out var old) && old == encoded) return;
        _docs[path] = encoded;
        WriteFile("INSERT INTO docs(path, data) VALUES ($k, $v) ON CONFLICT(path) DO UPDATE SET data = excluded.data", path, encoded);
    }

    /// <summary>
    /// Documents go in before the path list, so a reader that finds the new list finds its
    /// documents too. The comparison respects order: the same paths in another order are written
    /// again.
    /// </summary>
    public void PutQuery(string key, IReadOnlyList<(string Path, IReadOnlyDictionary<string, object?> Fields)> results)
    {
        foreach (var (path, fields) in results) PutDocument(path, fields);
        var paths = results.Select(r => r.Path).ToArray();
        if (_queries.TryGetValue(key, out var old) && old.SequenceEqual(paths)) return;
        _queries[key] = paths;
        WriteFile("INSERT INTO queries(key, paths) VALUES ($k, $v) ON CONFLICT(key) DO UPDATE SET paths = excluded.paths", key, JsonSerializer.Serialize(paths));
    }

    /// <summary>
    /// Rebuilds the result from the stored paths without applying the filters again. Documents now
    /// known missing or unreadable are left out, so three paths with one since deleted give two
    /// results. A query that matched nothing returns true with an empty list.
    /// </summary>
    public bool TryGetQuery(string key, out List<(string Path, Dictionary<string, object?> Fields)> results)
    {
        results = [];
        if (!_queries.TryGetValue(key, out var paths))
        {
            var json = ReadFile("SELECT paths FROM queries WHERE key = $k", key);
            if (json is null) return false;
            try { paths = JsonSerializer.Deserialize<string[]>(json) ?? []; }
            catch (JsonException) { return false; }
            _queries[key] = paths;
        }
        foreach (var path in paths)
            if (TryGetDocument(path, out var fields) && fields is not null) results.Add((path, fields));
        return true;
    }

    /// <summary>
    /// No file, no row and a failed read all give null, which callers treat as a miss.
    /// </summary>
    private string? ReadFile(string sql, string key)
    {
        lock (_fileLock)
        {
            if (_file is null) return null;
            try
            {
                using var cmd = _file.CreateCommand();
                cmd.CommandText = sql;
                cmd.Parameters.AddWithValue("$k", key);
                return cmd.ExecuteScalar() as string;
            }
            catch (SqliteException)
            {
                return null;
            }
        }
    }

    private void WriteFile(string sql, string key, string? value)
    {
        lock (_fileLock)
        {
            if (_file is null) return;
            try
            {
                using var cmd = _file.CreateCommand();
                cmd.CommandText = sql;
                cmd.Parameters.AddWithValue("$k", key);
                if (value is not null) cmd.Parameters.AddWithValue("$v", value);
                cmd.ExecuteNonQuery();
            }
            catch (SqliteException e)
            {
                // Losing a cache write only costs an offline read later; the memory copy stays right.
                System.Diagnostics.Trace.TraceWarning("Offline cache write failed: " + e.Message);
            }
        }
    }

    public void Dispose()
    {
        // Taking the lock lets a running command finish before the connection closes; the memory
        // maps keep answering afterwards.
        lock (_fileLock)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
