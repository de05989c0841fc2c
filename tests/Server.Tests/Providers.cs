using Npgsql;

namespace Tarn.Server.Tests;

/// <summary>
/// The PostgreSQL cluster the tests may use: the connection string in TARN_TEST_POSTGRES (.ci/run starts a
/// throwaway cluster and sets it). Without one the PostgreSQL cases are skipped with a line saying so.
/// </summary>
public static class TestPostgres
{
    public const string Variable = "TARN_TEST_POSTGRES";

    static readonly Lazy<string?> Admin = new(Probe);

    public static string? AdminConnection => Admin.Value;

    public static bool Available => Admin.Value != null;

    public const string SkipReason = "No PostgreSQL to test against: set " + Variable + " to a connection string (.ci/run starts a cluster).";

    static string? Probe()
    {
        var cs = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(cs)) return null;
        try
        {
            using var c = new NpgsqlConnection(cs);
            c.Open();
            return cs;
        }
        catch (Exception e) when (e is NpgsqlException or ArgumentException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            return null;
        }
    }

    /// <summary>Creates an empty database and returns its connection string.</summary>
    public static string CreateDatabase()
    {
        var name = "tarn_test_" + Guid.NewGuid().ToString("N")[..12];
        using (var c = new NpgsqlConnection(AdminConnection))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // The name is made here from hex digits, never from input.
            cmd.CommandText = "CREATE DATABASE " + name;
            cmd.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(AdminConnection) { Database = name }.ConnectionString;
    }

    public static void DropDatabase(string connectionString)
    {
        var name = new NpgsqlConnectionStringBuilder(connectionString).Database;
        NpgsqlConnection.ClearAllPools();
        using var c = new NpgsqlConnection(AdminConnection);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "DROP DATABASE IF EXISTS " + name + " WITH (FORCE)";
        cmd.ExecuteNonQuery();
    }
}

/// <summary>A fact that runs only against PostgreSQL; skipped with <see cref="TestPostgres.SkipReason"/> when there is none.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (!TestPostgres.Available) Skip = TestPostgres.SkipReason;
    }
}

/// <summary>The storage providers a test runs against: "sqlite" always, "postgres" when a cluster is there.</summary>
public static class Providers
{
    public static IEnumerable<string> Names => TestPostgres.Available ? new[] { "sqlite", "postgres" } : new[] { "sqlite" };

    /// <summary>A seeded server on the provider (a fresh SQLite file or a fresh PostgreSQL database).</summary>
    public static async Task<TestServerHandle> StartAsync(string provider, Action<ProductServerOptions>? adjust = null)
    {
        if (provider != "postgres") return await TestServerHandle.StartAsync(adjust);
        var cs = TestPostgres.CreateDatabase();
        var handle = await TestServerHandle.StartAsync(adjust, database: cs);
        handle.OnDispose = () => TestPostgres.DropDatabase(cs);
        return handle;
    }
}

/// <summary>One seeded server per provider, shared by a class's tests.</summary>
public sealed class ProviderServers : IAsyncLifetime
{
    readonly Dictionary<string, TestServerHandle> _servers = new();

    public TestServerHandle this[string provider] => _servers[provider];

    public async Task InitializeAsync()
    {
        foreach (var p in Providers.Names) _servers[p] = await Providers.StartAsync(p);
    }

    public async Task DisposeAsync()
    {
        foreach (var s in _servers.Values) await s.DisposeAsync();
    }
}
