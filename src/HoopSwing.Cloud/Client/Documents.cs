using System.Collections;

namespace HoopSwing.Cloud;

/// <summary>Where a one-time read is answered from.</summary>
public enum Source
{
    /// <summary>The server, or the last cached copy when the server cannot be reached.</summary>
    Default,
    Server,
    Cache,
}

/// <summary>The document database.</summary>
public sealed class CloudFirestore
{
    internal CloudFirestore(CloudClient client) => Client = client;
    internal CloudClient Client { get; }

    public CollectionReference Collection(string path) => new(this, CloudPath.Collection(path));
    public DocumentReference Document(string path) => new(this, CloudPath.Document(path));
}

/// <summary>A query: a collection and its filters. Results come in document-id order.</summary>
public class Query
{
    internal Query(CloudFirestore firestore, string collectionPath, IReadOnlyList<QueryFilter> filters)
    {
        Firestore = firestore;
        CollectionPath = collectionPath;
        Filters = filters;
    }

    public CloudFirestore Firestore { get; }
    internal string CollectionPath { get; }
    internal IReadOnlyList<QueryFilter> Filters { get; }

    public Query WhereEqualTo(string field, object? value) => With(field, FilterOp.Equal, value);

    /// <summary>Documents whose field differs from <paramref name="value"/>; documents without the field are left out.</summary>
    public Query WhereNotEqualTo(string field, object? value) => With(field, FilterOp.NotEqual, value);

    private Query With(string field, FilterOp op, object? value)
    {
        if (string.IsNullOrEmpty(field)) throw new ArgumentException("A filter needs a field name.", nameof(field));
        var normalized = Values.Normalize(value, "filter on " + field);
        return new Query(Firestore, CollectionPath, [.. Filters, new QueryFilter(field, op, normalized)]);
    }

    internal string CacheKey => CollectionPath + "?" + string.Join("&", Filters.Select(f => f.Field + (f.Op == FilterOp.Equal ? "==" : "!=") + Values.IndexKey(f.Value)));

    public Task<QuerySnapshot> GetSnapshotAsync(Source source = Source.Default) =>
        Firestore.Client.Run(() => Firestore.Client.Listeners.ReadQueryAsync(this, source));

    public ListenerRegistration Listen(Action<QuerySnapshot> onNext, Action<CloudException>? onError = null)
    {
        ArgumentNullException.ThrowIfNull(onNext);
        return Firestore.Client.Listeners.Add(new QueryListener(this, onNext, onError));
    }
}

public sealed class CollectionReference : Query
{
    internal CollectionReference(CloudFirestore firestore, string path) : base(firestore, path, []) { }

    public string Path => CollectionPath;
    public string Id => CloudPath.IdOf("/" + CollectionPath);

    /// <summary>The document this collection hangs under, or null for a top-level collection.</summary>
    public DocumentReference? Parent => CollectionPath.Contains('/') ? new DocumentReference(Firestore, CloudPath.ParentOf(CollectionPath)) : null;

    public DocumentReference Document(string id) => new(Firestore, CollectionPath + "/" + CloudPath.Id(id, "document"));

    /// <summary>A reference to a new document with a random id.</summary>
    public DocumentReference Document() => new(Firestore, CollectionPath + "/" + CloudPath.NewId());

    public override string ToString() => Path;
}

public sealed class DocumentReference : IEquatable<DocumentReference>
{
    internal DocumentReference(CloudFirestore firestore, string path)
    {
        Firestore = firestore;
        Path = path;
    }

    public CloudFirestore Firestore { get; }
    public string Path { get; }
    public string Id => CloudPath.IdOf(Path);
    public CollectionReference Parent => new(Firestore, CloudPath.ParentOf(Path));

    public CollectionReference Collection(string path)
    {
        CloudPath.Split(path, "collection");
        return new CollectionReference(Firestore, CloudPath.Collection(Path + "/" + path));
    }

    public Task<DocumentSnapshot> GetSnapshotAsync(Source source = Source.Default) =>
        Firestore.Client.Run(() => Firestore.Client.Listeners.ReadDocumentAsync(this, source));

    /// <summary>Writes the whole document, replacing whatever it held (no merge).</summary>
    public Task SetAsync(IDictionary<string, object?> data)
    {
        var fields = Values.NormalizeFields(data, Path);
        var client = Firestore.Client;
        return client.Run(async () =>
        {
            var transport = await client.TransportAsync();
            await transport.SetDocumentAsync(await client.Auth.SessionTokenAsync(), Path, fields, client.Closing);
            client.Cache.PutDocument(Path, fields);
            return true;
        });
    }

    /// <summary>Sets one field; fails with <see cref="CloudErrorCode.NotFound"/> when the document does not exist.</summary>
    public Task UpdateAsync(string field, object? value)
    {
        if (string.IsNullOrEmpty(field)) throw new ArgumentException("UpdateAsync needs a field name.", nameof(field));
        var normalized = Values.Normalize(value, Path + "." + field);
        var client = Firestore.Client;
        return client.Run(async () =>
        {
            var transport = await client.TransportAsync();
            await transport.UpdateFieldAsync(await client.Auth.SessionTokenAsync(), Path, field, normalized, client.Closing);
            // Keep the offline copy in step, so a read offline right after shows what we wrote.
            if (client.Cache.TryGetDocument(Path, out var cached) && cached is not null)
            {
                Values.SetField(cached, field, normalized);
                client.Cache.PutDocument(Path, cached);
            }
            return true;
        });
    }

