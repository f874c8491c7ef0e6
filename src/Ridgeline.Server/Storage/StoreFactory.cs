using Microsoft.Extensions.Configuration;

namespace Ridgeline.Server.Storage;

/// <summary>
/// Picks the store from configuration: PostgreSQL when "Storage:Postgres" holds a connection
/// string, otherwise SQLite in "Storage:DataDirectory" (default: ./data).
/// </summary>
public static class StoreFactory
{
    public const string PostgresKey = "Storage:Postgres";
    public const string DataDirectoryKey = "Storage:DataDirectory";
    public const string DefaultDataDirectory = "data";
    public const string SqliteFileName = "ridgeline-server.db";

    public static IGameStore Create(IConfiguration config)
    {
        var pg = config[PostgresKey];
        if (!string.IsNullOrWhiteSpace(pg)) return new PostgresGameStore(pg);
        var dir = config[DataDirectoryKey];
        if (string.IsNullOrWhiteSpace(dir)) dir = DefaultDataDirectory;
        return new SqliteGameStore(Path.Combine(dir, SqliteFileName));
    }
}
