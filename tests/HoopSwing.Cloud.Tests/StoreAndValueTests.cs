/*
 * Tests the cloud's value format and its document store. ValueTests works without a backend: it
 * sends generated and fixed values through encoding, typed reads, timestamps and normalising.
 * StoreTests gets a new fixture for each test, writes through the admin interface and reads back
 * through a client, the admin or the store itself. Its fault tests spoil or lock files on disk
 * before a backend or client opens them, then check for one clear error and, for several faults,
 * that the file is unchanged.
 */
using CsCheck;
using HoopSwing.Cloud;
using HoopSwing.Cloud.Backend;
using Microsoft.Extensions.Configuration;

namespace HoopSwing.Cloud.Tests;

public sealed class ValueTests
{
    /// <summary>
    /// The leaf values: 64-bit integers, doubles, strings, booleans, null and timestamps. The casts
    /// give every generator the one element type OneOf needs. Nanoseconds stop at 999,999,999,
    /// since the Timestamp constructor throws for one more.
    /// </summary>
    private static readonly Gen<object?> Scalar = Gen.OneOf<object?>(
        Gen.Long.Select(l => (object?)l),
        Gen.Double.Select(d => (object?)d),
        Gen.String.Select(s => (object?)s),
        Gen.Bool.Select(b => (object?)b),
        Gen.Bool.Select(_ => (object?)null),
        Gen.Select(Gen.Long[Timestamp.MinSeconds, Timestamp.MaxSeconds], Gen.Int[0, 999_999_999], (s, n) => (object?)new Timestamp(s, n)));

    /// <summary>
    /// From depth 3 on only leaf values are made, so nesting comes to an end. Above that a value
    /// may also be a list or map of up to four entries, whose contents come from the same generator
    /// one level deeper.
    /// </summary>
    private static readonly Gen<object?> Value = Gen.Recursive<object?>((depth, self) => depth >= 3
        ? Scalar
        : Gen.OneOf(
            Scalar,
            self.List[0, 4].Select(l => (object?)l),
            Gen.Dictionary(Gen.String[1, 8], self)[0, 4].Select(d => (object?)new Dictionary<string, object?>(d, StringComparer.Ordinal))));

    [Fact]
    public void Every_value_survives_the_stored_text_form_with_its_type_and_bits()
    {
        Value.Sample(v =>
        {
            var fields = new Dictionary<string, object?> { ["f"] = v };
            var back = Values.DecodeFields(Values.EncodeFields(fields));
            // The encoded forms are compared because lists and maps are equal by reference only,
            // and because 0.0 == -0.0 would hide a lost sign. The type is checked separately
            // below, with null on both sides counting as equal.
            Assert.Equal(Values.Encode(v), Values.Encode(back["f"]));
            Assert.Equal(v?.GetType(), back["f"]?.GetType());
        });
        // Values that a careless format would spoil: long.MaxValue - 1 has no exact double, NaN
        // does not equal itself under ==, and -0.0 compares equal to 0.0, so its sign is tested
        // instead.
        var exact = Values.DecodeFields(Values.EncodeFields(new Dictionary<string, object?> { ["big"] = long.MaxValue - 1, ["nan"] = double.NaN, ["neg0"] = -0.0 }));
        Assert.Equal(long.MaxValue - 1, exact["big"]);
        Assert.True(double.IsNaN((double)exact["nan"]!));
        Assert.True(double.IsNegative((double)exact["neg0"]!));
    }

