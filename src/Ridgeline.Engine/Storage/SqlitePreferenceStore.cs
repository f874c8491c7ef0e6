using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Ridgeline.Engine.Storage;

/// <summary>
/// Preferences kept in <c>prefs.db</c> (SQLite, WAL). Reads come from memory; sets mark keys dirty and
/// <see cref="Flush"/> writes the dirty ones in one transaction. A damaged file is moved aside and the
/// game starts with empty preferences; when nothing on disk can be used the store keeps values in
/// memory only (<see cref="IsPersistent"/> is false). Nothing here ever throws into the game loop.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore
{
    public const string FileName = "prefs.db";

    private const string KindInt = "int";
    private const string KindFloat = "float";
    private const string KindString = "string";

    private const string CreateSql =
        "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind TEXT NOT NULL, value) WITHOUT ROWID";
    private const string UpsertSql =
        "INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) " +
        "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value";

    // A checkpoint copies the log into the file and syncs twice: milliseconds, far too long for a frame.
    // The background thread does it well before SQLite's own automatic checkpoint (1000 pages) would
    // run inside a commit; that one stays as the safety net.
    private const int CommitsPerCheckpoint = 64;

    private readonly PreferenceTable _table = new();
    private readonly HashSet<string> _dirty = new(StringComparer.Ordinal);
    private SqliteConnection? _connection;
    private SqliteCommand? _upsert, _commit;
    // BEGIN runs on the raw handle: the ADO layer retries a busy lock for its whole time-out, and a
    // frame must never wait for another program holding the file.
    private sqlite3_stmt? _begin;
    private SqliteParameter? _keyParam, _kindParam, _valueParam;
    private bool _failing, _busy;
    private string? _connectionString;
    private WalCheckpointer? _checkpointer;
    private int _commitsSinceCheckpoint;

    private SqlitePreferenceStore(string? filePath) => FilePath = filePath;

    /// <summary>The database file, or null when the folder itself could not be used.</summary>
    public string? FilePath { get; }

    /// <summary>False when the store fell back to memory (values are lost when the game quits), or once disposed.</summary>
    public bool IsPersistent => _connection is not null;

    public IReadOnlyCollection<string> Keys => _table.Keys;

    /// <summary>SQL statements run since the store was opened; lets tests see that a clean frame costs nothing.</summary>
    internal long StatementsRun { get; private set; }

    internal int DirtyCount => _dirty.Count;

    /// <summary>Checkpoints the background thread has finished (0 before the first was due).</summary>
    internal int BackgroundCheckpoints => _checkpointer?.Completed ?? 0;

    internal bool CheckpointPending => _checkpointer?.Pending ?? false;

    /// <summary>Flushes that found the file locked and left the values dirty.</summary>
    internal int BusyFlushes { get; private set; }

    /// <summary>Runs on the checkpoint thread at the start of each pass (tests hold a lock there).</summary>
    internal Action? CheckpointPassHook { get; set; }

    /// <summary>Why the store keeps values in memory only (for the player to read); null while it saves.</summary>
    public string? Problem { get; private set; }

    /// <summary>Opens (or creates) <c>folder/prefs.db</c>, creating the folder when missing.</summary>
    public static SqlitePreferenceStore Open(string folder) => Open(folder, static () => DateTime.UtcNow);

    internal static SqlitePreferenceStore Open(string folder, Func<DateTime> utcNow)
    {
        ArgumentNullException.ThrowIfNull(folder);
        string path;
        try
        {
            Directory.CreateDirectory(folder);
            path = Path.Combine(Path.GetFullPath(folder), FileName);
        }
        catch (Exception ex)
        {
            Log.Error($"Preferences folder '{folder}' cannot be used ({ex.Message}); settings and progress will not be saved this session.");
            return new SqlitePreferenceStore(null);
        }

        RemoveUnfinishedCreation(path);
        if (!File.Exists(path) && !Directory.Exists(path) && !File.Exists(path + "-wal"))
        {
            string? createFailure = CreateAtomically(path);
            if (createFailure != null)
                return InMemory(path, $"Preferences file '{path}' cannot be created ({createFailure}); settings and progress will not be saved this session.");
        }
        else if (File.Exists(path))
        {
            var access = ProbeAccess(path);
            if (access == Access.Unreadable)
                return InMemory(path, $"Preferences file '{path}' cannot be read (permission denied); it is left untouched and this session starts from first values without saving.");
            if (access == Access.ReadOnly)
            {
                var readOnly = new SqlitePreferenceStore(path);
                bool loaded = readOnly.TryLoadReadOnly();
                readOnly.Problem = loaded
                    ? $"Preferences file '{path}' or its folder cannot be written (permission denied); it is left untouched, progress is kept in memory this session and will not be saved."
                    : $"Preferences file '{path}' or its folder cannot be written (permission denied) and could not be read; it is left untouched and this session starts from first values without saving.";
                Log.Error(readOnly.Problem);
                return readOnly;
            }
        }

        var store = new SqlitePreferenceStore(path);
        var failure = store.TryAttach(out var warnings);
        if (failure is null)
        {
            foreach (var line in warnings) Log.Warning(line);
            return store;
        }
        if (!failure.Value.Damaged)
            return InMemory(path, $"Preferences file '{path}' cannot be opened ({failure.Value.Reason}); settings and progress will not be saved this session.");

        string aside;
        try
        {
            aside = MoveAside(path, utcNow());
        }
        catch (Exception ex)
        {
            return InMemory(path, $"Preferences file '{path}' is damaged ({failure.Value.Reason}) and could not be moved aside ({OneLine(ex.Message)}); settings and progress will not be saved this session.");
        }

        string? recreate = CreateAtomically(path);
        var fresh = new SqlitePreferenceStore(path);
        var again = recreate == null ? fresh.TryAttach(out _) : new AttachFailure(recreate, false);
        if (again is not null)
            return InMemory(path, $"Preferences file '{path}' was damaged ({failure.Value.Reason}) and moved to '{aside}', but a new one cannot be created ({again.Value.Reason}); settings and progress will not be saved this session.");
        Log.Warning($"Preferences file '{path}' was damaged ({failure.Value.Reason}); moved it to '{aside}' and started with empty preferences.");
        return fresh;
    }

    private static SqlitePreferenceStore InMemory(string? path, string problem)
    {
        Log.Error(problem);
        return new SqlitePreferenceStore(path) { Problem = problem };
    }

    private enum Access { ReadWrite, ReadOnly, Unreadable }

    /// <summary>
    /// What this user may do with an existing file and its folder, asked before SQLite touches them:
    /// SQLite reports a file it may not open like a damaged one, and that must never be moved aside.
    /// </summary>
    private static Access ProbeAccess(string path)
    {
        try
        {
            using var read = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        }
        catch (UnauthorizedAccessException)
        {
            return Access.Unreadable;
        }
        catch (IOException)
        {
            return Access.Unreadable;
        }
        try
        {
            using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete)) { }
            // The write-ahead log and its index live beside the file: the folder must take new files.
            string probe = path + ".probe";
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return Access.ReadWrite;
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            return Access.ReadOnly;
        }
    }

    /// <summary>
    /// Reads every row of a file this user may read but not write, into memory. SQLite cannot open a
    /// logged file read-only without writing its index beside it, so it reads a private copy.
    /// </summary>
    private bool TryLoadReadOnly()
    {
        string? copyDir = null;
        try
        {
            copyDir = Directory.CreateTempSubdirectory("ridgeline-prefs-read-").FullName;
            string copy = Path.Combine(copyDir, FileName);
            File.Copy(FilePath!, copy);
            if (File.Exists(FilePath + "-wal")) File.Copy(FilePath + "-wal", copy + "-wal");
            var builder = new SqliteConnectionStringBuilder { DataSource = copy, Mode = SqliteOpenMode.ReadWrite, Pooling = false };
            _connection = new SqliteConnection(builder.ToString());
            _connection.Open();
            if (CountIntegrityProblems(out _) > 0 || CheckSchema(out bool hasTable) != null || !hasTable) return false;
            Load(new List<string>(), new List<object>());
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            return false;
        }
        finally
        {
            _connection?.Dispose();
            _connection = null;
            try
            {
                if (copyDir != null) Directory.Delete(copyDir, recursive: true);
            }
            catch (IOException)
            {
                // A temporary copy; the system cleans its temp folder.
            }
        }
    }

    private static string CreatingName(string path) => path + ".new";

    /// <summary>
    /// A first start killed while creating the file leaves only the temporary file (or, from older
    /// builds, an empty <c>prefs.db</c>): nothing was ever saved in either, so they are removed quietly.
    /// </summary>
    private static void RemoveUnfinishedCreation(string path)
    {
        try
        {
            string temp = CreatingName(path);
            foreach (var suffix in new[] { "", "-journal", "-wal", "-shm" })
                if (File.Exists(temp + suffix)) File.Delete(temp + suffix);
            if (File.Exists(path) && new FileInfo(path).Length == 0 && !File.Exists(path + "-wal"))
            {
                File.Delete(path);
                if (File.Exists(path + "-shm")) File.Delete(path + "-shm");
                Log.Debug($"Preferences file '{path}' was empty (a first start that did not finish); creating it anew.");
            }
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            // Left for the normal open to report.
        }
    }

    /// <summary>Builds the empty store under a temporary name and renames it into place, so a kill never leaves half a file.</summary>
    private static string? CreateAtomically(string path)
    {
        string temp = CreatingName(path);
        try
        {
            var builder = new SqliteConnectionStringBuilder { DataSource = temp, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false };
            using (var c = new SqliteConnection(builder.ToString()))
            {
                c.Open();
                using var command = c.CreateCommand();
                command.CommandText = "PRAGMA journal_mode=WAL; " + CreateSql;
                command.ExecuteNonQuery();
            }
            // Closing checkpointed and synced the file; the rename is the moment it exists.
            File.Move(temp, path, overwrite: false);
            return null;
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another instance created it meanwhile: open theirs.
            TryDelete(temp);
            return null;
        }
        catch (Exception e)
        {
            TryDelete(temp);
            return e is UnauthorizedAccessException || e is SqliteException { SqliteErrorCode: 3 or 8 or 14 or 23 }
                ? "permission denied"
                : OneLine(e.Message);
        }

        static void TryDelete(string file)
        {
            try
            {
                foreach (var suffix in new[] { "", "-journal", "-wal", "-shm" })
                    if (File.Exists(file + suffix)) File.Delete(file + suffix);
            }
            catch (Exception e) when (e is UnauthorizedAccessException or IOException)
            {
                // Removed by the next start.
            }
        }
    }

    /// <summary>Reasons go into one log line: no line breaks, and long SQLite output cut short.</summary>
    private static string OneLine(string text)
    {
        const int MaxLength = 160;
        string line = text.ReplaceLineEndings(" / ");
        return line.Length <= MaxLength ? line : line[..MaxLength] + "...";
    }

    public bool HasKey(string key) => _table.HasKey(key);
    public int GetInt(string key, int fallback = 0) => _table.GetInt(key, fallback);
    public float GetFloat(string key, float fallback = 0f) => _table.GetFloat(key, fallback);
    public string GetString(string key, string fallback = "") => _table.GetString(key, fallback);

    public void SetInt(string key, int value) => Set(key, PreferenceValue.OfInt(value));
    public void SetFloat(string key, float value) => Set(key, PreferenceValue.OfFloat(value));
    public void SetString(string key, string value) => Set(key, PreferenceValue.OfString(value));

    private void Set(string key, PreferenceValue value)
    {
        // Writing the value a key already holds is common (settings screens re-apply everything): no disk work.
        if (_table.Set(key, value)) _dirty.Add(key);
    }

    public void Flush()
    {
        if (_dirty.Count == 0) return;
        if (_connection is null || _upsert is null)
        {
            _dirty.Clear();
            return;
        }
        try
        {
            int passBefore = _checkpointer?.PassSerial ?? 0;
            if (!WriteDirty())
            {
                // The write lock is held: keep everything dirty, try again next frame.
                BusyFlushes++;
                // Our own checkpoint thread takes the lock for a moment when it meets the log's header
                // half written; a slow core can stretch that moment. That is no other program: say nothing.
                int passAfter = _checkpointer?.PassSerial ?? 0;
                if ((passBefore & 1) == 1 || passBefore != passAfter) return;
                if (!_busy) Log.Warning($"Preferences file '{FilePath}' is in use by another program; the changes are kept and saved once it is free.");
                _busy = true;
                return;
            }
            _dirty.Clear();
            if (_busy)
            {
                _busy = false;
                Log.Debug($"Preferences file '{FilePath}' is free again; the kept changes are saved.");
            }
            if (++_commitsSinceCheckpoint >= CommitsPerCheckpoint)
            {
                _commitsSinceCheckpoint = 0;
                (_checkpointer ??= new WalCheckpointer(_connectionString!) { PassHook = CheckpointPassHook }).Request();
            }
            if (_failing)
            {
                _failing = false;
                Log.Debug($"Preferences are being saved to '{FilePath}' again.");
            }
        }
        catch (Exception ex)
        {
            // Keep the keys dirty: the next frame retries. One line per run of failures, not one per frame.
            if (!_failing) Log.Error($"Saving preferences to '{FilePath}' failed ({OneLine(ex.Message)}); the changes are kept and will be retried.");
            _failing = true;
        }
    }

    /// <summary>
    /// One transaction for all dirty keys; false, at once and with nothing written, when another
    /// program holds the write lock. BEGIN and COMMIT are prepared too, so a flush parses no SQL.
    /// </summary>
    private bool WriteDirty()
    {
        int rc = raw.sqlite3_step(_begin!);
        raw.sqlite3_reset(_begin!);
        StatementsRun++;
        if (rc is raw.SQLITE_BUSY or raw.SQLITE_LOCKED) return false;
        if (rc != raw.SQLITE_DONE) throw new SqliteException(raw.sqlite3_errmsg(_connection!.Handle).utf8_to_string(), rc);
        try
        {
            foreach (var key in _dirty)
            {
                _table.TryGetValue(key, out var value);
                Bind(key, value);
                _upsert!.ExecuteNonQuery();
                StatementsRun++;
            }
            _commit!.ExecuteNonQuery();
            StatementsRun++;
            return true;
        }
        catch
        {
            RollBack();
            throw;
        }
    }

    /// <summary>Writes what is still pending, then closes the file. Values stay readable afterwards.</summary>
    public void Dispose()
    {
        if (_connection is null) return;
        Flush();
        Detach();
    }

    private void Bind(string key, PreferenceValue value)
    {
        _keyParam!.Value = key;
        switch (value.Kind)
        {
            case PreferenceKind.Int:
                _kindParam!.Value = KindInt;
                _valueParam!.Value = (long)value.Bits;
                break;
            case PreferenceKind.Float:
                _kindParam!.Value = KindFloat;
                // SQLite has no NaN (it would turn it into NULL anyway); NULL reads back as NaN.
                float f = value.Float;
                _valueParam!.Value = float.IsNaN(f) ? DBNull.Value : (double)f;
                break;
            default:
                _kindParam!.Value = KindString;
                _valueParam!.Value = value.Text!;
                break;
        }
    }

    private readonly record struct AttachFailure(string Reason, bool Damaged);

    /// <summary>Opens the file, checks it, loads every row and prepares the upsert; null when all went well.</summary>
    private AttachFailure? TryAttach(out List<string> warnings)
    {
        string path = FilePath!;
        warnings = new List<string>();
        bool existed = File.Exists(path) || Directory.Exists(path);
        if (!existed && File.Exists(path + "-wal"))
            return new AttachFailure("a journal was left without its database", true);
        if (Directory.Exists(path)) return new AttachFailure("a folder stands where the file should be", true);

        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            // Never create here: a missing file was created (atomically) before; one gone since is an error.
            Mode = SqliteOpenMode.ReadWrite,
            // The pool would keep the file open after Dispose, which breaks moving it aside and reopening.
            Pooling = false,
            // Opening may wait a moment for another instance; frames never wait (see WriteDirty).
            DefaultTimeout = 1,
        };
        _connectionString = builder.ToString();
        var connection = new SqliteConnection(_connectionString);
        _connection = connection;
        try
        {
            connection.Open();
            // Until the file has passed its checks, closing must not merge a leftover log into it:
            // a damaged file goes aside exactly as it was found.
            SetCheckpointOnClose(false);
            using (Command("PRAGMA busy_timeout = 0")) { }
            int problems = CountIntegrityProblems(out string first);
            if (problems > 0)
                return Fail(problems == 1 ? $"integrity check: {first}" : $"integrity check: {problems} problems, first: {first}", true);

            string? schemaProblem = CheckSchema(out bool hasTable);
            if (schemaProblem != null) return Fail(schemaProblem, true);
            // An existing file always has the table: a file without it was truncated or is something else.
            if (!hasTable) return Fail("no prefs table", true);

            SetCheckpointOnClose(true);
            string mode = Scalar("PRAGMA journal_mode=WAL") as string ?? "";
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                warnings.Add($"Preferences file '{path}' could not switch to write-ahead logging (mode is '{mode}').");
            Scalar("PRAGMA synchronous=NORMAL");

            var badKeys = new List<object>();
            var badRows = new List<string>();
            Load(badRows, badKeys);
            if (badKeys.Count > 0) warnings.Add(CleanBadRows(badRows, badKeys));

            var upsert = Command(UpsertSql);
            _keyParam = upsert.Parameters.Add("$key", SqliteType.Text);
            _kindParam = upsert.Parameters.Add("$kind", SqliteType.Text);
            _valueParam = upsert.Parameters.AddWithValue("$value", DBNull.Value);
            upsert.Prepare();
            _upsert = upsert;
            int rc = raw.sqlite3_prepare_v2(connection.Handle, "BEGIN IMMEDIATE", out sqlite3_stmt begin);
            if (rc != raw.SQLITE_OK) throw new SqliteException(raw.sqlite3_errmsg(connection.Handle).utf8_to_string(), rc);
            _begin = begin;
            _commit = Command("COMMIT");
            _commit.Prepare();
            return null;
        }
        catch (SqliteException ex) when (ex.SqliteErrorCode is 5 or 6)
        {
            // Busy or locked: the file is in use (another instance), not broken. Never move it aside.
            return Fail(OneLine(ex.Message), false);
        }
        catch (SqliteException ex) when (ex.SqliteErrorCode is 3 or 8 or 14 or 23)
        {
            // Permission, read-only or cannot-open: the file may well be good. Never move it aside.
            return Fail(OneLine(ex.Message), false);
        }
        catch (Exception ex)
        {
            return Fail(OneLine(ex.Message), existed);
        }
    }

    private void SetCheckpointOnClose(bool on)
    {
        raw.sqlite3_db_config(_connection!.Handle, raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, on ? 0 : 1, out int _);
    }

    /// <summary>Runs the quick check; the count of problems it lists (0 when the file is sound) and the first.</summary>
    private int CountIntegrityProblems(out string first)
    {
        first = "";
        int count = 0;
        using var check = Command("PRAGMA quick_check");
        using var reader = check.ExecuteReader();
        StatementsRun++;
        while (reader.Read())
        {
            string text = reader.IsDBNull(0) ? "no answer" : reader.GetString(0);
            if (count == 0 && text == "ok") return 0;
            foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (count == 0) first = OneLine(line);
                count++;
            }
        }
        if (count == 0) first = "no answer";
        return Math.Max(count, 1);
    }

    /// <summary>Null when the prefs table has the columns, types and key this store writes (or is absent).</summary>
    private string? CheckSchema(out bool hasTable)
    {
        hasTable = false;
        using (var kind = Command("SELECT type FROM sqlite_schema WHERE name = 'prefs'"))
        {
            object? type = kind.ExecuteScalar();
            if (type is null) return null;
            if (type is not "table") return $"prefs is a {type}, not a table";
        }
        using var info = Command("PRAGMA table_info(prefs)");
        using var reader = info.ExecuteReader();
        var columns = new List<string>();
        bool expected = true;
        // name, declared type (its affinity decides what a stored value turns into), primary key
        var wanted = new[] { ("key", "TEXT", 1), ("kind", "TEXT", 0), ("value", "", 0) };
        while (reader.Read())
        {
            string name = reader.GetString(1), type = reader.GetString(2);
            long pk = reader.GetInt64(5);
            columns.Add(type.Length == 0 ? name : $"{name} {type}");
            int i = columns.Count - 1;
            if (i >= wanted.Length || wanted[i].Item1 != name
                || !string.Equals(wanted[i].Item2, type, StringComparison.OrdinalIgnoreCase) || wanted[i].Item3 != pk)
                expected = false;
        }
        if (!expected || columns.Count != wanted.Length)
            return $"unexpected prefs columns: {string.Join(", ", columns)}";
        hasTable = true;
        return null;
    }

    /// <summary>Deletes rows no build can read, once, and says which in one line.</summary>
    private string CleanBadRows(List<string> described, List<object> keys)
    {
        const int Listed = 5;
        string list = string.Join(", ", described.Take(Listed)) + (described.Count > Listed ? $" and {described.Count - Listed} more" : "");
        try
        {
            using var delete = Command("DELETE FROM prefs WHERE key = $key");
            var key = delete.Parameters.AddWithValue("$key", DBNull.Value);
            using (var begin = Command("BEGIN IMMEDIATE")) begin.ExecuteNonQuery();
            foreach (var k in keys)
            {
                key.Value = k;
                delete.ExecuteNonQuery();
            }
            using (var commit = Command("COMMIT")) commit.ExecuteNonQuery();
            return $"Removed {keys.Count} unreadable preference row{(keys.Count == 1 ? "" : "s")}: {list}.";
        }
        catch (SqliteException ex)
        {
            RollBack();
            return $"Skipped {keys.Count} unreadable preference row{(keys.Count == 1 ? "" : "s")} (they could not be removed: {OneLine(ex.Message)}): {list}.";
        }
    }

    private AttachFailure Fail(string reason, bool damaged)
    {
        Detach();
        return new AttachFailure(reason, damaged);
    }

    /// <summary>Loads every readable row; the others are described and their raw keys collected.</summary>
    private void Load(List<string> badRows, List<object> badKeys)
    {
        using var select = Command("SELECT key, kind, value FROM prefs");
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            object rawKey = reader.GetValue(0);
            object rawKind = reader.GetValue(1);
            object raw = reader.GetValue(2);
            if (rawKey is not string key)
            {
                badRows.Add($"a key that is not text ({Describe(rawKey)})");
                badKeys.Add(rawKey);
                continue;
            }
            string? kind = rawKind as string;
            PreferenceValue? value = kind switch
            {
                KindInt when raw is long l && l >= int.MinValue && l <= int.MaxValue => PreferenceValue.OfInt((int)l),
                KindFloat when raw is double d => PreferenceValue.OfFloat((float)d),
                KindFloat when raw is long l => PreferenceValue.OfFloat(l),
                KindFloat when raw is DBNull => PreferenceValue.OfFloat(float.NaN),
                KindString when raw is string s => PreferenceValue.OfString(s),
                _ => null,
            };
            if (value is null)
            {
                badRows.Add(kind is KindInt or KindFloat or KindString
                    ? $"'{key}' ({kind} value {Describe(raw)})"
                    : $"'{key}' (unknown kind {Describe(rawKind)})");
                badKeys.Add(key);
                continue;
            }
            _table.Set(key, value.Value);
        }
        StatementsRun++;
    }

    private static string Describe(object raw) => raw switch
    {
        DBNull => "null",
        string s => $"'{s}'",
        byte[] b => $"{b.Length} bytes",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => raw.ToString() ?? "?",
    };

    private SqliteCommand Command(string sql)
    {
        var command = _connection!.CreateCommand();
        command.CommandText = sql;
        return command;
    }

    private object? Scalar(string sql)
    {
        using var command = Command(sql);
        StatementsRun++;
        return command.ExecuteScalar();
    }

    private void RollBack()
    {
        try
        {
            using var rollback = Command("ROLLBACK");
            rollback.ExecuteNonQuery();
        }
        catch (SqliteException)
        {
            // No transaction left to undo (SQLite already rolled it back).
        }
    }

    private void Detach()
    {
        _checkpointer?.Dispose();
        _checkpointer = null;
        _upsert?.Dispose();
        _begin?.Dispose();
        _commit?.Dispose();
        _upsert = _commit = null;
        _begin = null;
        _keyParam = _kindParam = _valueParam = null;
        try
        {
            _connection?.Dispose();
        }
        catch (Exception ex)
        {
            Log.Error($"Closing preferences file '{FilePath}' failed ({ex.Message}).");
        }
        _connection = null;
    }

    /// <summary>
    /// Renames the file (and its journal files) to <c>prefs.db.corrupt-&lt;UTC time&gt;</c>, adding a counter
    /// when that name is taken, so the player's old data is kept for inspection rather than deleted.
    /// </summary>
    private static string MoveAside(string path, DateTime utc)
    {
        string stamp = path + ".corrupt-" + utc.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string target = stamp;
        for (int n = 1; Taken(target); n++) target = stamp + "-" + n.ToString(CultureInfo.InvariantCulture);

        if (Directory.Exists(path)) Directory.Move(path, target);
        else if (File.Exists(path)) File.Move(path, target);
        foreach (var suffix in new[] { "-wal", "-shm" })
        {
            if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix);
        }
        return target;

        static bool Taken(string p) =>
            File.Exists(p) || Directory.Exists(p) || File.Exists(p + "-wal") || File.Exists(p + "-shm");
    }

    /// <summary>
    /// Runs passive WAL checkpoints on its own connection and thread when asked. SQLite only restarts
    /// the log from the top once a checkpoint has copied all of it, so a round repeats (briefly) while
    /// the game's commits keep landing during one.
    /// </summary>
    private sealed class WalCheckpointer : IDisposable
    {
        private const int PassesPerRound = 4;
        private const int PauseBetweenPassesMs = 5;

        private readonly string _connectionString;
        private readonly AutoResetEvent _wake = new(false);
        private readonly Thread _thread;
        private volatile bool _stopping;
        private int _requested, _served, _completed;
        // Odd while a pass runs; the flush compares it around a busy write.
        private int _passSerial;
        private SqliteConnection? _connection;

        public WalCheckpointer(string connectionString)
        {
            _connectionString = connectionString;
            _thread = new Thread(Run) { IsBackground = true, Name = "prefs checkpoint", Priority = ThreadPriority.BelowNormal };
            _thread.Start();
        }

        /// <summary>Passes that ran without error.</summary>
        public int Completed => Volatile.Read(ref _completed);

        public Action? PassHook { get; init; }

        /// <summary>Counts pass starts and ends: odd while a pass runs.</summary>
        public int PassSerial => Volatile.Read(ref _passSerial);

        /// <summary>True while a requested round has not finished.</summary>
        public bool Pending => Volatile.Read(ref _served) != Volatile.Read(ref _requested);

        public void Request()
        {
            Interlocked.Increment(ref _requested);
            _wake.Set();
        }

        private void Run()
        {
            try
            {
                while (true)
                {
                    _wake.WaitOne();
                    if (_stopping) return;
                    int target = Volatile.Read(ref _requested);
                    for (int pass = 0; pass < PassesPerRound && !_stopping; pass++)
                    {
                        if (pass > 0) Thread.Sleep(PauseBetweenPassesMs);
                        if (Pass()) break;
                    }
                    Volatile.Write(ref _served, target);
                }
            }
            finally
            {
                _connection?.Dispose();
            }
        }

        /// <summary>One PASSIVE checkpoint, which never blocks the game's commits; true when the whole log was copied.</summary>
        private bool Pass()
        {
            Interlocked.Increment(ref _passSerial);
            try
            {
                PassHook?.Invoke();
                if (_connection is null)
                {
                    _connection = new SqliteConnection(_connectionString);
                    _connection.Open();
                }
                using var command = _connection.CreateCommand();
                command.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
                using var reader = command.ExecuteReader();
                reader.Read();
                long busy = reader.GetInt64(0), logFrames = reader.GetInt64(1), copied = reader.GetInt64(2);
                Interlocked.Increment(ref _completed);
                return busy == 0 && copied >= logFrames;
            }
            catch (Exception)
            {
                // Not logged from this thread; SQLite's automatic checkpoint still bounds the log.
                _connection?.Dispose();
                _connection = null;
                return true;
            }
            finally
            {
                Interlocked.Increment(ref _passSerial);
            }
        }

        public void Dispose()
        {
            _stopping = true;
            _wake.Set();
            _thread.Join();
            _wake.Dispose();
        }
    }
}
