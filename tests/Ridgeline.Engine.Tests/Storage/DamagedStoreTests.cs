/*
 * Puts something unusable where the preference database belongs and checks that
 * SqlitePreferenceStore.Open moves it aside, logs one warning and starts an empty store that
 * persists. Damage creates each kind of bad content, from random bytes to valid SQLite files with
 * the wrong schema. The folder and the captured log come from StorageTestBase, and each store is
 * disposed before its file is touched or opened again.
 */
using System.Text.RegularExpressions;
using Ridgeline.Engine.Storage;

namespace Ridgeline.Engine.Tests.Storage;

public class DamagedStoreTests : StorageTestBase
{
    /// <summary>
    /// The store is disposed on return, so the rows are on disk and the file is free for Damage to
    /// alter.
    /// </summary>
    private void WriteHealthyStore()
    {
        using var store = SqlitePreferenceStore.Open(Folder.Path);
        // Enough rows for the file to span many pages, so cutting it loses real structure.
        for (int i = 0; i < 400; i++) store.SetString("key" + i, new string((char)('a' + i % 26), 100));
    }

    private void Damage(string kind)
    {
        switch (kind)
        {
            case "garbage":
                var bytes = new byte[16384];
                // The fixed seed gives the same bytes on every run.
                new Random(7).NextBytes(bytes);
                File.WriteAllBytes(Folder.Db, bytes);
                break;
            case "text":
                File.WriteAllText(Folder.Db, "volume=0.8\nfov=60\n");
                break;
            case "truncated":
                WriteHealthyStore();
                var whole = File.ReadAllBytes(Folder.Db);
                // Guards the setup: with at least eight pages of 4096 bytes, the half that is kept
                // still starts like a real database but lacks pages it refers to.
                Assert.True(whole.Length >= 8 * 4096);
                File.WriteAllBytes(Folder.Db, whole[..(whole.Length / 2)]);
                break;
            case "scrambled_page":
                WriteHealthyStore();
                using (var f = new FileStream(Folder.Db, FileMode.Open))
                {
                    // Skips the first three pages, so the file header stays intact and the damage
                    // lies deeper in the file.
                    f.Position = 3 * 4096;
                    f.Write(Enumerable.Repeat((byte)0x5A, 4096).ToArray());
                }
                break;
            case "one_byte":
                File.WriteAllBytes(Folder.Db, new byte[] { 0 });
                break;
            case "directory":
                // The inner folder makes this a directory that is not empty, which a plain
                // non-recursive delete would refuse.
                Directory.CreateDirectory(Path.Combine(Folder.Db, "inside"));
                break;
            case "other_table":
                // From here on the files are sound SQLite databases; only their schema is wrong.
                using (var c = RawConnection(Folder.Db)) Exec(c, "CREATE TABLE scores (name TEXT, points INTEGER)");
                break;
            case "prefs_with_other_columns":
                using (var c = RawConnection(Folder.Db)) Exec(c, "CREATE TABLE prefs (name TEXT PRIMARY KEY, data BLOB)");
                break;
            case "prefs_with_integer_key":
                using (var c = RawConnection(Folder.Db))
                    Exec(c, "CREATE TABLE prefs (key INTEGER PRIMARY KEY NOT NULL, kind TEXT NOT NULL, value)");
                break;
            case "prefs_with_typed_value":
                // Only the declared type of value is off. SQLite would turn text such as "12" into
                // a number in an INTEGER column.
                using (var c = RawConnection(Folder.Db))
                    Exec(c, "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind TEXT NOT NULL, value INTEGER)");
                break;
            case "prefs_is_a_view":
                // The view has the right column names and can be read like the table, but SQLite
                // does not accept plain writes to it.
                using (var c = RawConnection(Folder.Db))
                    Exec(c, "CREATE VIEW prefs AS SELECT 'k' AS key, 'int' AS kind, 1 AS value");
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("text")]
    [InlineData("truncated")]
    [InlineData("scrambled_page")]
    [InlineData("one_byte")]
    [InlineData("directory")]
    [InlineData("other_table")]
    [InlineData("prefs_with_other_columns")]
    [InlineData("prefs_with_integer_key")]
    [InlineData("prefs_with_typed_value")]
    [InlineData("prefs_is_a_view")]
    public void A_damaged_file_is_moved_aside_with_one_warning_and_a_fresh_store_persists(string kind)
    {
        Damage(kind);
        // Some kinds open a healthy store first, so the log is emptied to count only what the next
        // Open writes.
        Captured.Clear();

        using (var store = SqlitePreferenceStore.Open(Folder.Path))
        {
            Assert.True(store.IsPersistent);
            Assert.Empty(store.Keys);
            var line = Assert.Single(Captured.Entries);
            Assert.Equal(LogLevel.Warning, line.Level);
            Assert.DoesNotContain('\n', line.Text);

            var aside = Assert.Single(Folder.AsideEntries());
            // Fourteen digits and nothing after them: the time stamp, with no counter, since the
            // name was free.
            Assert.Matches(new Regex(@"^prefs\.db\.corrupt-\d{14}$"), aside);
            Assert.Contains(aside, line.Text);
            // The entry is moved as it is, so a directory stays a directory and the other kinds
            // stay files.
            Assert.Equal(kind == "directory", Directory.Exists(Path.Combine(Folder.Path, aside)));

            store.SetInt("after", 1);
            store.Flush();
        }

        // A second open must accept the fresh file: the value is there, and the log still holds
        // just the first warning.
        using var again = SqlitePreferenceStore.Open(Folder.Path);
        Assert.True(again.IsPersistent);
        Assert.Equal(1, again.GetInt("after"));
        Assert.Single(again.Keys);
        Assert.Single(Captured.Entries);
    }

    private static readonly string[] expected = new[] { "prefs.db.corrupt-20310506070809", "prefs.db.corrupt-20310506070809-1" };

    [Fact]
    public void The_journal_files_go_aside_with_the_file_and_a_taken_name_gets_a_counter()
    {
        // A fixed clock gives both moves the same time stamp and so forces the name clash.
        var clock = new DateTime(2031, 5, 6, 7, 8, 9, DateTimeKind.Utc);
        Directory.CreateDirectory(Folder.Db);
        // SQLite looks for its write-ahead log under this name, so one left behind would end up
        // beside the fresh database.
        File.WriteAllText(Folder.Db + "-wal", "stale journal");
        // Opening alone does the move; disposing at once releases the new file so it can be
        // overwritten next.
        using (SqlitePreferenceStore.Open(Folder.Path, () => clock)) { }
        File.WriteAllText(Folder.Db, "damaged again in the same second");
        using (SqlitePreferenceStore.Open(Folder.Path, () => clock)) { }

        // The moved journal is not in this list, so it is checked by its own name below.
        Assert.Equal(expected, Folder.AsideEntries());
        Assert.Equal("stale journal", File.ReadAllText(Path.Combine(Folder.Path, "prefs.db.corrupt-20310506070809-wal")));
        Assert.Equal("damaged again in the same second", File.ReadAllText(Path.Combine(Folder.Path, "prefs.db.corrupt-20310506070809-1")));
        Assert.Equal(2, Captured.Entries.Count(e => e.Level == LogLevel.Warning));
    }
}
