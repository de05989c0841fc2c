using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Tarn.Server.Storage;

/// <summary>
/// Where the product server keeps everything: one database reached through plain connections. The two providers
/// differ only in how they open a connection, a few column types and where the schema version is kept; every
/// query above this interface is written once, with parameters, in SQL both of them speak.
/// </summary>
public interface IProductStorage : IAsyncDisposable
{
    /// <summary>"SQLite" or "PostgreSQL".</summary>
    string ProviderName { get; }

    /// <summary>What the storage points at, for log lines (a file path, or host and database without credentials).</summary>
    string Location { get; }

    /// <summary>Column type of binary data.</summary>
    string BlobType { get; }

    /// <summary>Column definition of an increasing 64-bit row id that is the primary key.</summary>
    string AutoIdColumn { get; }

    /// <summary>Column type of a floating-point number.</summary>
    string RealType { get; }

    Task<DbConnection> OpenAsync(CancellationToken cancel = default);

    /// <summary>The version of the schema the database carries (0 for a new database).</summary>
    Task<int> ReadSchemaVersionAsync(DbConnection connection, DbTransaction? transaction);

    Task WriteSchemaVersionAsync(DbConnection connection, DbTransaction? transaction, int version);
}

/// <summary>The embedded default: one SQLite file.</summary>
public sealed class SqliteProductStorage : IProductStorage
{
    readonly string _connectionString;

    /// <param name="file">The database file (created when missing).</param>
    /// <param name="busyTimeoutSeconds">How long a statement waits for a lock held by another process before it fails.</param>
    public SqliteProductStorage(string file, int busyTimeoutSeconds = 3)
    {
        File = Path.GetFullPath(file);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = File,
            Mode = SqliteOpenMode.ReadWriteCreate,
            DefaultTimeout = busyTimeoutSeconds,
            Pooling = true,
        }.ToString();
    }

    public string File { get; }
    public string ProviderName => "SQLite";
    public string Location => File;
    public string BlobType => "BLOB";
    public string AutoIdColumn => "INTEGER PRIMARY KEY AUTOINCREMENT";
    public string RealType => "REAL";

    public async Task<DbConnection> OpenAsync(CancellationToken cancel = default)
    {
        var c = new SqliteConnection(_connectionString);
        try
        {
            await c.OpenAsync(cancel).ConfigureAwait(false);
            using var cmd = c.CreateCommand();
            // Readers and one writer at a time from many requests: the file is in write-ahead-log mode (set once by
            // the migration step), and a commit need not wait for the disk on every write.
            cmd.CommandText = "PRAGMA synchronous=NORMAL;";
            await cmd.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
            return c;
        }
        catch
        {
            await c.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    public async Task<int> ReadSchemaVersionAsync(DbConnection connection, DbTransaction? transaction)
    {
        using var cmd = connection.CreateCommand();
        cmd.Transaction = transaction;
        cmd.CommandText = "PRAGMA user_version;";
        return Convert.ToInt32(await cmd.ExecuteScalarAsync().ConfigureAwait(false));
    }

    public async Task WriteSchemaVersionAsync(DbConnection connection, DbTransaction? transaction, int version)
    {
        using var cmd = connection.CreateCommand();
        cmd.Transaction = transaction;
        // A pragma takes no parameters; the value is an integer we produce ourselves.
        cmd.CommandText = "PRAGMA user_version = " + version.ToString(System.Globalization.CultureInfo.InvariantCulture) + ";";
        await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    public ValueTask DisposeAsync()
    {
        // Pooled connections keep the file open; let go of them so the file can be moved or deleted.
        SqliteConnection.ClearAllPools();
        return ValueTask.CompletedTask;
    }

    /// <summary>True when <paramref name="e"/> says the file is not a database or is damaged.</summary>
    public static bool IsCorruption(Exception e) =>
        e is SqliteException s && (s.SqliteErrorCode == 26 /* NOTADB */ || s.SqliteErrorCode == 11 /* CORRUPT */);

    /// <summary>True when <paramref name="e"/> says another connection holds the lock.</summary>
    public static bool IsBusy(Exception e) =>
        e is SqliteException s && (s.SqliteErrorCode == 5 /* BUSY */ || s.SqliteErrorCode == 6 /* LOCKED */);
}

/// <summary>The scale path: one PostgreSQL database shared by any number of server instances.</summary>
public sealed class PostgresProductStorage : IProductStorage
{
    readonly NpgsqlDataSource _source;

    public PostgresProductStorage(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        Location = $"{builder.Host}:{builder.Port}/{builder.Database}";
        _source = NpgsqlDataSource.Create(builder.ConnectionString);
    }

    public string ProviderName => "PostgreSQL";
    public string Location { get; }
    public string BlobType => "BYTEA";
    public string AutoIdColumn => "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY";
    public string RealType => "DOUBLE PRECISION";

    public async Task<DbConnection> OpenAsync(CancellationToken cancel = default) =>
        await _source.OpenConnectionAsync(cancel).ConfigureAwait(false);

    public async Task<int> ReadSchemaVersionAsync(DbConnection connection, DbTransaction? transaction)
    {
        using var cmd = connection.CreateCommand();
        cmd.Transaction = transaction;
        cmd.CommandText = "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL); SELECT COALESCE(MAX(version), 0) FROM schema_version;";
        return Convert.ToInt32(await cmd.ExecuteScalarAsync().ConfigureAwait(false));
    }

    public async Task WriteSchemaVersionAsync(DbConnection connection, DbTransaction? transaction, int version)
    {
        using var cmd = connection.CreateCommand();
        cmd.Transaction = transaction;
        cmd.CommandText = "DELETE FROM schema_version; INSERT INTO schema_version (version) VALUES (@v);";
        Sql.Add(cmd, "@v", version);
        await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    public ValueTask DisposeAsync() => _source.DisposeAsync();

    /// <summary>True when <paramref name="connectionOrFile"/> names a PostgreSQL database rather than a file.</summary>
    public static bool LooksLikeConnectionString(string connectionOrFile) =>
        connectionOrFile.Contains("Host=", StringComparison.OrdinalIgnoreCase) && connectionOrFile.Contains(';');
}

/// <summary>Small helpers for parameterised commands.</summary>
public static class Sql
{
    public static DbParameter Add(DbCommand cmd, string name, object? value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        p.Value = value ?? DBNull.Value;
        cmd.Parameters.Add(p);
        return p;
    }

    public static DbCommand Command(DbConnection c, DbTransaction? t, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = t;
        cmd.CommandText = sql;
        foreach (var (n, v) in args) Add(cmd, n, v);
        return cmd;
    }

    public static int Int(DbDataReader r, int i) => r.IsDBNull(i) ? 0 : Convert.ToInt32(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture);
    public static long Long(DbDataReader r, int i) => r.IsDBNull(i) ? 0 : Convert.ToInt64(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture);
    public static double Real(DbDataReader r, int i) => r.IsDBNull(i) ? 0 : Convert.ToDouble(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture);
    public static string Text(DbDataReader r, int i) => r.IsDBNull(i) ? "" : Convert.ToString(r.GetValue(i),
        System.Globalization.CultureInfo.InvariantCulture) ?? "";
    public static bool Bool(DbDataReader r, int i) => Int(r, i) != 0;
    public static byte[] Bytes(DbDataReader r, int i) => r.IsDBNull(i) ? Array.Empty<byte>() : (byte[])r.GetValue(i);
}