    [Fact]
    public void Typed_reads_answer_absent_for_another_type()
    {
        // A null client is enough, because reading fields from a snapshot does not reach it.
        var client = (CloudFirestore)null!;
        var snap = new DocumentSnapshot(new DocumentReference(client, "c/d"), new Dictionary<string, object?>
        {
            ["int"] = 42L,
            ["huge"] = 1L << 40,
            ["real"] = 42.5,
            ["text"] = "42",
            ["flag"] = true,
            ["time"] = new Timestamp(1_700_000_000, 5),
            ["map"] = new Dictionary<string, object?> { ["inner"] = 1L },
            ["list"] = new List<object?> { 1L, "a" },
            ["nothing"] = null,
        }, fromCache: false);

        // Whole numbers are held as 64-bit integers and can be read as a narrower integer that
        // fits them, or as a double.
        Assert.Equal(42, snap.GetValue<int>("int"));
        Assert.Equal(42.0, snap.GetValue<double>("int"));
        // 1L << 40 is 1,099,511,627,776, above the int limit of 2,147,483,647. The field counts as
        // absent for int, so no cut-off number is handed out.
        Assert.False(snap.TryGetValue<int>("huge", out _));
        Assert.Equal(1L << 40, snap.GetValue<long>("huge"));
        // 42.5 is not rounded to fit: a real number is absent to a reader asking for an int.
        Assert.False(snap.TryGetValue<int>("real", out _));
        Assert.False(snap.TryGetValue<long>("text", out _));
        Assert.False(snap.TryGetValue<string>("int", out _));
        Assert.False(snap.TryGetValue<bool>("text", out _));
        Assert.False(snap.TryGetValue<Timestamp>("text", out _));
        // 1,700,000,000 seconds after the epoch is this moment. The 5 nanoseconds vanish, as a
        // DateTime counts in steps of 100.
        Assert.Equal(new DateTime(2023, 11, 14, 22, 13, 20, DateTimeKind.Utc), snap.GetValue<DateTime>("time"));
        // The dot steps into the map, so this reads "inner" inside "map".
        Assert.Equal(1L, snap.GetValue<long>("map.inner"));
        Assert.Equal(2, snap.GetValue<IList<object?>>("list").Count);
        // A field holding null is present when read as object, yet absent when read as a long. A
        // field that does not exist is absent too.
        Assert.True(snap.TryGetValue<object?>("nothing", out var n) && n is null);
        Assert.False(snap.TryGetValue<long>("nothing", out _));
        Assert.False(snap.TryGetValue<long>("missing", out _));
        // TryGetValue answers false for a wrong type, whereas GetValue throws.
        Assert.Throws<InvalidOperationException>(() => snap.GetValue<int>("text"));
    }

    [Fact]
    public void Timestamps_keep_seconds_and_nanoseconds_in_utc()
    {
        // Starts from local time so that FromDateTime has to convert to UTC. On a machine set to
        // UTC the conversion changes nothing and the expected number still holds.
        var local = new DateTime(2024, 6, 1, 12, 0, 0, DateTimeKind.Utc).ToLocalTime();
        var t = Timestamp.FromDateTime(local);
        Assert.Equal(1717243200, t.Seconds);
        Assert.Equal(DateTimeKind.Utc, t.ToDateTime().Kind);
        // One tick, 100 nanoseconds, before the epoch. Seconds round down to -1 and the
        // nanoseconds count upwards from there: 1,000,000,000 - 100 = 999,999,900.
        Assert.Equal(new Timestamp(-1, 999_999_900), Timestamp.FromDateTime(DateTime.UnixEpoch.AddTicks(-1)));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Timestamp(0, 1_000_000_000));
    }

    [Fact]
    public void Values_the_cloud_cannot_keep_are_refused_before_anything_is_sent()
    {
        Assert.Throws<CloudException>(() => Values.Normalize(new Dictionary<string, object?> { ["x"] = new object() }, "doc"));
        // Larger than a 64-bit signed integer can hold, so it is refused, while the int 7 below is
        // widened to a long.
        Assert.Throws<CloudException>(() => Values.Normalize(ulong.MaxValue, "doc"));
        Assert.Equal(7L, Values.Normalize(7, "doc"));
        // An integer and a double of equal value share one index key, while the text "1" has
        // another; without the first rule an equality filter could miss a number stored as the
        // other kind.
        Assert.Equal(Values.IndexKey(1L), Values.IndexKey(1.0));
        Assert.NotEqual(Values.IndexKey("1"), Values.IndexKey(1L));
    }
}

public sealed class StoreTests : IAsyncLifetime
{
    private readonly CloudFixture _f = new();
    public Task InitializeAsync() => _f.InitializeAsync();
    public Task DisposeAsync() => _f.DisposeAsync();

