using Microsoft.Data.Sqlite;

namespace HoopSwing.Cloud.Backend;

/// <summary>
/// Documents by full path with their parent collection and id. Every top-level field is also written to an index
/// table keyed by (collection, field, value), which is what keeps equality and not-equal filters fast as a
/// collection grows.
/// </summary>
internal static class DocumentStore
{
    public static async ValueTask<StoredDocument?> GetAsync(Tx tx, string path)
    {
        using var cmd = tx.Command("SELECT data FROM documents WHERE path = $p");
        cmd.Parameters.AddWithValue("$p", path);
        using var r = await cmd.ExecuteReaderAsync();
        return await r.ReadAsync(tx.Cancel) ? new StoredDocument(path, Decode(path, r.GetFieldValue<byte[]>(0))) : null;
    }

    public static async ValueTask SetAsync(Tx tx, string path, IReadOnlyDictionary<string, object?> fields, long nowMs)
    {
        string parent = CloudPath.ParentOf(path);
        long rowId;
        using (var cmd = tx.Command("""
            INSERT INTO documents(path, parent, id, data, created_ms, updated_ms) VALUES ($p, $parent, $id, $data, $now, $now)
            ON CONFLICT(path) DO UPDATE SET data = excluded.data, updated_ms = excluded.updated_ms
            RETURNING rowid
            """))
        {
            cmd.Parameters.AddWithValue("$p", path);
            cmd.Parameters.AddWithValue("$parent", parent);
            cmd.Parameters.AddWithValue("$id", CloudPath.IdOf(path));
            cmd.Parameters.AddWithValue("$data", Values.EncodeFields(fields));
            cmd.Parameters.AddWithValue("$now", nowMs);
            rowId = Convert.ToInt64(await cmd.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
        }
        using (var del = tx.Command("DELETE FROM doc_fields WHERE doc = $d"))
        {
            del.Parameters.AddWithValue("$d", rowId);
            await del.ExecuteNonQueryAsync();
        }
        using (var ins = tx.Command("INSERT INTO doc_fields(doc, parent, name, vkey) VALUES ($d, $parent, $n, $v)"))
        {
            ins.Parameters.AddWithValue("$d", rowId);
            ins.Parameters.AddWithValue("$parent", parent);
            var n = ins.Parameters.Add("$n", SqliteType.Text);
            var v = ins.Parameters.Add("$v", SqliteType.Text);
            foreach (var (name, value) in fields)
            {
                n.Value = name;
                v.Value = Values.IndexKey(value);
                await ins.ExecuteNonQueryAsync();
            }
        }
        tx.Changed(path);
    }

    public static async ValueTask<bool> DeleteAsync(Tx tx, string path)
    {
        using var cmd = tx.Command("DELETE FROM doc_fields WHERE doc = (SELECT rowid FROM documents WHERE path = $p); DELETE FROM documents WHERE path = $p");
        cmd.Parameters.AddWithValue("$p", path);
        bool deleted = await cmd.ExecuteNonQueryAsync() > 0;
        if (deleted) tx.Changed(path);
        return deleted;
    }

    /// <summary>
    /// Documents of one collection that pass every filter, in document-id order. A document whose stored text no
    /// longer reads is left out with a warning naming it (and its path added to <paramref name="damaged"/>), so one
    /// damaged document does not fail a query that many players depend on.
    /// </summary>
    public static async ValueTask<List<StoredDocument>> QueryAsync(Tx tx, string collection, IReadOnlyList<QueryFilter> filters, int limit = -1,
        List<string>? damaged = null)
    {
        using var cmd = tx.Command(QuerySql(filters, limit >= 0));
        cmd.Parameters.AddWithValue("$c", collection);
        for (int i = 0; i < filters.Count; i++)
        {
            cmd.Parameters.AddWithValue($"$n{i}", filters[i].Field);
            cmd.Parameters.AddWithValue($"$v{i}", Values.IndexKey(filters[i].Value));
        }
        if (limit >= 0) cmd.Parameters.AddWithValue("$limit", limit);
        var result = new List<StoredDocument>();
        using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync(tx.Cancel))
        {
            var path = r.GetString(0);
            try
            {
                result.Add(new StoredDocument(path, Decode(path, r.GetFieldValue<byte[]>(1))));
            }
            catch (CloudException e) when (e.Code == CloudErrorCode.DataLoss)
            {
                System.Diagnostics.Trace.TraceWarning(e.Message + " It was left out of a query on " + collection + ".");
                damaged?.Add(path);
            }
        }
        return result;
    }

    /// <summary>
    /// The text fields of a document as its field index holds them, for a document whose stored text is damaged:
    /// the index rows are written alongside the text and survive it.
    /// </summary>
    public static async ValueTask<Dictionary<string, object?>> IndexedTextsAsync(Tx tx, string path, IReadOnlyList<string> names)
    {
        using var cmd = tx.Command("SELECT f.name, f.vkey FROM doc_fields f JOIN documents d ON f.doc = d.rowid WHERE d.path = $p");
        cmd.Parameters.AddWithValue("$p", path);
        var fields = new Dictionary<string, object?>(StringComparer.Ordinal);
        using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync(tx.Cancel))
        {
            string name = r.GetString(0), key = r.GetString(1);
            if (names.Contains(name) && key.StartsWith("s:", StringComparison.Ordinal)) fields[name] = key[2..];
        }
        return fields;
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> ShapeSql = new(StringComparer.Ordinal);

