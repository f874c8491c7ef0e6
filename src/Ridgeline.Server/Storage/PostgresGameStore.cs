/*
 * Supplies what SqlGameStore leaves open for PostgreSQL: connections, the identity column's DDL,
 * the migration lock and the recognition of duplicate keys. The statements themselves run in the
 * base class, over connections drawn from one data source that lives as long as this object.
 */
using System.Data.Common;
using Npgsql;

namespace Ridgeline.Server.Storage;

/// <summary>The store for a deployment that outgrows one machine: a PostgreSQL database.</summary>
public sealed class PostgresGameStore : SqlGameStore, IDisposable
{
    /// <summary>Any fixed number: the advisory lock that serialises schema migrations.</summary>
    private const long MigrationLockKey = 0x5249_4447_454C;
    /// <summary>
    /// Owns the connection pool. Disposing a connection returns it to the pool, and Dispose below
    /// closes the pool itself.
    /// </summary>
    private readonly NpgsqlDataSource _source;

    public PostgresGameStore(string connectionString)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        // What the log may show: never the password.
        Description = $"PostgreSQL database \"{b.Database}\" on {b.Host}:{b.Port}" +
                      (string.IsNullOrEmpty(b.SearchPath) ? "" : $" (schema {b.SearchPath})");
        _source = NpgsqlDataSource.Create(b.ConnectionString);
    }

    public override string Description { get; }

    protected override string IdentityColumn => "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY";

    protected override DbConnection CreateConnection() => _source.CreateConnection();

    /// <summary>
    /// The lock belongs to the transaction, so commit or rollback releases it and no unlock call is
    /// needed. A second server waits here until the first is done, then finds the new version
    /// recorded.
    /// </summary>
    protected override async Task LockForMigrationAsync(DbConnection connection, DbTransaction transaction, CancellationToken ct)
    {
        await using var cmd = connection.CreateCommand();
        cmd.Transaction = transaction;
        cmd.CommandText = "SELECT pg_advisory_xact_lock(@key)";
        var p = cmd.CreateParameter();
        p.ParameterName = "@key";
        p.Value = MigrationLockKey;
        cmd.Parameters.Add(p);
        await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false);
    }

    protected override bool IsUniqueViolation(DbException e) =>
        e is PostgresException p && p.SqlState == PostgresErrorCodes.UniqueViolation;

    public void Dispose() => _source.Dispose();
}