    [Fact]
    public async Task Not_equal_filters_leave_out_documents_without_the_field_and_results_come_in_id_order()
    {
        var (client, user) = await _f.PlayerAsync("a", "ann@example.com", "dev");
        var col = $"users/{user.UserId}/megaOffers";
        // Written as c, a, b, so results in id order cannot come from the order of writing.
        await _f.Admin.SetDocumentAsync(col + "/c", new Dictionary<string, object?> { ["status"] = "LOCKED" });
        await _f.Admin.SetDocumentAsync(col + "/a", new Dictionary<string, object?> { ["status"] = "PENDING" });
        await _f.Admin.SetDocumentAsync(col + "/b", new Dictionary<string, object?> { ["status"] = "COMPLETED" });
        await _f.Admin.SetDocumentAsync(col + "/d", new Dictionary<string, object?> { ["fees"] = 1 });
        // A status of another type still counts as different from "COMPLETED", so e is expected in
        // the result, while d has no status at all and is left out.
        await _f.Admin.SetDocumentAsync(col + "/e", new Dictionary<string, object?> { ["status"] = 5 });
        var open = _f.Main.Await(client.Firestore.Collection(col).WhereNotEqualTo("status", "COMPLETED").GetSnapshotAsync());
        Assert.Equal(["a", "c", "e"], open.Select(d => d.Id));
        // Several filters must all hold: a and e pass the first but are not "LOCKED".
        var both = _f.Main.Await(client.Firestore.Collection(col).WhereNotEqualTo("status", "COMPLETED").WhereEqualTo("status", "LOCKED").GetSnapshotAsync());
        Assert.Equal(["c"], both.Select(d => d.Id));
    }

    [Fact]
    public async Task A_full_write_replaces_every_field_and_64_bit_integers_stay_exact()
    {
        await _f.Admin.SetDocumentAsync("things/x", new Dictionary<string, object?> { ["a"] = 1, ["b"] = long.MinValue });
        await _f.Admin.SetDocumentAsync("things/x", new Dictionary<string, object?> { ["b"] = long.MaxValue });
        var fields = (await _f.Admin.GetDocumentAsync("things/x"))!;
        Assert.Equal(["b"], fields.Keys);
        // The largest 64-bit integer would be rounded if it passed through a double on its way to
        // the store or back.
        Assert.Equal(long.MaxValue, fields["b"]);
    }

    [Fact]
    public async Task A_corrupt_or_foreign_database_file_gives_one_clear_error_and_is_left_byte_for_byte()
    {
        var folder = Path.Combine(_f.Root, "broken");
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "cloud.db");
        var garbage = System.Text.Encoding.ASCII.GetBytes(new string('x', 5000));
        File.WriteAllBytes(file, garbage);
        var e = await Assert.ThrowsAsync<CloudStoreException>(() => CloudBackend.OpenAsync(folder));
        Assert.Contains("not a SQLite database", e.Message);
        // Opening must fail without writing: the check covers every byte, not just the file's
        // existence.
        Assert.Equal(garbage, File.ReadAllBytes(file));

