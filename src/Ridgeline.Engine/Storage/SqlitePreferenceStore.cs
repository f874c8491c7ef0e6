using System.Globalization;
using Microsoft.Data.Sqlite;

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
    private SqliteCommand? _upsert, _begin, _commit;
    private SqliteParameter? _keyParam, _kindParam, _valueParam;
    private bool _failing;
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

        var store = new SqlitePreferenceStore(path);
        var failure = store.TryAttach(out var warnings);
        if (failure is null)
        {
            foreach (var line in warnings) Log.Warning(line);
            return store;
        }
        if (!failure.Value.Damaged)
        {
            Log.Error($"Preferences file '{path}' cannot be opened ({failure.Value.Reason}); settings and progress will not be saved this session.");
            return new SqlitePreferenceStore(path);
        }

        string aside;
        try
        {
            aside = MoveAside(path, utcNow());
        }
        catch (Exception ex)
        {
            Log.Error($"Preferences file '{path}' is damaged ({failure.Value.Reason}) and could not be moved aside ({ex.Message}); settings and progress will not be saved this session.");
            return new SqlitePreferenceStore(path);
        }

        var fresh = new SqlitePreferenceStore(path);
        var again = fresh.TryAttach(out _);
        if (again is not null)
        {
            Log.Error($"Preferences file '{path}' was damaged ({failure.Value.Reason}) and moved to '{aside}', but a new one cannot be created ({again.Value.Reason}); settings and progress will not be saved this session.");
            return new SqlitePreferenceStore(path);
        }
        Log.Warning($"Preferences file '{path}' was damaged ({failure.Value.Reason}); moved it to '{aside}' and started with empty preferences.");
        return fresh;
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
            WriteDirty();
            _dirty.Clear();
            if (++_commitsSinceCheckpoint >= CommitsPerCheckpoint)
            {
                _commitsSinceCheckpoint = 0;
                (_checkpointer ??= new WalCheckpointer(_connectionString!)).Request();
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
            if (!_failing) Log.Error($"Saving preferences to '{FilePath}' failed ({ex.Message}); the changes are kept and will be retried.");
            _failing = true;
        }
    }

    /// <summary>One transaction for all dirty keys. BEGIN and COMMIT are prepared too, so a flush parses no SQL.</summary>
    private void WriteDirty()
    {
        try
        {
            _begin!.ExecuteNonQuery();
            StatementsRun++;
            foreach (var key in _dirty)
            {
                _table.TryGetValue(key, out var value);
                Bind(key, value);
                _upsert!.ExecuteNonQuery();
                StatementsRun++;
            }
            _commit!.ExecuteNonQuery();
            StatementsRun++;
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

        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // The pool would keep the file open after Dispose, which breaks moving it aside and reopening.
            Pooling = false,
            // Another instance holding the lock briefly is fine; a frame must never wait long for it.
            DefaultTimeout = 1,
        };
        _connectionString = builder.ToString();
        var connection = new SqliteConnection(_connectionString);
        _connection = connection;
        try
        {
            connection.Open();
            string check = Scalar("PRAGMA quick_check") as string ?? "no answer";
            if (check != "ok") return Fail($"integrity check: {check}", existed);

            bool hasTable = false;
            using (var info = Command("PRAGMA table_info(prefs)"))
            using (var reader = info.ExecuteReader())
            {
                var columns = new List<string>();
                bool keyIsPrimary = false;
                while (reader.Read())
                {
                    string name = reader.GetString(1);
                    columns.Add(name);
                    if (name == "key" && reader.GetInt64(5) == 1) keyIsPrimary = true;
                }
                if (columns.Count > 0)
                {
                    if (!keyIsPrimary || !columns.SequenceEqual(new[] { "key", "kind", "value" }))
                        return Fail($"unexpected prefs columns: {string.Join(", ", columns)}", existed);
                    hasTable = true;
                }
            }
            // An existing file always has the table: a file without it was truncated or is something else.
            if (!hasTable && existed) return Fail("no prefs table", true);

            string mode = Scalar("PRAGMA journal_mode=WAL") as string ?? "";
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                warnings.Add($"Preferences file '{path}' could not switch to write-ahead logging (mode is '{mode}').");
            Scalar("PRAGMA synchronous=NORMAL");
            if (!hasTable) Scalar(CreateSql);

            Load(warnings);

            var upsert = Command(UpsertSql);
            _keyParam = upsert.Parameters.Add("$key", SqliteType.Text);
            _kindParam = upsert.Parameters.Add("$kind", SqliteType.Text);
            _valueParam = upsert.Parameters.AddWithValue("$value", DBNull.Value);
            upsert.Prepare();
            _upsert = upsert;
            _begin = Command("BEGIN IMMEDIATE");
            _begin.Prepare();
            _commit = Command("COMMIT");
            _commit.Prepare();
            return null;
        }
        catch (SqliteException ex) when (ex.SqliteErrorCode is 5 or 6)
        {
            // Busy or locked: the file is in use (another instance), not broken. Never move it aside.
            return Fail(ex.Message, false);
        }
        catch (Exception ex)
        {
            return Fail(ex.Message, existed);
        }
    }

    private AttachFailure Fail(string reason, bool damaged)
    {
        Detach();
        return new AttachFailure(reason, damaged);
    }

    private void Load(List<string> warnings)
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
                warnings.Add($"Skipped a preference row whose key is not text ({Describe(rawKey)}).");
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
                warnings.Add(kind is KindInt or KindFloat or KindString
                    ? $"Skipped preference '{key}': its {kind} value is unreadable ({Describe(raw)})."
                    : $"Skipped preference '{key}': unknown kind {Describe(rawKind)}.");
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
        _upsert = _begin = _commit = null;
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
        private SqliteConnection? _connection;

        public WalCheckpointer(string connectionString)
        {
            _connectionString = connectionString;
            _thread = new Thread(Run) { IsBackground = true, Name = "prefs checkpoint", Priority = ThreadPriority.BelowNormal };
            _thread.Start();
        }

        /// <summary>Passes that ran without error.</summary>
        public int Completed => Volatile.Read(ref _completed);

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
            try
            {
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
