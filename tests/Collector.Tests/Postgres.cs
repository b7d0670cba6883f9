using Npgsql;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Mintline.Collector.Tests;

/// <summary>The throw-away PostgreSQL server the tests use (tools/Collector/pg-test-cluster.sh starts one), if any.</summary>
internal static class Postgres
{
    public const string Variable = "MINTLINE_TEST_POSTGRES";

    public static string? Server => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } s ? s : null;

    public static string SkipReason => $"no PostgreSQL: {Variable} is not set (tools/Collector/pg-test-cluster.sh sets it)";

    /// <summary>A new empty database on the server; dispose to drop it.</summary>
    public static TestDatabase CreateDatabase() => new(Server ?? throw new InvalidOperationException(SkipReason));
}

internal sealed class TestDatabase : IDisposable
{
    private readonly string _server;

    public TestDatabase(string server)
    {
        _server = server;
        Name = "mt_" + Guid.NewGuid().ToString("N");
        using var c = new NpgsqlConnection(server);
        c.Open();
        using var cmd = new NpgsqlCommand($"CREATE DATABASE {Name};", c);
        cmd.ExecuteNonQuery();
        ConnectionString = new NpgsqlConnectionStringBuilder(server) { Database = Name }.ConnectionString;
    }

    public string Name { get; }

    public string ConnectionString { get; }

    public long Scalar(string sql)
    {
        using var c = new NpgsqlConnection(ConnectionString);
        c.Open();
        using var cmd = new NpgsqlCommand(sql, c);
        return Convert.ToInt64(cmd.ExecuteScalar());
    }

    public void Dispose()
    {
        NpgsqlConnection.ClearAllPools();
        using var c = new NpgsqlConnection(_server);
        c.Open();
        using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {Name} WITH (FORCE);", c);
        cmd.ExecuteNonQuery();
    }
}

/// <summary>A test that needs PostgreSQL: skipped, with the reason, where none is set up.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (Postgres.Server is null) Skip = Postgres.SkipReason;
    }
}

/// <summary>Marks a contract class whose store needs PostgreSQL.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class NeedsPostgresAttribute : Attribute;

/// <summary>A test of the store contract: run for every class deriving the suite, skipped for PostgreSQL where there is none.</summary>
[XunitTestCaseDiscoverer("Mintline.Collector.Tests.ContractFactDiscoverer", "Collector.Tests")]
public sealed class ContractFactAttribute : FactAttribute;

public sealed class ContractFactDiscoverer(IMessageSink sink) : IXunitTestCaseDiscoverer
{
    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo attribute)
    {
        bool needs = method.TestClass.Class.GetCustomAttributes(typeof(NeedsPostgresAttribute)).Any();
        if (needs && Postgres.Server is null)
            yield return new XunitSkippedDataRowTestCase(sink, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method, Postgres.SkipReason);
        else
            yield return new XunitTestCase(sink, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method);
    }
}

/// <summary>A theory of a contract suite, skipped for PostgreSQL where there is none.</summary>
[XunitTestCaseDiscoverer("Mintline.Collector.Tests.ContractTheoryDiscoverer", "Collector.Tests")]
public sealed class ContractTheoryAttribute : TheoryAttribute;

public sealed class ContractTheoryDiscoverer(IMessageSink sink) : TheoryDiscoverer(sink)
{
    private readonly IMessageSink _sink = sink;

    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo attribute)
    {
        if (method.TestClass.Class.GetCustomAttributes(typeof(NeedsPostgresAttribute)).Any() && Postgres.Server is null)
            return new[] { new XunitSkippedDataRowTestCase(_sink, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method, Postgres.SkipReason) };
        return base.Discover(options, method, attribute);
    }
}
