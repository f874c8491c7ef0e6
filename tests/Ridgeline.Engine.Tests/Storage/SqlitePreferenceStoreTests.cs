/*
 * Tests the preference store against real SQLite files in a folder of the test's own. Values set
 * on a store are held in memory and marked dirty; Flush, or disposing the store, writes them to
 * the prefs table. A test therefore sets values, flushes, and then either opens a second store on
 * the same folder or reads the rows through a raw connection, which shows what truly reached the
 * disk. Raw connections also play the other program that locks or damages the file. Captured holds
 * the log entries, so tests can require silence or exactly one message.
 */
using Microsoft.Data.Sqlite;
using Ridgeline.Engine.Storage;

namespace Ridgeline.Engine.Tests.Storage;

public class SqlitePreferenceStoreTests : StorageTestBase
{
    /// <summary>
    /// Values that a text round trip or an ordinary comparison would spoil: 0 and -0 compare equal
    /// though their bits differ, and NaN is not equal to itself under ==.
    /// </summary>
    public static TheoryData<float> AwkwardFloats => new()
    {
        0f, -0f, 1.1f, -3.25e-7f, float.Epsilon, float.MaxValue, float.MinValue,
        float.PositiveInfinity, float.NegativeInfinity, float.NaN,
    };

    private static readonly string[] expected = new[] { "score=int:1" };
    private static readonly string[] expectedArray = new[] { "score=int:31" };
    private static readonly string[] expectedArray0 = new[] { "rank=string:private", "score=int:1" };
    private static readonly string[] expectedArray1 = new[] { "kills=int:4", "rank=string:sergeant", "score=int:2" };
    private static readonly string[] expectedArray2 = new[] { "good" };
    private static readonly string[] expectedArray3 = new[] { "good=int:5" };

    [Theory]
    [MemberData(nameof(AwkwardFloats))]
    public void Floats_survive_a_reopen_bit_for_bit(float value)
    {
        using (var store = SqlitePreferenceStore.Open(Folder.Path))
        {
            store.SetFloat("f", value);
            store.Flush();
        }
        using var again = SqlitePreferenceStore.Open(Folder.Path);
        // Compared as bits so that -0 read back as 0 fails. The fallback of 42 is not among the
        // tested values, so a lost row fails as well.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(again.GetFloat("f", 42f)));
    }

    [Fact]
    public void Every_kind_of_value_survives_close_and_reopen()
    {
        using (var store = SqlitePreferenceStore.Open(Folder.Path))
        {
            store.SetInt("min", int.MinValue);
            store.SetInt("max", int.MaxValue);
            store.SetString("empty", "");
            store.SetString("name", "Ørjan «雪» 🙂 'quoted' \"x\"");
            store.SetString("retyped", "was a string");
            store.Flush();
            // The key is already on disk as a string, so this flush has to change the kind of an
            // existing row, not just its value.
            store.SetInt("retyped", 3);
            store.Flush();
        }

        using var again = SqlitePreferenceStore.Open(Folder.Path);
        Assert.True(again.IsPersistent);
        Assert.Equal(int.MinValue, again.GetInt("min", 1));
        Assert.Equal(int.MaxValue, again.GetInt("max"));
        Assert.True(again.HasKey("empty"));
        Assert.Equal("", again.GetString("empty", "fallback"));
        Assert.Equal("Ørjan «雪» 🙂 'quoted' \"x\"", again.GetString("name"));
        Assert.Equal(3, again.GetInt("retyped"));
        // Read as its old kind, the key gives the fallback: a value is found only under the kind
        // it was last set with.
        Assert.Equal("gone", again.GetString("retyped", "gone"));
        // Five keys were used; the one set twice counts once.
        Assert.Equal(5, again.Keys.Count);
        Assert.Empty(Captured.Entries);
    }

    [Fact]
    public void Disposing_writes_what_was_never_flushed()
    {
        using (var store = SqlitePreferenceStore.Open(Folder.Path)) store.SetInt("late", 8);

        using var again = SqlitePreferenceStore.Open(Folder.Path);
        Assert.Equal(8, again.GetInt("late"));
    }

    [Fact]
    public void A_frame_that_changed_nothing_runs_no_sql()
    {
        using var store = SqlitePreferenceStore.Open(Folder.Path);
        store.SetInt("a", 1);
        store.SetString("b", "x");
        store.SetFloat("c", float.NaN);
        store.Flush();
        // The counter only grows, so equal readings before and after prove that no statement ran
        // in between.
        long before = store.StatementsRun;

        for (int i = 0; i < 100; i++) store.Flush();
        // Re-setting the values already held is no change either, NaN and all.
        store.SetInt("a", 1);
        store.SetString("b", "x");
        store.SetFloat("c", float.NaN);
        store.Flush();
        Assert.Equal(before, store.StatementsRun);

        // A true change after all the idle flushes, to show that the counter does move and that
        // the checks above could have failed.
        store.SetFloat("c", 0f);
        store.Flush();
        Assert.True(store.StatementsRun > before);
        before = store.StatementsRun;
        store.Flush();
        Assert.Equal(before, store.StatementsRun);
    }

