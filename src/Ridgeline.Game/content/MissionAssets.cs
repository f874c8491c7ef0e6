using Ridgeline.Game.Content.Rifles;
using Ridgeline.Game.Content.Support;

namespace Ridgeline.Game.Content;

/// <summary>
/// The generated sounds and meshes a mission uses only when something first happens (the first
/// case, the first blast, the air strike's jet, the kill camera's bullet), made on a worker
/// thread while the first mission is built rather than in the frame that first needs them. Each
/// is a lazily made value: a frame that needs one before the worker is done waits for that one,
/// and one that failed on the worker fails again, visibly, where the game uses it.
/// </summary>
public static class MissionAssets
{
    private static int _started;

    public static void PrepareInBackground()
    {
        if (Interlocked.Exchange(ref _started, 1) != 0) return;
        // What the build itself needs (the rifles' sounds, the text and price tables, the web
        // client of the results panel, the soldiers' controllers) on workers of their own: made
        // on the game's thread they were a fifth of the first build.
        ThreadPool.UnsafeQueueUserWorkItem(static _ => Prepare(RifleModels.PrepareSounds), null);
        ThreadPool.UnsafeQueueUserWorkItem(static _ => Prepare(static () =>
        {
            RunClassConstructor(typeof(Frontend.Strings.GameText));
            RunClassConstructor(typeof(Economy.Economy));
            RunClassConstructor(typeof(Services.HttpServiceTransport));
            // The soldiers' animation controllers, for the first soldiers placed as the build ends.
            RunClassConstructor(typeof(Soldiers.SoldierControllers));
        }), null);
        ThreadPool.UnsafeQueueUserWorkItem(static _ =>
        {
            try
            {
                RifleModels.PrepareCase();
                GoldenBullet.PrepareAssets();
                SupportSounds.PrepareAll();
                SupportTemplates.PrepareJet();
                SupportTemplates.PrepareFirstBlasts();
                // The vehicles' shared meshes and paints (only meshes and materials are made there).
                System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Vehicles.VehicleModels).TypeHandle);
                EnemyTemplates.PrepareFirstSpawns();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Left for the game's thread: the value that failed throws again where it is used.
            }
        }, null);
    }

    private static void Prepare(Action work)
    {
        try { work(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Left for the game's thread: what failed fails again, visibly, where it is used.
        }
    }

    // Only tables, controllers and a client of the runtime's are made there: none reads the game's state.
    private static void RunClassConstructor(Type type) =>
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(type.TypeHandle);
}
