using Ridgeline.Engine;
using Ridgeline.Game.Core;

namespace Ridgeline.Game.Weapon;

/// <summary>
/// Access to the one component of type T the game wants. The remembered instance is returned
/// while it lives; otherwise the loaded scene is searched: one found is adopted (and lives only
/// as long as its scene), several are an authoring mistake and are all thrown away, and with
/// none a fresh record is made that survives scene loads.
/// Each derived type offers this as its own <c>Instance</c>.
/// </summary>
public abstract class Singleton1<T> : Component where T : Singleton1<T>, new()
{
    private static T? _remembered;

    static Singleton1()
    {
        // The remembered instance belongs to one world; a process reset must forget it.
        GameProcessState.Register(() => _remembered = null);
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1000:Do not declare static members on generic types",
        Justification = "mInstance is the game's own singleton access, named and placed as its vocabulary has it")]
    public static T mInstance
    {
        get
        {
            if (IsAlive(_remembered)) return _remembered!;

            var found = FindObjectsOfType<T>();
            if (found.Length == 1)
            {
                _remembered = found[0];
                _remembered.GameObject.Name = typeof(T).Name;
                return _remembered;
            }
            if (found.Length > 1)
            {
                Log.Error("You have more than one " + typeof(T).Name + " in the scene. You only need 1, it's a singleton!");
                foreach (var extra in found) Destroy(extra.GameObject);
            }

            var holder = new GameObject(typeof(T).Name);
            _remembered = holder.AddComponent<T>();
            DontDestroyOnLoad(holder);
            return _remembered;
        }
    }

    /// <summary>The remembered instance without searching or creating, for tests and diagnostics.</summary>
    internal static T? Remembered => _remembered;

    private static bool IsAlive(T? instance) =>
        instance != null && !instance.IsDestroyed && !instance.GameObject.IsDestroyed
        && instance.GameObject.World == World.Current;
}
