using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Npgsql;
using Ridgeline.Server.Storage;

namespace Ridgeline.Server.Tests;

/// <summary>Which store a test runs on.</summary>
public enum Backend { Sqlite, Postgres }

/// <summary>
/// A scratch database for one test: a SQLite file in a temporary folder, or a fresh schema in the
/// PostgreSQL database named by RIDGELINE_TEST_POSTGRES, dropped afterwards.
/// </summary>
public sealed class ScratchDatabase : IDisposable
{
    public const string PostgresVariable = "RIDGELINE_TEST_POSTGRES";

    private readonly string? _schema;
    private readonly string? _adminConnection;

    public ScratchDatabase(Backend backend)
    {
        Backend = backend;
        if (backend == Backend.Sqlite)
        {
            DataDirectory = Path.Combine(Path.GetTempPath(), "ridgeline-server-test-" + Guid.NewGuid().ToString("N"));
            Settings = new() { [StoreFactory.DataDirectoryKey] = DataDirectory };
            return;
        }
        _adminConnection = PostgresConnectionString();
        _schema = "t_" + Guid.NewGuid().ToString("N");
        using (var c = new NpgsqlConnection(_adminConnection))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // The name is made here from a GUID, never from input.
            cmd.CommandText = $"CREATE SCHEMA {_schema}";
            cmd.ExecuteNonQuery();
        }
        var b = new NpgsqlConnectionStringBuilder(_adminConnection) { SearchPath = _schema };
        Settings = new() { [StoreFactory.PostgresKey] = b.ConnectionString };
    }

    public Backend Backend { get; }
    public string? DataDirectory { get; }

    /// <summary>Configuration entries that point the server at this database.</summary>
    public Dictionary<string, string?> Settings { get; }

    public IGameStore OpenStore() => StoreFactory.Create(new ConfigurationBuilder().AddInMemoryCollection(Settings).Build());

    /// <summary>The connection string CI hands over; a clear failure, never a skip, without it.</summary>
    public static string PostgresConnectionString()
    {
        var cs = Environment.GetEnvironmentVariable(PostgresVariable);
        if (string.IsNullOrWhiteSpace(cs))
            Assert.Fail($"The PostgreSQL store tests need {PostgresVariable} set to a connection string of a scratch database. " +
                        "./test.sh (and .ci/run) install PostgreSQL, start a local cluster, create the database and set it.");
        return cs!;
    }

    public void Dispose()
    {
        if (Backend == Backend.Sqlite)
        {
            SqliteConnection.ClearAllPools();
            try
            {
                if (DataDirectory != null && Directory.Exists(DataDirectory)) Directory.Delete(DataDirectory, true);
            }
            catch (IOException)
            {
                // A file still open by a finishing server: the temporary folder is cleaned by the system.
            }
            return;
        }
        NpgsqlConnection.ClearAllPools();
        using var c = new NpgsqlConnection(_adminConnection);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"DROP SCHEMA IF EXISTS {_schema} CASCADE";
        cmd.ExecuteNonQuery();
    }
}
