/*
 * Puts the database file or its folder into a bad state by hand, opens the store on it, and
 * compares bytes and file names before and after. Damage and interrupted creation are tested
 * inside this process. Refused permissions need a process without the rights, so RunOnce starts a
 * child program on the same folder, under another user when the tests run as root, and the test
 * reads its exit code and output. The child must have ended before rights are restored and files
 * compared.
 */
using System.Diagnostics;
using Ridgeline.Engine.Storage;
using SQLitePCL;

namespace Ridgeline.Engine.Tests.Storage;

/// <summary>What the store must never do to the player's file: change a damaged one before keeping it, touch one it may not use, or trip over a first start that was cut short.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class StoreSafetyTests : StorageTestBase
{
    [Fact]
    public void A_damaged_file_with_a_stale_log_is_kept_aside_byte_for_byte()
    {
        // 400 values of 100 characters fill well over four pages, so the page overwritten below
        // exists and belongs to the database.
        using (var store = SqlitePreferenceStore.Open(Folder.Path))
            for (int i = 0; i < 400; i++) store.SetString("key" + i.ToString("000"), new string((char)('a' + i % 26), 100));
        // Later writes that only ever reached the log: the process died before any checkpoint.
        using (var c = RawConnection(Folder.Db))
        {
            // SQLite normally copies the log into the database and deletes it when the last
            // connection closes. Turning that off leaves the twenty rows in the -wal file alone.
            raw.sqlite3_db_config(c.Handle, raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, 1, out _);
            for (int i = 0; i < 20; i++) Exec(c, $"INSERT INTO prefs (key, kind, value) VALUES ('zz{i}', 'int', {i})");
        }
        // Guards the setup: without a log left behind, the comparison of logs further down would
        // have no subject.
        Assert.True(new FileInfo(Folder.Db + "-wal").Length > 0);
        using (var f = new FileStream(Folder.Db, FileMode.Open))
        {
            // Byte 12288, the start of the fourth 4096-byte page. The file header in the first
            // page stays whole, so the file still looks like a SQLite database.
            f.Position = 3 * 4096;
            f.Write(Enumerable.Repeat((byte)0x5A, 4096).ToArray());
        }
        // Taken after the damage and before the store opens, so any recovery or checkpoint run on
        // the originals would show up as a difference.
        byte[] db = File.ReadAllBytes(Folder.Db), log = File.ReadAllBytes(Folder.Db + "-wal");
        Captured.Clear();

        using var fresh = SqlitePreferenceStore.Open(Folder.Path);

        Assert.True(fresh.IsPersistent);
        Assert.Empty(fresh.Keys);
        var aside = Path.Combine(Folder.Path, Assert.Single(Folder.AsideEntries()));
        Assert.Equal(db, File.ReadAllBytes(aside));
        // The log has to move along under the matching name, as SQLite finds a log by adding
        // "-wal" to the name of its database.
        Assert.Equal(log, File.ReadAllBytes(aside + "-wal"));
        var line = Assert.Single(Captured.Entries);
        Assert.Equal(LogLevel.Warning, line.Level);
        // SQLite may report the damage while reading or only when asked to check, so either
        // wording is accepted.
        Assert.True(line.Text.Contains("integrity check") || line.Text.Contains("malformed"), line.Text);
        Assert.DoesNotContain('\n', line.Text);
    }

    public static TheoryData<string, bool> Permissions => new()
    {
        // what is refused, and whether the values can still be read into memory
        { "unreadable_file", false },
        { "read_only_folder", true },
    };

    [Theory]
    [MemberData(nameof(Permissions))]
    public void A_good_file_this_user_may_not_use_is_left_untouched_and_the_game_starts_with_a_message(string refused, bool valuesRead)
    {
        using (var store = SqlitePreferenceStore.Open(Folder.Path))
        {
            store.SetInt("visits", 7);
            store.SetString("rank", "sergeant");
        }
        byte[] before = File.ReadAllBytes(Folder.Db);
        string[] filesBefore = Directory.GetFileSystemEntries(Folder.Path);

        // The folder and file belong to this user; the store runs as another one (or, not being root, as this
        // one with the rights taken away) so the refusal is the operating system's own.
        bool root = GetUid() == 0;
        if (refused == "unreadable_file")
        {
            // As root, the file is open to its owner alone while the folder is open to everyone,
            // so the other user could rename the file but not read it. Otherwise the owner's own
            // rights are removed.
            File.SetUnixFileMode(Folder.Db, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            if (root) File.SetUnixFileMode(Folder.Path, (UnixFileMode)0b111_111_111);
            else File.SetUnixFileMode(Folder.Db, UnixFileMode.None);
        }
        else
        {
            File.SetUnixFileMode(Folder.Db, (UnixFileMode)0b110_100_100);
            // Nobody gets write permission on the folder, so no log or side file can be created
            // next to the database, though the file itself remains readable.
            File.SetUnixFileMode(Folder.Path, (UnixFileMode)0b101_101_101);
        }
        try
        {
            var (exit, stdout, stderr) = RunOnce(asOtherUser: root);
            Assert.True(exit == 0, $"exit {exit}: {stdout}{stderr}");
            // Neither case is persistent. A readable file still supplies the 7 that was stored,
            // while an unreadable one leaves the default 0.
            Assert.StartsWith($"persistent=False visits={(valuesRead ? 7 : 0)} problem=", stdout);
            Assert.Contains("permission denied", stdout);
            Assert.Contains("left untouched", stdout);
            var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal("[Error]", Assert.Single(lines).Split(' ')[0]);
        }
        finally
        {
            // Restored even after a failed assertion: the comparisons below must read the file,
            // and the base class must be able to delete the folder.
            File.SetUnixFileMode(Folder.Path, (UnixFileMode)0b111_101_101);
            File.SetUnixFileMode(Folder.Db, (UnixFileMode)0b110_100_100);
        }
        Assert.Equal(before, File.ReadAllBytes(Folder.Db));
        // The same names as before: nothing was set aside, and no log or temporary file stayed
        // behind.
        Assert.Equal(filesBefore, Directory.GetFileSystemEntries(Folder.Path));
    }

    [Theory]
    [InlineData("temporary_file_left")]
    [InlineData("empty_file_left")]
    public void A_first_start_killed_while_creating_the_store_is_followed_by_a_clean_start_without_a_warning(string left)
    {
        if (left == "temporary_file_left")
        {
            // Half a build under the temporary name, with its journal: the rename never came.
            File.WriteAllBytes(Folder.Db + ".new", new byte[] { 0x53, 0x51, 0x4c });
            File.WriteAllText(Folder.Db + ".new-journal", "partial");
        }
        else
        {
            // What a kill during creation left before creation became a rename.
            File.WriteAllBytes(Folder.Db, Array.Empty<byte>());
        }

        using (var store = SqlitePreferenceStore.Open(Folder.Path))
        {
            Assert.True(store.IsPersistent);
            Assert.Null(store.Problem);
            Assert.Empty(store.Keys);
            store.SetInt("visits", 1);
        }

        Assert.DoesNotContain(Captured.Entries, e => e.Level != LogLevel.Debug);
        Assert.Empty(Folder.AsideEntries());
        // Only the database may remain besides SQLite's own side files, so the leftover ".new"
        // file and its journal must be gone too.
        Assert.Equal(new[] { SqlitePreferenceStore.FileName },
            Directory.GetFileSystemEntries(Folder.Path).Select(Path.GetFileName).Where(n => !n!.EndsWith("-shm") && !n.EndsWith("-wal")));
        using var again = SqlitePreferenceStore.Open(Folder.Path);
        Assert.Equal(1, again.GetInt("visits"));
    }

    [Fact]
    public void A_new_store_appears_whole_under_its_name_or_not_at_all()
    {
        // Opening and closing without a single set is enough to create the complete file.
        using (var store = SqlitePreferenceStore.Open(Folder.Path)) { }
        Assert.False(File.Exists(Folder.Db + ".new"));
        using var c = RawConnection(Folder.Db);
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM sqlite_schema WHERE name = 'prefs'";
        Assert.Equal(1L, cmd.ExecuteScalar());
        // WAL mode is recorded in the database file, so this separate connection sees what the
        // store chose.
        cmd.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", cmd.ExecuteScalar());
    }

    /// <summary>
    /// Tells whether the tests run as root, whom file permissions do not stop; a refusal then needs
    /// a child under another user.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "getuid")]
    private static extern uint GetUid();

    /// <summary>
    /// Chooses which build of the child to run, the one in place or a temporary copy, and deletes
    /// the copy once the run is over.
    /// </summary>
    private (int exit, string stdout, string stderr) RunOnce(bool asOtherUser)
    {
        string dll = CrashTests.ChildDll();
        string? copy = asOtherUser ? ReadableCopyOf(Path.GetDirectoryName(dll)!) : null;
        try
        {
            return RunOnce(copy == null ? dll : Path.Combine(copy, Path.GetFileName(dll)), copy, Folder.Path, asOtherUser);
        }
        finally
        {
            if (copy != null) Directory.Delete(copy, recursive: true);
        }
    }

    /// <summary>
    /// The other user cannot be trusted to reach the build output (a clone under a private folder, as
    /// mktemp makes): the child runs from a copy every user may read.
    /// </summary>
    private static string ReadableCopyOf(string folder)
    {
        const UnixFileMode open = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
            | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        string root = Path.Combine(Path.GetTempPath(), "ridgeline-child-" + Guid.NewGuid().ToString("N"));
        // GetDirectories leaves out the starting folder, so it is put in front; its relative path
        // "." makes the first target the root of the copy.
        foreach (var dir in Directory.GetDirectories(folder, "*", SearchOption.AllDirectories).Prepend(folder))
        {
            string target = Path.Combine(root, Path.GetRelativePath(folder, dir));
            Directory.CreateDirectory(target);
            // Set explicitly because the process's umask may have removed rights when the folder
            // was created.
            File.SetUnixFileMode(target, open);
            foreach (var file in Directory.GetFiles(dir))
            {
                string to = Path.Combine(target, Path.GetFileName(file));
                File.Copy(file, to);
                // Files lose the execute bits that folders need for entry; the dll is only read,
                // by the dotnet host.
                File.SetUnixFileMode(to, open & ~(UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute));
            }
        }
        return root;
    }

    private static (int exit, string stdout, string stderr) RunOnce(string dll, string? workingDirectory, string folderPath, bool asOtherUser)
    {
        // An unset or empty variable falls back to whichever "dotnet" is on the PATH.
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(asOtherUser ? "setpriv" : dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? "",
        };
        if (asOtherUser)
        {
            // Order matters: setpriv takes its own options first and treats what follows as the
            // command, so dotnet comes last here and the dll and its arguments are added after it.
            // Clearing the groups drops memberships that might still grant access.
            foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", dotnet }) start.ArgumentList.Add(a);
            // The inherited home belongs to the user running the tests and may be closed to this
            // one.
            start.Environment["HOME"] = Path.GetTempPath();
        }
        start.ArgumentList.Add(dll);
        start.ArgumentList.Add(folderPath);
        start.ArgumentList.Add("--once");
        using var child = Process.Start(start)!;
        // Both pipes are drained from the start. Waiting for the exit first could hang, because a
        // child that fills a pipe nobody reads stops until there is room.
        var stdout = child.StandardOutput.ReadToEndAsync();
        var stderr = child.StandardError.ReadToEndAsync();
        Assert.True(child.WaitForExit(TimeSpan.FromSeconds(60)), "the store process did not finish");
        return (child.ExitCode, stdout.Result, stderr.Result);
    }
}