    // Values that look alike but are not the same: each second one must be saved.
    [Theory]
    [InlineData("int:0", "float:0")]
    [InlineData("float:0", "float:-0")]
    [InlineData("string:x", "string:X")]
    [InlineData("string:", "int:0")]
    [InlineData("float:NaN", "float:0")]
    public void A_value_that_differs_only_in_its_kind_bits_or_case_is_saved(string first, string second)
    {
        using var store = SqlitePreferenceStore.Open(Folder.Path);
        Put(store, first);
        store.Flush();
        long before = store.StatementsRun;

        Put(store, second);
        store.Flush();
        Assert.True(store.StatementsRun > before, $"{first} then {second} saved nothing");
    }

    /// <summary>
    /// Splits at the first colon and sets the one key "v", so the second value of a pair replaces
    /// the first. "float:-0" becomes the kind "float" and the text "-0", which parses to negative
    /// zero; a kind other than int or float is stored as a string.
    /// </summary>
    private static void Put(SqlitePreferenceStore store, string value)
    {
        var (kind, text) = (value[..value.IndexOf(':')], value[(value.IndexOf(':') + 1)..]);
        switch (kind)
        {
            case "int": store.SetInt("v", int.Parse(text, System.Globalization.CultureInfo.InvariantCulture)); break;
            case "float": store.SetFloat("v", float.Parse(text, System.Globalization.CultureInfo.InvariantCulture)); break;
            default: store.SetString("v", text); break;
        }
    }