    public ListenerRegistration Listen(Action<DocumentSnapshot> onNext, Action<CloudException>? onError = null)
    {
        ArgumentNullException.ThrowIfNull(onNext);
        return Firestore.Client.Listeners.Add(new DocumentListener(this, onNext, onError));
    }

    public bool Equals(DocumentReference? other) => other is not null && other.Path == Path;
    public override bool Equals(object? obj) => Equals(obj as DocumentReference);
    public override int GetHashCode() => Path.GetHashCode(StringComparison.Ordinal);
    public override string ToString() => Path;
}

/// <summary>
/// One document at one moment. Typed reads answer false (absent) when the field is missing or holds another type,
/// so a stray value in the cloud never reaches game code as garbage.
/// </summary>
public sealed class DocumentSnapshot
{
    private readonly Dictionary<string, object?>? _fields;

    internal DocumentSnapshot(DocumentReference reference, Dictionary<string, object?>? fields, bool fromCache)
    {
        Reference = reference;
        _fields = fields;
        IsFromCache = fromCache;
    }

    public DocumentReference Reference { get; }
    public string Id => Reference.Id;
    public bool Exists => _fields is not null;

    /// <summary>True when this copy came from the offline cache rather than the server.</summary>
    public bool IsFromCache { get; }

    public bool ContainsField(string field) => _fields is not null && Lookup(field, out _);

    /// <summary>All fields as plain values (long, double, string, bool, Timestamp, maps, lists, null); null when the document does not exist.</summary>
    public Dictionary<string, object?>? ToDictionary() => _fields is null ? null : Values.CloneFields(_fields);

    /// <summary>
    /// Reads a field as <typeparamref name="T"/>: int (when the integer fits), long, double (integers too), string,
    /// bool, Timestamp, DateTime, DateTimeOffset, maps, lists, or object for any value. Dotted names reach into maps.
    /// </summary>
    public bool TryGetValue<T>(string field, out T value)
    {
        value = default!;
        if (_fields is null || !Lookup(field, out var raw)) return false;
        if (!Convert(raw, typeof(T), out var converted)) return false;
        value = (T)converted!;
        return true;
    }

    /// <summary>Like <see cref="TryGetValue{T}"/>, but a missing or differently typed field throws.</summary>
    public T GetValue<T>(string field) =>
        TryGetValue<T>(field, out var value)
            ? value
            : throw new InvalidOperationException($"The field \"{field}\" of {Reference.Path} is missing or is not a {typeof(T).Name}.");

    private bool Lookup(string field, out object? value)
    {
        value = null;
        if (_fields is null) return false;
        if (_fields.TryGetValue(field, out value)) return true;
        var parts = field.Split('.');
        object? current = _fields;
        foreach (var part in parts)
        {
            if (current is not Dictionary<string, object?> map || !map.TryGetValue(part, out current)) return false;
        }
        value = current;
        return parts.Length > 1;
    }

    internal static bool Convert(object? raw, Type target, out object? result)
    {
        result = null;
        var t = Nullable.GetUnderlyingType(target) ?? target;
        if (raw is null)
        {
            // A stored null reads only where null can be held.
            return !target.IsValueType || Nullable.GetUnderlyingType(target) is not null;
        }
        switch (raw)
        {
            case long l when t == typeof(int):
                if (l is < int.MinValue or > int.MaxValue) return false;
                result = (int)l;
                return true;
            case long l when t == typeof(long): result = l; return true;
            case long l when t == typeof(double): result = (double)l; return true;
            case double d when t == typeof(double): result = d; return true;
            case string s when t == typeof(string): result = s; return true;
            case bool b when t == typeof(bool): result = b; return true;
            case Timestamp ts when t == typeof(Timestamp): result = ts; return true;
            case Timestamp ts when t == typeof(DateTime): result = ts.ToDateTime(); return true;
            case Timestamp ts when t == typeof(DateTimeOffset): result = ts.ToDateTimeOffset(); return true;
            case Dictionary<string, object?> m when t.IsAssignableFrom(typeof(Dictionary<string, object?>)):
                result = Values.CloneFields(m);
                return true;
            case List<object?> list when t.IsAssignableFrom(typeof(List<object?>)):
                result = Values.Clone(list);
                return true;
        }
        if (t == typeof(object))
        {
            result = Values.Clone(raw);
            return true;
        }
        return false;
    }

    internal string ContentKey => _fields is null ? "-" : Values.EncodeFields(_fields);
}

public sealed class QuerySnapshot : IEnumerable<DocumentSnapshot>
{
    internal QuerySnapshot(Query query, IReadOnlyList<DocumentSnapshot> documents, bool fromCache)
    {
        Query = query;
        Documents = documents;
        IsFromCache = fromCache;
    }

    public Query Query { get; }
    public IReadOnlyList<DocumentSnapshot> Documents { get; }
    public int Count => Documents.Count;
    public bool IsFromCache { get; }

    public IEnumerator<DocumentSnapshot> GetEnumerator() => Documents.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    internal string ContentKey => string.Join("\n", Documents.Select(d => d.Reference.Path + "=" + d.ContentKey));
}

/// <summary>A live listener. After <see cref="Stop"/> its callbacks are never called again.</summary>
public sealed class ListenerRegistration
{
    private readonly ListenerBase _listener;
    internal ListenerRegistration(ListenerBase listener) => _listener = listener;

    public bool IsActive => !_listener.Stopped;

    public void Stop() => _listener.Owner.Remove(_listener);
}
