using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Ridgeline.Server.Storage;

/// <summary>The default store: one SQLite file in the server's data folder.</summary>
public sealed class SqliteGameStore : SqlGameStore
{
    private const int SqliteConstraintUnique = 2067;
    private readonly string _connectionString;

    public SqliteGameStore(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 10,
        }.ToString();
        // Readers never wait for a writer in WAL mode; the setting stays with the file.
        using var c = new SqliteConnection(_connectionString);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode=WAL;";
        cmd.ExecuteNonQuery();
    }

    public string Path { get; }

    public override string Description => $"SQLite at {Path}";

    protected override string IdentityColumn => "INTEGER PRIMARY KEY AUTOINCREMENT";

    protected override DbConnection CreateConnection() => new SqliteConnection(_connectionString);

    // The provider opens its transactions with BEGIN IMMEDIATE, which takes the write lock at once;
    // a second starter waits (busy time-out above) for the first one's commit.
    protected override Task LockForMigrationAsync(DbConnection connection, DbTransaction transaction, CancellationToken ct) =>
        Task.CompletedTask;

    protected override bool IsUniqueViolation(DbException e) =>
        e is SqliteException s && (s.SqliteExtendedErrorCode == SqliteConstraintUnique || s.SqliteErrorCode == 19);
}