    [Fact]
    public void The_log_is_checkpointed_in_the_background_so_it_restarts_instead_of_growing()
    {
        using (var store = SqlitePreferenceStore.Open(Folder.Path))
        {
            // About one page of log per commit: left alone, the log would grow to SQLite's 1000-page
            // limit (about 4 MB) and then be checkpointed inside some frame.
            var waited = System.Diagnostics.Stopwatch.StartNew();
            // Each frame sets its own number, so all the flushes have something to commit and the
            // log receives 1200 commits.
            for (int frame = 0; frame < 1200; frame++)
            {
                for (int k = 0; k < 5; k++) store.SetInt("k" + k, frame);
                store.Flush();
                // Real frames are long next to a checkpoint; let each finish before the next commit.
                while (store.CheckpointPending && waited.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(1);
            }
            // The 30 seconds are shared by the whole loop. If they run out, the waiting stops and
            // a checkpoint still pending shows up here instead of hanging the test.
            Assert.False(store.CheckpointPending);
            // One checkpoint for every 64 commits; the whole-number division gives 18.
            Assert.True(store.BackgroundCheckpoints >= 1200 / 64);
            // Measured while the store is open, because SQLite removes the log when the last
            // connection closes cleanly. A restarted log is overwritten from its start and not
            // cut, so the length shows the most it ever held: at most 150 pages of 4096 bytes, far
            // fewer than 1200 commits would need.
            Assert.InRange(new FileInfo(Folder.Db + "-wal").Length, 1, 150 * 4096);
        }
        using var again = SqlitePreferenceStore.Open(Folder.Path);
        Assert.Equal(1199, again.GetInt("k4"));
        Assert.Empty(Captured.Entries);
    }

    /// <summary>
    /// Reads through a connection of its own, so it sees committed rows and nothing the store still
    /// holds in memory. A row comes out as "score=int:1", sorted by key so that the arrays compare
    /// in a fixed order.
    /// </summary>
    private static string[] RowsOnDisk(string db)
    {
        using var c = RawConnection(db);
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key || '=' || kind || ':' || value FROM prefs ORDER BY key";
        using var r = cmd.ExecuteReader();
        var rows = new List<string>();
        while (r.Read()) rows.Add(r.GetString(0));
        return rows.ToArray();
    }

    [Fact]
    public void A_store_locked_by_another_program_never_makes_a_frame_wait_and_saves_once_the_lock_goes()
    {
        using var store = SqlitePreferenceStore.Open(Folder.Path);
        store.SetInt("score", 1);
        store.Flush();

        var frameMs = new List<double>();
        using (var other = RawConnection(Folder.Db))
        {
            // What another copy of the game (or a backup tool) holding the write lock looks like to us.
            Exec(other, "BEGIN IMMEDIATE");
            for (int frame = 0; frame < 30; frame++)
            {
                // Runs from 2 to 31, so each flush has a new value to write and has to meet the
                // lock.
                store.SetInt("score", 2 + frame);
                var clock = System.Diagnostics.Stopwatch.StartNew();
                store.Flush();
                frameMs.Add(clock.Elapsed.TotalMilliseconds);
            }
            Assert.Equal(30, store.BusyFlushes);
            // Dirty counts keys, not writes: thirty refused values of one key leave one to save,
            // the newest.
            Assert.Equal(1, store.DirtyCount);
            Assert.Equal(31, store.GetInt("score"));
            Exec(other, "ROLLBACK");
        }
        // The old store waited out a one-second busy time-out on every frame.
        frameMs.Sort();
        // Sorted ascending, so the last entry is the slowest flush and the middle one the median.
        // The median has the tighter limit because a busy machine may delay a single frame.
        Assert.True(frameMs[^1] < 100, $"slowest flush under the lock: {frameMs[^1]:0.000} ms");
        Assert.True(frameMs[frameMs.Count / 2] < 2, $"median flush under the lock: {frameMs[frameMs.Count / 2]:0.000} ms");
        // The disk still has the value from before the lock, so none of the refused flushes left
        // anything behind.
        Assert.Equal(expected, RowsOnDisk(Folder.Db));

        store.Flush();
        Assert.Equal(0, store.DirtyCount);
        Assert.Equal(expectedArray, RowsOnDisk(Folder.Db));
        // Thirty busy flushes may give one warning between them, not one a frame.
        var warning = Assert.Single(Captured.Entries, e => e.Level != LogLevel.Debug);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("in use by another program", warning.Text);
    }

    [Fact]
    public void A_lock_held_by_the_store_own_checkpoint_is_retried_without_blaming_another_program()
    {
        using var store = SqlitePreferenceStore.Open(Folder.Path);
        using var holding = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        int passes = 0;
        // Stands for the checkpoint thread holding the write lock while a slow core keeps it from running.
        store.CheckpointPassHook = () =>
        {
            // Only the first pass takes the lock. Later passes return at once, so the checkpoint
            // can finish after the release.
            if (Interlocked.Increment(ref passes) != 1) return;
            using var c = RawConnection(Folder.Db);
            Exec(c, "BEGIN IMMEDIATE");
            // Set only after BEGIN IMMEDIATE has succeeded, so once the test has waited for it the
            // write lock is certainly held.
            holding.Set();
            release.Wait(TimeSpan.FromSeconds(30));
            Exec(c, "ROLLBACK");
        };
        // 64 commits are what starts a background checkpoint, and with it the hook.
        for (int i = 0; i < 64; i++)
        {
            store.SetInt("k", i);
            store.Flush();
        }
        Assert.True(holding.Wait(TimeSpan.FromSeconds(30)), "the checkpoint never started");

        store.SetInt("k", 1000);
        store.Flush();
        // Exactly one: the 64 flushes before it went through, and this one met the lock and
        // returned instead of waiting.
        Assert.Equal(1, store.BusyFlushes);
        Assert.Equal(1, store.DirtyCount);

        release.Set();
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (store.CheckpointPending && waited.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(1);
        // The refused value stayed dirty, so a plain flush is enough to save it once the
        // checkpoint is over.
        store.Flush();
        Assert.Equal(0, store.DirtyCount);
        Assert.DoesNotContain(Captured.Entries, e => e.Level != LogLevel.Debug);
        using var again = SqlitePreferenceStore.Open(Folder.Path);
        Assert.Equal(1000, again.GetInt("k"));
    }

    [Fact]
    public void A_failed_flush_logs_once_writes_none_of_the_frame_and_a_later_flush_saves_it()
    {
        using var store = SqlitePreferenceStore.Open(Folder.Path);
        store.SetInt("score", 1);
        store.SetString("rank", "private");
        store.Flush();

        using (var other = RawConnection(Folder.Db))
        {
            // Makes SQLite refuse one key of the three. ABORT undoes only the failing statement,
            // so if the other two keys stay off the disk it is because the store rolled back the
            // whole transaction.
            Exec(other, "CREATE TRIGGER refuse BEFORE INSERT ON prefs WHEN NEW.key = 'rank' BEGIN SELECT RAISE(ABORT, 'no space left'); END");
            store.SetInt("kills", 4);
            store.SetInt("score", 2);
            store.SetString("rank", "sergeant");
            store.Flush();
            // Fails for the same reason as the flush before it, and must not log a second error.
            store.Flush();

            Assert.Single(Captured.Errors);
            Assert.Equal(3, store.DirtyCount);
            // Reads are answered from memory, so the game goes on with the new values while the
            // disk has the old ones.
            Assert.Equal(2, store.GetInt("score"));
            Assert.Equal("sergeant", store.GetString("rank"));
            Exec(other, "DROP TRIGGER refuse");
        }
        Assert.Equal(expectedArray0, RowsOnDisk(Folder.Db));

        store.Flush();
        Assert.Equal(0, store.DirtyCount);
        // All three values arrive together, though none was set again after the failure.
        Assert.Equal(expectedArray1, RowsOnDisk(Folder.Db));
        Assert.Single(Captured.Errors);
    }

    [Fact]
    public void Rows_that_cannot_be_read_are_removed_once_with_one_warning_and_the_rest_loads()
    {
        using (var store = SqlitePreferenceStore.Open(Folder.Path))
        {
            store.SetInt("good", 5);
            store.SetString("bad_kind", "x");
            store.SetInt("too_big", 0);
            store.SetString("not_text", "x");
        }
        using (var raw = RawConnection(Folder.Db))
        {
            // Each statement spoils a row in its own way: a kind the store does not know, a number
            // above the int limit of 2147483647, bytes where text belongs, and a key that is not
            // text. That makes the four rows in the warning.
            Exec(raw, "UPDATE prefs SET kind = 'vector3' WHERE key = 'bad_kind'");
            Exec(raw, "UPDATE prefs SET value = 9999999999 WHERE key = 'too_big'");
            Exec(raw, "UPDATE prefs SET value = x'00ff' WHERE key = 'not_text'");
            Exec(raw, "INSERT INTO prefs (key, kind, value) VALUES (x'2a', 'int', 1)");
        }

        using (var store = SqlitePreferenceStore.Open(Folder.Path))
        {
            Assert.True(store.IsPersistent);
            Assert.Equal(5, store.GetInt("good"));
            Assert.Equal(expectedArray2, store.Keys);
            var warning = Assert.Single(Captured.Entries);
            Assert.Equal(LogLevel.Warning, warning.Level);
            Assert.Contains("Removed 4 unreadable preference rows", warning.Text);
            Assert.Contains("'bad_kind' (unknown kind 'vector3')", warning.Text);
            Assert.Contains("too_big", warning.Text);
            Assert.Contains("not text (1 bytes)", warning.Text);
            // Bad rows cost only themselves; the database file is not set aside for them.
            Assert.Empty(Folder.AsideEntries());
        }
        // Read from the disk, because the keys above would look the same if the rows had only been
        // skipped in memory.
        Assert.Equal(expectedArray3, RowsOnDisk(Folder.Db));

        // Cleaned once: the next start has nothing to say.
        Captured.Clear();
        using var again = SqlitePreferenceStore.Open(Folder.Path);
        Assert.Empty(Captured.Entries);
        Assert.Equal(5, again.GetInt("good"));
    }

    [Fact]
    public void A_folder_that_cannot_exist_leaves_a_working_store_in_memory()
    {
        // An ordinary file stands where a parent folder is needed, so creating the folder below it
        // must fail.
        string blocker = Path.Combine(Folder.Path, "blocker");
        File.WriteAllText(blocker, "a file where the folder should be");

        using var store = SqlitePreferenceStore.Open(Path.Combine(blocker, "ridgeline"));

        Assert.False(store.IsPersistent);
        Assert.Single(Captured.Errors);
        store.SetInt("volume", 7);
        store.Flush();
        Assert.Equal(7, store.GetInt("volume"));
        // Still only the error from opening: setting and flushing without a file adds nothing to
        // the log.
        Assert.Single(Captured.Entries);
    }

    [Fact]
    public void A_file_in_use_by_another_writer_is_never_moved_aside()
    {
        using (var store = SqlitePreferenceStore.Open(Folder.Path)) store.SetInt("kept", 1);
        using var other = RawConnection(Folder.Db);
        // In write-ahead mode BEGIN EXCLUSIVE alone still lets readers in. The exclusive locking
        // mode keeps them out too, so the store cannot even read the file.
        Exec(other, "PRAGMA locking_mode = EXCLUSIVE");
        Exec(other, "BEGIN EXCLUSIVE");

        using var blocked = SqlitePreferenceStore.Open(Folder.Path);

        Assert.False(blocked.IsPersistent);
        Assert.Single(Captured.Errors);
        // Being locked out says nothing about the file's condition, so it has to stay where it is,
        // with its contents, while the blocked store runs from memory.
        Assert.Empty(Folder.AsideEntries());
        Exec(other, "ROLLBACK");
    }
}
