using Ridgeline.Engine;
using Ridgeline.Engine.Storage;

// Two jobs for the store tests, in a process of its own:
//   <folder>          writes preferences frame after frame until it is killed. Key "k<i>" holds i; "last"
//                     holds the newest i. After every flush the newest i goes to stdout: anything printed
//                     is promised to be on disk.
//   <folder> --once   opens the store as this process's user may, prints what it found, sets "visits" one
//                     higher, and closes (the permission tests run it as another user).
//   --statics         prints every static field of the engine as a fresh process has it (the reset test).
//   <folder> --purchases  runs the menu's armory and item shop, buying frame after frame until killed
//                     (the purchase test); prints each saved frame's number.
// Log lines go to stderr so stdout carries results only.
if (args.Length == 1 && args[0] == "--statics")
{
    foreach (var line in Ridgeline.Engine.Tests.Support.StaticSnapshot.Lines(
                 Ridgeline.Engine.Tests.Support.StaticSnapshot.Of(typeof(World).Assembly)))
        Console.WriteLine(line);
    return 0;
}
if (args.Length == 2 && args[1] == "--purchases")
{
    Log.ToConsole = false;
    Log.AddSink(e =>
    {
        if (e.Level != LogLevel.Debug) Console.Error.WriteLine($"[{e.Level}] {e.Text}");
    });
    return Ridgeline.PrefsCrashChild.PurchaseLoop.Run(args[0]);
}
if (args.Length is not (1 or 2) || (args.Length == 2 && args[1] != "--once"))
{
    Console.Error.WriteLine("usage: Ridgeline.PrefsCrashChild <folder> [--once | --purchases] | --statics");
    return 64;
}

Log.ToConsole = false;
Log.AddSink(e => Console.Error.WriteLine($"[{e.Level}] {e.Text}"));

using var store = SqlitePreferenceStore.Open(args[0]);
if (args.Length == 2)
{
    Console.WriteLine($"persistent={store.IsPersistent} visits={store.GetInt("visits")} problem={store.Problem}");
    store.SetInt("visits", store.GetInt("visits") + 1);
    store.Flush();
    return 0;
}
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