        // A real SQLite file of another program.
        var foreign = Path.Combine(_f.Root, "foreign");
        Directory.CreateDirectory(foreign);
        var foreignFile = Path.Combine(foreign, "cloud.db");
        // Without pooling, closing the connection releases the file; a pooled one could keep it
        // open while its bytes are read and compared below.
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + foreignFile + ";Pooling=false"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "CREATE TABLE notes(x); INSERT INTO notes VALUES (1);";
            cmd.ExecuteNonQuery();
        }
        // Taken after the other program's connection has closed and before the backend tries to
        // open the file, so any difference would be the backend's doing.
        var before = File.ReadAllBytes(foreignFile);
        Assert.Contains("another program", (await Assert.ThrowsAsync<CloudStoreException>(() => CloudBackend.OpenAsync(foreign))).Message);
        Assert.Equal(before, File.ReadAllBytes(foreignFile));
    }

    [Fact]
    public void The_dependency_check_names_a_corrupt_store_and_a_corrupt_cache_is_only_skipped()
    {
        // This fixture is not initialized, so no backend has made a proper database before the bad
        // file is written.
        var corrupt = new CloudFixture();
        _f.Own(corrupt);
        Directory.CreateDirectory(corrupt.Folders.Cloud);
        File.WriteAllText(Path.Combine(corrupt.Folders.Cloud, "cloud.db"), "definitely not a database");
        var client = corrupt.ClientOfItsOwn();
        Assert.Equal(DependencyStatus.UnavailableDataCorrupt, corrupt.Main.Await(client.CheckAndFixDependenciesAsync()));
        Assert.Contains("left untouched", client.DependencyFailure);

        // A damaged cache is treated more mildly than a damaged store: the check still reports
        // Available, and the file keeps its text.
        Directory.CreateDirectory(_f.Folders.Device("phone"));
        File.WriteAllText(Path.Combine(_f.Folders.Device("phone"), "cloud-cache.db"), "garbage cache");
        var ok = _f.Client("phone");
        Assert.Equal(DependencyStatus.Available, _f.Main.Await(ok.CheckAndFixDependenciesAsync()));
        Assert.Equal("garbage cache", File.ReadAllText(Path.Combine(_f.Folders.Device("phone"), "cloud-cache.db")));
    }

    /// <summary>
    /// The first value picks the case in the switch below. The others are the file the message must
    /// name with its full path, the status, and words that must appear as the cause.
    /// </summary>
    [Theory]
    [InlineData("not sqlite", "cloud.db", DependencyStatus.UnavailableDataCorrupt, "not a SQLite database")]
    [InlineData("foreign", "cloud.db", DependencyStatus.UnavailableDataCorrupt, "belongs to another program")]
    [InlineData("corrupt", "cloud.db", DependencyStatus.UnavailableDataCorrupt, "is corrupt")]
    [InlineData("locked", "cloud.db", DependencyStatus.UnavailableDataLocked, "locked by another program")]
    [InlineData("damaged keys", "identity-keys.json", DependencyStatus.UnavailableDataCorrupt, "is damaged")]
    [InlineData("unreadable keys", "identity-keys.json", DependencyStatus.UnavailableOther, "cannot be read")]
    public async Task The_dependency_failure_names_the_file_and_the_cause_in_one_sentence(string fault, string fileName, DependencyStatus status, string cause)
    {
        // The one-second busy timeout keeps the locked case short, as the backend waits that long
        // for the lock before giving up.
        var broken = _f.Own(new CloudFixture(o => o.DatabaseBusyTimeoutSeconds = 1));
        var cloud = broken.Folders.Cloud;
        var file = Path.Combine(cloud, fileName);
        // These four faults need files that a backend has made, so one is opened and closed first.
        // The other two start from a folder without a database.
        if (fault is "corrupt" or "locked" or "damaged keys" or "unreadable keys") (await broken.OpenBackendAsync()).Dispose(); // a real backend first
        // Pooled connections can hold the database open after the backend is disposed, which could
        // get in the way of overwriting or locking it.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // Does nothing if the folder is there already; it is needed for the faults that had no
        // backend to create it.
        Directory.CreateDirectory(cloud);
        Microsoft.Data.Sqlite.SqliteConnection? holder = null;
        switch (fault)
        {
            case "not sqlite":
                File.WriteAllText(file, "definitely not a database");
                break;
            case "foreign":
                using (var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + file + ";Pooling=false"))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = "CREATE TABLE notes(x);";
                    cmd.ExecuteNonQuery();
                }
                break;
            case "corrupt":
                using (var fs = new FileStream(file, FileMode.Open, FileAccess.Write))
                {
                    // The untouched header still marks the file as SQLite, which is what separates
                    // "is corrupt" from "not a SQLite database".
                    fs.Position = 100; // past the header, into the schema page
                    fs.Write(Enumerable.Repeat((byte)0xA5, 3000).ToArray());
                }
                break;
            case "locked":
                // Declared outside the switch and not disposed here, because the lock must last
                // until the client has been checked; the finally block releases it.
                holder = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + file + ";Pooling=false");
                holder.Open();
                using (var cmd = holder.CreateCommand())
                {
                    cmd.CommandText = "BEGIN EXCLUSIVE; UPDATE documents SET updated_ms = 0;";
                    cmd.ExecuteNonQuery();
                }
                break;
            case "damaged keys":
                // The closing brace is missing, so the text is not valid JSON.
                File.WriteAllText(file, "{\"IdTokenRsaPkcs8\": \"nope\"");
                break;
            case "unreadable keys":
                File.Delete(file);
                Directory.CreateDirectory(file); // something that is no key file and cannot be read as one
                break;
        }
        try
        {
            // Made only now, when the fault is in place, so that the check meets it on first
            // opening.
            var client = broken.ClientOfItsOwn();
            Assert.Equal(status, broken.Main.Await(client.CheckAndFixDependenciesAsync()));
            var reason = client.DependencyFailure!;
            Assert.Contains(Path.GetFullPath(file), reason);
            Assert.Contains(cause, reason);
            Assert.DoesNotContain('\n', reason);
            Assert.EndsWith(".", reason);
            // Counts full stops followed by a space or the end of the text, skipping those inside
            // round brackets. The dot in "cloud.db" is followed by a letter and does not count, so
            // a single match means a single sentence.
            Assert.Single(System.Text.RegularExpressions.Regex.Matches(reason, @"\.(\s|$)(?![^(]*\))"));
        }
        finally
        {
            holder?.Dispose();
        }
    }

    [Fact]
    public async Task A_stored_document_with_unexpected_types_reads_those_fields_as_absent()
    {
        var (client, user) = await _f.PlayerAsync("a", "ann@example.com", "dev");
        await _f.Admin.SetDocumentAsync("users/" + user.UserId, new Dictionary<string, object?> { ["coins"] = "lots", ["gems"] = 1.5, ["userId"] = user.UserId });
        var snap = _f.Main.Await(client.Firestore.Document("users/" + user.UserId).GetSnapshotAsync());
        Assert.False(snap.TryGetValue<int>("coins", out _));
        Assert.False(snap.TryGetValue<int>("gems", out _));
        // The server treats them as 0 too, and writes proper integers back.
        _f.Main.Await(client.Functions.GetHttpsCallable("requestAuth").CallAsync());
        // The stored 1.5 was not added in: starting from 0 the call leaves exactly 10, held as a
        // long.
        Assert.Equal(10L, (await _f.Admin.GetDocumentAsync("users/" + user.UserId))!["gems"]);
    }

    [Fact]
    public async Task A_database_locked_by_another_program_gives_one_clear_error_and_is_left_alone()
    {
        await _f.Admin.SetDocumentAsync("things/x", new Dictionary<string, object?> { ["a"] = 1 });
        // Closed first, so that the backend's own connections do not stand in the way of the
        // exclusive lock below.
        _f.Backend.Dispose();
        var file = Path.Combine(_f.Folders.Cloud, "cloud.db");
        using var holder = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + file + ";Pooling=false");
        holder.Open();
        using (var cmd = holder.CreateCommand())
        {
            // BEGIN EXCLUSIVE keeps other connections out until the transaction ends. The update
            // is never committed, so the rollback further down leaves the data as it was.
            cmd.CommandText = "BEGIN EXCLUSIVE; UPDATE documents SET updated_ms = 0;";
            cmd.ExecuteNonQuery();
        }
        var e = await Assert.ThrowsAsync<CloudStoreException>(() => CloudBackend.OpenAsync(_f.Folders.Cloud, new CloudOptions { DatabaseBusyTimeoutSeconds = 1 }));
        Assert.Equal(CloudErrorCode.Unavailable, e.Code);
        Assert.Contains("locked", e.Message);
        using (var cmd = holder.CreateCommand())
        {
            // Must come before the store is opened again, or that would fail on the same lock.
            cmd.CommandText = "ROLLBACK";
            cmd.ExecuteNonQuery();
        }
        using var reopened = await CloudBackend.OpenAsync(_f.Folders.Cloud, _f.Options, _f.Time);
        // Reading the old value back shows that the failed opening did no harm to the data.
        Assert.Equal(1L, (await reopened.Admin.GetDocumentAsync("things/x"))!["a"]);
    }

    [Fact]
    public void Cloud_settings_bind_from_the_game_settings_file()
    {
        var json = """
            { "Cloud": { "DailySignInBonusGems": 25, "FirstOfferFee": 80, "OfferFeeGrowth": 1.5, "AppLink": "https://example.com/app",
                         "ChangePollMilliseconds": 200, "SerializationRetries": 3 } }
            """;
        var config = new Microsoft.Extensions.Configuration.ConfigurationBuilder()
            .AddJsonStream(new MemoryStream(System.Text.Encoding.UTF8.GetBytes(json))).Build();
        var options = new CloudOptions();
        Microsoft.Extensions.Configuration.ConfigurationBinder.Bind(config.GetSection(CloudOptions.SectionName), options);
        // The JSON does not mention FirstOfferReward, so 500 is the options' own default: binding
        // leaves a missing setting as it was.
        Assert.Equal((25, 80, 1.5, 500), (options.DailySignInBonusGems, options.FirstOfferFee, options.OfferFeeGrowth, options.FirstOfferReward));
        Assert.Equal((200, 3), (options.ChangePollMilliseconds, options.SerializationRetries));
        options.Validate();
        // Validate throws for a growth of 0.5, while the bound value of 1.5 passed on the line
        // above.
        Assert.Throws<ArgumentException>(() => new CloudOptions { OfferFeeGrowth = 0.5 }.Validate());
    }

    /// <summary>
    /// The damage ranges from JSON cut short, through a "t" entry with one number or with
    /// 2,000,000,000 as its second, to an unknown "q" entry and a list where the document's map
    /// should be.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":")]
    [InlineData("{\"a\":{\"t\":[1]}}")]
    [InlineData("{\"a\":{\"t\":[1,2000000000]}}")]
    [InlineData("{\"a\":{\"q\":1}}")]
    [InlineData("[1,2]")]
    public async Task A_damaged_stored_document_is_reported_as_data_loss_and_its_neighbours_still_read(string damaged)
    {
        var (client, user) = await _f.PlayerAsync("a", "ann@example.com", "dev");
        // Stored properly first, so that there is a row whose text can then be overwritten.
        await _f.Admin.SetDocumentAsync("things/bad", new Dictionary<string, object?> { ["a"] = 1 });
        DamageStoredDocument(_f, "things/bad", damaged);
        var e = await Assert.ThrowsAsync<CloudException>(() => _f.Admin.GetDocumentAsync("things/bad"));
        Assert.Equal(CloudErrorCode.DataLoss, e.Code);
        Assert.Contains("things/bad", e.Message);
        // The player's profile lies in the same store, so one unreadable document must not stop
        // others from being read.
        Assert.True(_f.Main.Await(client.Firestore.Document("users/" + user.UserId).GetSnapshotAsync()).Exists);
    }

    /// <summary>Overwrites a document's stored text behind the store's back, as a damaged file would hold it.</summary>
    internal static void DamageStoredDocument(CloudFixture f, string path, string storedText) => f.DamageStoredDocument(path, storedText);

    [Fact]
    public async Task Index_only_counts_agree_with_the_queries_they_stand_for()
    {
        // Null here means that the field is left out when the document is written, not that null
        // is stored. So e has no status, f has no kind, and f's status is a number.
        var docs = new (string Id, object? Status, object? Kind)[]
        {
            ("a", "COMPLETED", 1L), ("b", "LOCKED", 1L), ("c", "PENDING", 2L), ("d", "COMPLETED", 2L), ("e", null, 1L), ("f", 7L, null),
        };
        foreach (var (id, status, kind) in docs)
        {
            var fields = new Dictionary<string, object?>();
            if (status is not null) fields["status"] = status;
            if (kind is not null) fields["kind"] = kind;
            await _f.Admin.SetDocumentAsync("things/" + id, fields);
        }
        // Worked out from the list above, the cases match 2, 3, 5, 1, 1 and 0 documents. In the
        // second, b, c and f match and e does not, having no status; in the fifth, a alone has
        // both fields and passes both filters.
        var cases = new List<QueryFilter[]>
        {
            new[] { new QueryFilter("status", FilterOp.Equal, "COMPLETED") },
            new[] { new QueryFilter("status", FilterOp.NotEqual, "COMPLETED") },
            new[] { new QueryFilter("status", FilterOp.NotEqual, "zzz") },
            new[] { new QueryFilter("status", FilterOp.Equal, "COMPLETED"), new QueryFilter("kind", FilterOp.Equal, 2L) },
            new[] { new QueryFilter("status", FilterOp.NotEqual, "LOCKED"), new QueryFilter("kind", FilterOp.NotEqual, 2L) },
            new[] { new QueryFilter("kind", FilterOp.Equal, 3L) },
        };
        var store = _f.Backend.Store;
        foreach (var filters in cases)
        {
            // The full query is the yardstick. Counting and the any-check must agree with it for
            // every filter set, including the last, where nothing matches and any must be false.
            int expected = (await store.ReadAsync(tx => tx.QueryAsync("things", filters), CancellationToken.None)).Count;
            Assert.Equal(expected, await store.ReadAsync(tx => tx.CountAsync("things", filters), CancellationToken.None));
            Assert.Equal(expected > 0, await store.ReadAsync(tx => tx.AnyAsync("things", filters), CancellationToken.None));
        }
    }

    [Fact]
    public void Profile_names_and_paths_cannot_escape_their_folders_or_collections()
    {
        // Besides names that would climb or descend in the folder tree, an empty name and one of
        // 65 characters are refused.
        foreach (var bad in new[] { "../x", "a/b", "", "..", new string('p', 65) })
            Assert.Throws<ArgumentException>(() => _f.Folders.Device(bad));
        var client = _f.Client();
        // One part names a collection, not a document. The next two lines refuse an id with a
        // slash, which would reach into a deeper level, and a ".." inside a path.
        Assert.Throws<ArgumentException>(() => client.Firestore.Document("users"));
        Assert.Throws<ArgumentException>(() => client.Firestore.Collection("users").Document("a/b"));
        Assert.Throws<ArgumentException>(() => client.Firestore.Document("users/../x"));
    }
}
