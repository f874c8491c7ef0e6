using Ridgeline.Engine;
using Ridgeline.Engine.Storage;

// Writes preferences frame after frame until it is killed. Key "k<i>" holds i; "last" holds the newest i.
// After every flush the newest i goes to stdout: anything printed is promised to be on disk.
// Log lines go to stderr so stdout carries numbers only.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Ridgeline.PrefsCrashChild <folder>");
    return 64;
}

Log.ToConsole = false;
Log.AddSink(e => Console.Error.WriteLine($"[{e.Level}] {e.Text}"));

using var store = SqlitePreferenceStore.Open(args[0]);
if (!store.IsPersistent) return 2;

const int KeysPerFrame = 5;
int next = store.GetInt("last", -1) + 1;
var stdout = Console.Out;
while (true)
{
    int last = next + KeysPerFrame - 1;
    for (; next <= last; next++) store.SetInt("k" + next, next);
    store.SetInt("last", last);
    store.Flush();
    stdout.WriteLine(last);
    stdout.Flush();
}
