/*
 * Gives each storage test a folder of its own, a captured log and raw SQL access to the database
 * file. StorageTestBase sets these up when xUnit creates the test instance and takes them down in
 * Dispose. A derived class that holds stores overrides Dispose, closes them and then calls the
 * base, since the folder is deleted there.
 */
using Microsoft.Data.Sqlite;
using Ridgeline.Engine.Storage;

namespace Ridgeline.Engine.Tests.Storage;

/// <summary>A fresh folder under the temp directory, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ridgeline-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }
    public string Db => System.IO.Path.Combine(Path, SqlitePreferenceStore.FileName);

    /// <summary>Everything set aside as damaged, file or folder.</summary>
    public string[] AsideEntries() =>
        Directory.GetFileSystemEntries(Path, SqlitePreferenceStore.FileName + ".corrupt-*")
            .Select(System.IO.Path.GetFileName).OfType<string>()
            .Where(n => !n.EndsWith("-wal", StringComparison.Ordinal) && !n.EndsWith("-shm", StringComparison.Ordinal))
            .OrderBy(n => n, StringComparer.Ordinal).ToArray();

    public void Dispose()
    {
        // Cleaning up is best effort: a file still open or protected leaves the folder behind
        // instead of failing the test.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Quiet console, captured log, for every storage test.</summary>
public abstract class StorageTestBase : IDisposable
{
    internal readonly TempFolder Folder = new();
    protected readonly LogCapture Captured;

    protected StorageTestBase()
    {
        // Shared by the whole process, which is why Dispose sets it back to true.
        Log.ToConsole = false;
        Captured = new LogCapture();
    }

    /// <summary>Raw access to the file, bypassing the store, to plant or inspect rows.</summary>
    internal static SqliteConnection RawConnection(string db)
    {
        // Without pooling, disposing the connection really closes the file; a pooled one would
        // stay open and could hold on to the database after the test has moved on.
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    internal static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public virtual void Dispose()
    {
        Captured.Dispose();
        Log.ToConsole = true;
        Folder.Dispose();
        GC.SuppressFinalize(this);
    }
}
