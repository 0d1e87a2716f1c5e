using Npgsql;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace HoopSwing.Cloud.Tests;

/// <summary>Which store a behaviour suite runs on.</summary>
public enum StoreKind { Sqlite, Postgres }

/// <summary>Marks the classes that run a suite on PostgreSQL; their tests are skipped when no server is configured.</summary>
public interface IRunsOnPostgres;

/// <summary>A throwaway database per fixture on the server named by HOOPSWING_TEST_PG.</summary>
public static class TestPostgres
{
    public const string Variable = "HOOPSWING_TEST_PG";

    public static string? AdminConnectionString => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } cs ? cs : null;

    public static string SkipReason =>
        $"PostgreSQL half of the suite: set {Variable} to a connection string of a server where this user may create databases (.ci/run starts one).";

    /// <summary>Creates an empty database and returns its connection string.</summary>
    public static string CreateDatabase()
    {
        var admin = AdminConnectionString ?? throw new InvalidOperationException(SkipReason);
        string name = "hs_test_" + Guid.NewGuid().ToString("N");
        using (var c = new NpgsqlConnection(admin))
        {
            c.Open();
            using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
            cmd.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(admin) { Database = name, Pooling = true }.ToString();
    }

    public static void DropDatabase(string connectionString)
    {
        var name = new NpgsqlConnectionStringBuilder(connectionString).Database!;
        using var c = new NpgsqlConnection(AdminConnectionString);
        c.Open();
        using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", c);
        cmd.ExecuteNonQuery();
    }

    internal static string? SkipFor(ITestMethod method) =>
        AdminConnectionString is null && typeof(IRunsOnPostgres).IsAssignableFrom(method.TestClass.Class.ToRuntimeType()) ? SkipReason : null;
}

/// <summary>A test case that is skipped because its store is not available here.</summary>
public sealed class StoreSkippedTestCase : XunitTestCase
{
    [Obsolete("Called by the de-serializer", error: true)]
    public StoreSkippedTestCase() { }

    public StoreSkippedTestCase(IMessageSink sink, TestMethodDisplay display, TestMethodDisplayOptions options, ITestMethod method)
        : base(sink, display, options, method) { }

    protected override string GetSkipReason(IAttributeInfo factAttribute) => TestPostgres.SkipFor(TestMethod) ?? base.GetSkipReason(factAttribute);
}

/// <summary>A fact of a suite that runs on every store.</summary>
[XunitTestCaseDiscoverer("HoopSwing.Cloud.Tests.StoreFactDiscoverer", "HoopSwing.Cloud.Tests")]
public sealed class StoreFactAttribute : FactAttribute;

/// <summary>A theory of a suite that runs on every store.</summary>
[XunitTestCaseDiscoverer("HoopSwing.Cloud.Tests.StoreTheoryDiscoverer", "HoopSwing.Cloud.Tests")]
public sealed class StoreTheoryAttribute : TheoryAttribute;

public sealed class StoreFactDiscoverer(IMessageSink sink) : FactDiscoverer(sink)
{
    protected override IXunitTestCase CreateTestCase(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo attribute) =>
        TestPostgres.SkipFor(method) is null
            ? base.CreateTestCase(options, method, attribute)
            : new StoreSkippedTestCase(DiagnosticMessageSink, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method);
}

public sealed class StoreTheoryDiscoverer(IMessageSink sink) : TheoryDiscoverer(sink)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo attribute) =>
        TestPostgres.SkipFor(method) is null
            ? base.Discover(options, method, attribute)
            : [new StoreSkippedTestCase(DiagnosticMessageSink, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method)];
}
