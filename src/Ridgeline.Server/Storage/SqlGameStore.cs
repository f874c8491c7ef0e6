/*
 * Implements the whole store in SQL that both databases accept, leaving connections, identity DDL,
 * locking and duplicate detection to subclasses. Each public operation opens its own connection
 * through OpenAsync, builds a parameterised statement with Command and disposes both on leaving,
 * so calls share no connection or transaction. MigrateAsync has to succeed before the other
 * statements, except the ping, can find their tables. Database errors pass to the caller, apart
 * from a duplicate token in AddGameAsync and a failed PingAsync, which become false.
 */
using System.Data.Common;
using System.Globalization;

namespace Ridgeline.Server.Storage;

/// <summary>
/// The store over plain ADO.NET, shared by SQLite and PostgreSQL: the statements are the same,
/// every value goes in as a parameter, and only the DDL of the identity columns and the
/// migration lock differ between the two.
/// </summary>
public abstract class SqlGameStore : IGameStore
{
    /// <summary>Schema versions in order; each is applied once, in one transaction.</summary>
    private static readonly (int Version, Func<SqlGameStore, string> Sql)[] Migrations =
    {
        (1, s => $"""
            CREATE TABLE installs (
                id {s.IdentityColumn},
                name TEXT NOT NULL,
                package_name TEXT NOT NULL,
                token_no TEXT NOT NULL,
                received_at TEXT NOT NULL
            );
            CREATE TABLE games (
                id {s.IdentityColumn},
                token_no TEXT NOT NULL UNIQUE,
                name TEXT NOT NULL,
                zelmo_init TEXT NOT NULL DEFAULT '',
                zelmo_rewarded TEXT NOT NULL DEFAULT '',
                pavin_appid TEXT NOT NULL DEFAULT '',
                pavin_init TEXT NOT NULL DEFAULT '',
                pavin_reward TEXT NOT NULL DEFAULT '',
                start_ad INTEGER NOT NULL DEFAULT 0
            );
            CREATE INDEX installs_token_no ON installs (token_no);
            """),
    };

    public abstract string Description { get; }

    /// <summary>DDL of an auto-numbered primary key column.</summary>
    protected abstract string IdentityColumn { get; }

    /// <summary>
    /// Returns a connection not yet opened. OpenAsync opens it, and the calling operation disposes
    /// it.
    /// </summary>
    protected abstract DbConnection CreateConnection();

    /// <summary>Keeps two servers starting at once from migrating the same database together.</summary>
    protected abstract Task LockForMigrationAsync(DbConnection connection, DbTransaction transaction, CancellationToken ct);

    /// <summary>Whether an exception is the database refusing a duplicate key.</summary>
    protected abstract bool IsUniqueViolation(DbException e);

