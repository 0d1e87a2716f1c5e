using System.Data;
using System.Globalization;
using Npgsql;

namespace HoopSwing.Floor;

/// <summary>
/// hoopswing-floor: the least a server can do for one claim on this machine and database — one ASP.NET Core
/// endpoint running one asynchronous Npgsql transaction that updates one row and inserts one row, at the
/// server's isolation level. The load tool drives it at the same concurrency as the game server in the same run,
/// so the server's writes a second can be read as a share of what PostgreSQL, .NET and the machine allow.
/// </summary>
public static class Program
{
    private const string Usage = """
        usage: hoopswing-floor --urls URL --database CONNECTION_STRING [--rows N] [--isolation serializable|read-committed]

          POST /floor/{row}   one transaction: add 1 to the row's balance, insert a ledger row with the new balance
          GET  /readyz        200 once the tables exist and hold N rows
        """;

    public static async Task<int> Main(string[] args)
    {
        string? urls = null, database = Environment.GetEnvironmentVariable("HOOPSWING_FLOOR_DATABASE");
        int rows = 1000;
        var isolation = IsolationLevel.Serializable;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException(args[i] + " needs a value");
                switch (args[i])
                {
                    case "--urls": urls = Next(); break;
                    case "--database": database = Next(); break;
                    case "--rows": rows = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--isolation":
                        isolation = Next() switch
                        {
                            "serializable" => IsolationLevel.Serializable,
                            "read-committed" => IsolationLevel.ReadCommitted,
                            var other => throw new FormatException("--isolation is serializable or read-committed, not " + other),
                        };
                        break;
                    case "-h" or "--help": Console.WriteLine(Usage); return 0;
                    default: throw new FormatException("unknown option " + args[i]);
                }
            }
            if (urls is null || string.IsNullOrEmpty(database)) throw new FormatException("--urls and --database are needed");
            if (rows < 1) throw new FormatException("--rows must be 1 or more");
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        // The same data source settings as the game server's store, so the floor differs from it only in the work.
        var b = new NpgsqlConnectionStringBuilder(database) { ApplicationName = "hoopswing-floor", MaxAutoPrepare = 64, IncludeErrorDetail = false };
        await using var source = NpgsqlDataSource.Create(b);
        try
        {
            await CreateTablesAsync(source, rows);
        }
        catch (NpgsqlException e)
        {
            Console.Error.WriteLine("error: the floor's tables could not be made: " + e.Message);
            return 3;
        }

        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls(urls);
        builder.Logging.ClearProviders();
        var app = builder.Build();
        app.MapGet("/readyz", () => Results.Text("ready"));
        app.MapPost("/floor/{row:int}", async (int row, CancellationToken cancel) =>
        {
            if (row < 0 || row >= rows) return Results.NotFound();
            long balance = await ClaimShapedWriteAsync(source, row, isolation, cancel);
            return Results.Text(balance.ToString(CultureInfo.InvariantCulture));
        });
        await app.RunAsync();
        return 0;
    }

    private const int Padding = 100_000;

    private static async Task CreateTablesAsync(NpgsqlDataSource source, int rows)
    {
        await using var c = await source.OpenConnectionAsync();
        await using var cmd = new NpgsqlCommand("""
            CREATE TABLE IF NOT EXISTS floor_wallet (id integer PRIMARY KEY, coins bigint NOT NULL);
            CREATE TABLE IF NOT EXISTS floor_ledger (id bigserial PRIMARY KEY, wallet integer NOT NULL, delta bigint NOT NULL,
                balance bigint NOT NULL, at timestamptz NOT NULL DEFAULT now());
            INSERT INTO floor_wallet (id, coins) SELECT g, 0 FROM generate_series(0, @last) g ON CONFLICT (id) DO NOTHING;
            INSERT INTO floor_wallet (id, coins) SELECT g, 0 FROM generate_series(-@padding, -1) g ON CONFLICT (id) DO NOTHING;
            ANALYZE floor_wallet;
            """, c);
        cmd.Parameters.AddWithValue("last", rows - 1);
        // A table of a few pages is read whole by the planner, and a whole-table read under serializable isolation
        // makes every pair of writers conflict; the game's tables are large, so the floor's must be too.
        cmd.Parameters.AddWithValue("padding", Padding);
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>One claim's worth of database work; a serialization failure is retried as the store retries it.</summary>
    private static async Task<long> ClaimShapedWriteAsync(NpgsqlDataSource source, int row, IsolationLevel isolation, CancellationToken cancel)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                await using var c = await source.OpenConnectionAsync(cancel);
                await using var tx = await c.BeginTransactionAsync(isolation, cancel);
                await using var update = new NpgsqlCommand("UPDATE floor_wallet SET coins = coins + 1 WHERE id = @id RETURNING coins", c, tx);
                update.Parameters.AddWithValue("id", row);
                long balance = (long)(await update.ExecuteScalarAsync(cancel))!;
                await using var insert = new NpgsqlCommand("INSERT INTO floor_ledger (wallet, delta, balance) VALUES (@id, 1, @balance)", c, tx);
                insert.Parameters.AddWithValue("id", row);
                insert.Parameters.AddWithValue("balance", balance);
                await insert.ExecuteNonQueryAsync(cancel);
                await tx.CommitAsync(cancel);
                return balance;
            }
            catch (PostgresException e) when (e.SqlState is PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected && attempt < 10)
            {
                await Task.Delay(TimeSpan.FromMilliseconds(Random.Shared.Next(1, 5 * attempt)), cancel);
            }
        }
    }
}