    /// <summary>The SQL for a query's shape (its operators and whether it has a limit); values are always parameters.</summary>
    private static string QuerySql(IReadOnlyList<QueryFilter> filters, bool limited)
    {
        var shape = string.Concat(filters.Select(f => f.Op == FilterOp.Equal ? "=" : "!")) + (limited ? "L" : "");
        return ShapeSql.GetOrAdd(shape, _ =>
        {
            var sql = new System.Text.StringBuilder("SELECT d.path, d.data FROM documents d");
            for (int i = 0; i < filters.Count; i++)
            {
                string op = filters[i].Op == FilterOp.Equal ? "=" : "<>";
                // A document lacking the field has no index row, so both filters leave it out, as the cloud's do.
                sql.Append(System.Globalization.CultureInfo.InvariantCulture, $" JOIN doc_fields f{i} ON f{i}.doc = d.rowid AND f{i}.parent = $c AND f{i}.name = $n{i} AND f{i}.vkey {op} $v{i}");
            }
            sql.Append(" WHERE d.parent = $c ORDER BY d.path");
            if (limited) sql.Append(" LIMIT $limit");
            return sql.ToString();
        });
    }

    /// <summary>
    /// How many documents of one collection pass every filter, answered from the field index alone: no document is
    /// read or decoded, so the cost follows the index, not the size of the documents.
    /// </summary>
    public static async ValueTask<long> CountAsync(Tx tx, string collection, IReadOnlyList<QueryFilter> filters)
    {
        long total = 0;
        foreach (var side in Sides(filters))
        {
            using var cmd = IndexOnly(tx, "SELECT count(*)", collection, filters, side);
            total += Convert.ToInt64(await cmd.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
        }
        return total;
    }

    /// <summary>Whether any document of one collection passes every filter, from the field index alone.</summary>
    public static async ValueTask<bool> AnyAsync(Tx tx, string collection, IReadOnlyList<QueryFilter> filters)
    {
        foreach (var side in Sides(filters))
        {
            using var cmd = IndexOnly(tx, "SELECT 1", collection, filters, side);
            using var r = await cmd.ExecuteReaderAsync();
            if (await r.ReadAsync(tx.Cancel)) return true;
        }
        return false;
    }

    // "Not equal" is walked as the two index ranges either side of the value ("<" and ">"): SQLite cannot seek an
    // index for "<>" or for an OR of the two, and would read every entry of the field. Each bit of a side mask says
    // which range a not-equal filter takes; equality filters ignore it.
    private static IEnumerable<int> Sides(IReadOnlyList<QueryFilter> filters)
    {
        int notEqual = filters.Count(f => f.Op == FilterOp.NotEqual);
        for (int mask = 0; mask < 1 << notEqual; mask++) yield return mask;
    }

    private static Cmd IndexOnly(Tx tx, string select, string collection, IReadOnlyList<QueryFilter> filters, int side)
    {
        if (filters.Count == 0) throw new ArgumentException("An index-only count needs at least one filter.", nameof(filters));
        var ops = new string[filters.Count];
        for (int i = 0, bit = 0; i < filters.Count; i++)
            ops[i] = filters[i].Op == FilterOp.Equal ? "=" : (side >> bit++ & 1) == 0 ? "<" : ">";
        var shape = select + "|" + string.Concat(ops);
        var sql = IndexSql.GetOrAdd(shape, _ =>
        {
            var b = new System.Text.StringBuilder(select).Append(" FROM doc_fields f0");
            for (int i = 1; i < filters.Count; i++) b.Append(System.Globalization.CultureInfo.InvariantCulture, $" JOIN doc_fields f{i} ON f{i}.doc = f0.doc AND f{i}.name = $n{i}");
            b.Append(" WHERE f0.parent = $c AND f0.name = $n0");
            for (int i = 0; i < filters.Count; i++) b.Append(System.Globalization.CultureInfo.InvariantCulture, $" AND f{i}.vkey {ops[i]} $v{i}");
            if (select == "SELECT 1") b.Append(" LIMIT 1");
            return b.ToString();
        });
        var cmd = tx.Command(sql);
        cmd.Parameters.AddWithValue("$c", collection);
        for (int i = 0; i < filters.Count; i++)
        {
            cmd.Parameters.AddWithValue($"$n{i}", filters[i].Field);
            cmd.Parameters.AddWithValue($"$v{i}", Values.IndexKey(filters[i].Value));
        }
        return cmd;
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> IndexSql = new(StringComparer.Ordinal);

    /// <summary>Every document under a path (its own sub-collections included), for the operator tool.</summary>
    public static async ValueTask<List<string>> ListPathsAsync(Tx tx, string collection)
    {
        using var cmd = tx.Command("SELECT path FROM documents WHERE parent = $c ORDER BY path");
        cmd.Parameters.AddWithValue("$c", collection);
        var list = new List<string>();
        using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync(tx.Cancel)) list.Add(r.GetString(0));
        return list;
    }

    private static Dictionary<string, object?> Decode(string path, byte[] data)
    {
        try
        {
            return Values.DecodeFields(data);
        }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or InvalidOperationException or ArgumentOutOfRangeException)
        {
            throw new CloudException(CloudErrorCode.DataLoss, $"The stored document {path} is unreadable: {e.Message}", e);
        }
    }
}