    /// <summary>
    /// On a failed open the caller never receives the connection, so it has to be disposed here
    /// before the exception goes on.
    /// </summary>
    private async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = CreateConnection();
        try
        {
            await c.OpenAsync(ct).ConfigureAwait(false);
            return c;
        }
        catch
        {
            await c.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>
    /// The caller disposes the command. Names in args must match the @ placeholders in the SQL, and
    /// a null value becomes DBNull because ADO.NET expects that for an SQL NULL.
    /// </summary>
    private static DbCommand Command(DbConnection c, string sql, DbTransaction? tx = null, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>
    /// Everything from the lock to the last version mark shares one transaction, so a failure
    /// midway leaves the schema and its recorded version as they were.
    /// </summary>
    public async Task MigrateAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        // Has to come before the version is read. Otherwise two servers could both read 0 and both
        // try to create the tables.
        await LockForMigrationAsync(c, tx, ct).ConfigureAwait(false);
        await using (var create = Command(c, "CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, applied_at TEXT NOT NULL)", tx))
            await create.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        int current;
        // An empty table gives 0, so a new database gets every migration. Convert accepts
        // whichever integer width the provider returns.
        await using (var read = Command(c, "SELECT COALESCE(MAX(version), 0) FROM schema_migrations", tx))
            current = Convert.ToInt32(await read.ExecuteScalarAsync(ct).ConfigureAwait(false), CultureInfo.InvariantCulture);
        // Relies on the array being in ascending order. With current = 1 the entry for version 1
        // is skipped, and a later entry numbered 2 would run. Change the schema by appending an
        // entry, since editing an applied one has no effect on existing databases.
        foreach (var (version, sql) in Migrations)
        {
            if (version <= current) continue;
            await using (var apply = Command(c, sql(this), tx))
                await apply.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            // Recorded in the same transaction as the change, so a version is marked exactly when
            // its SQL took effect.
            await using var mark = Command(c, "INSERT INTO schema_migrations (version, applied_at) VALUES (@v, @at)", tx,
                ("@v", version), ("@at", Now()));
            await mark.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        // Leaving before this point disposes the transaction uncommitted, which rolls it back.
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }

    /// <summary>The schema version now in the database.</summary>
    public async Task<int> SchemaVersionAsync(CancellationToken ct = default)
    {
        // Reads schema_migrations without creating it, so the query fails on a database where
        // MigrateAsync has not yet run.
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var read = Command(c, "SELECT COALESCE(MAX(version), 0) FROM schema_migrations");
        return Convert.ToInt32(await read.ExecuteScalarAsync(ct).ConfigureAwait(false), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// UTC in the round-trip format, with seven decimals and an offset of +00:00. The width is
    /// fixed, so the stored text sorts in time order, and ListInstallsAsync parses it back without
    /// loss.
    /// </summary>
    private static string Now() => DateTimeOffset.UtcNow.ToString("o", CultureInfo.InvariantCulture);

    /// <summary>
    /// Adds a row on each call: token_no is not unique in installs and isn't tied to games, so
    /// repeated reports and unknown tokens are both stored.
    /// </summary>
    public async Task AddInstallAsync(string name, string packageName, string tokenNo, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c,
            "INSERT INTO installs (name, package_name, token_no, received_at) VALUES (@name, @package_name, @token_no, @at)", null,
            ("@name", name), ("@package_name", packageName), ("@token_no", tokenNo), ("@at", Now()));
        await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    public async Task<IReadOnlyList<InstallRecord>> ListInstallsAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        // The reader below fetches columns by position, so the order here and the ordinals 0 to 4
        // must change together.
        await using var cmd = Command(c, "SELECT id, name, package_name, token_no, received_at FROM installs ORDER BY id");
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        var list = new List<InstallRecord>();
        while (await r.ReadAsync(ct).ConfigureAwait(false))
            list.Add(new InstallRecord(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3),
                DateTimeOffset.Parse(r.GetString(4), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind)));
        return list;
    }

    public async Task<IReadOnlyList<GameEntry>> ListGamesAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c,
            "SELECT token_no, name, zelmo_init, zelmo_rewarded, pavin_appid, pavin_init, pavin_reward, start_ad FROM games ORDER BY id");
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        var list = new List<GameEntry>();
        // start_ad is stored as an integer because the shared schema has no boolean column. It is
        // read through Convert, whatever integer type the provider gives, and any value but 0
        // means true.
        while (await r.ReadAsync(ct).ConfigureAwait(false))
            list.Add(new GameEntry(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4),
                r.GetString(5), r.GetString(6), Convert.ToInt64(r.GetValue(7), CultureInfo.InvariantCulture) != 0));
        return list;
    }

    public async Task<bool> AddGameAsync(GameEntry game, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c,
            "INSERT INTO games (token_no, name, zelmo_init, zelmo_rewarded, pavin_appid, pavin_init, pavin_reward, start_ad) " +
            "VALUES (@token_no, @name, @zelmo_init, @zelmo_rewarded, @pavin_appid, @pavin_init, @pavin_reward, @start_ad)", null,
            ("@token_no", game.TokenNo), ("@name", game.Name), ("@zelmo_init", game.ZelmoInit),
            ("@zelmo_rewarded", game.ZelmoRewarded), ("@pavin_appid", game.PavinAppId), ("@pavin_init", game.PavinInit),
            ("@pavin_reward", game.PavinReward), ("@start_ad", game.StartAd ? 1 : 0));
        // The UNIQUE constraint on token_no decides, not a prior SELECT, so of two simultaneous
        // adds with one token exactly one can succeed. Other database errors don't match the
        // filter and reach the caller.
        try
        {
            await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            return true;
        }
        catch (DbException e) when (IsUniqueViolation(e))
        {
            return false;
        }
    }

    /// <summary>
    /// Null and empty differ: a null field leaves its column alone, while "" overwrites it with an
    /// empty text. The token only selects the row and can't be changed here.
    /// </summary>
    public async Task<bool> UpdateGameAsync(string tokenNo, GameChanges changes, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        // A null parameter keeps the column as it is, so one fixed statement serves every change.
        await using var cmd = Command(c,
            "UPDATE games SET name = COALESCE(@name, name), zelmo_init = COALESCE(@zelmo_init, zelmo_init), " +
            "zelmo_rewarded = COALESCE(@zelmo_rewarded, zelmo_rewarded), pavin_appid = COALESCE(@pavin_appid, pavin_appid), " +
            "pavin_init = COALESCE(@pavin_init, pavin_init), pavin_reward = COALESCE(@pavin_reward, pavin_reward), " +
            "start_ad = COALESCE(@start_ad, start_ad) WHERE token_no = @token_no", null,
            ("@name", changes.Name), ("@zelmo_init", changes.ZelmoInit), ("@zelmo_rewarded", changes.ZelmoRewarded),
            ("@pavin_appid", changes.PavinAppId), ("@pavin_init", changes.PavinInit), ("@pavin_reward", changes.PavinReward),
            ("@start_ad", changes.StartAd is bool b ? (b ? 1 : 0) : null), ("@token_no", tokenNo));
        // Counts the rows matched, not the values altered, so a GameChanges with nothing set still
        // returns true when the token exists.
        return await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false) > 0;
    }

    /// <summary>
    /// Deletes from games only. Install reports carrying the same token stay, as no foreign key
    /// links the tables.
    /// </summary>
    public async Task<bool> RemoveGameAsync(string tokenNo, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, "DELETE FROM games WHERE token_no = @token_no", null, ("@token_no", tokenNo));
        return await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false) > 0;
    }

    /// <summary>
    /// Opening the connection is inside the try, so an unreachable server gives false just as a
    /// failed query does. Only DbException is turned into false; a cancellation still reaches the
    /// caller as an exception.
    /// </summary>
    public async Task<bool> PingAsync(CancellationToken ct = default)
    {
        try
        {
            await using var c = await OpenAsync(ct).ConfigureAwait(false);
            await using var cmd = Command(c, "SELECT 1");
            await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false);
            return true;
        }
        catch (DbException)
        {
            return false;
        }
    }
}
