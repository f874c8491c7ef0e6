using System.Reflection;
using System.Runtime.CompilerServices;
using Ridgeline.Engine;
using Ridgeline.Game.Core;

namespace Ridgeline.Game.Enemies;

/// <summary>
/// The one place the foot soldiers and enemy guns ask whether the golden bullet's kill camera
/// is running (its controller's class-level <c>is_golden_bullet</c>); they freeze while it is.
/// The flag is found once by name so the soldiers do not depend on the kill camera's code.
/// </summary>
public static class golden_watch
{
    private static FieldInfo? _flag;
    private static bool _looked;

    /// <summary>Stands in for the kill camera's flag while the game has no kill camera.</summary>
    internal static bool stand_in;

#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterReset() => GameProcessState.Register(() => stand_in = false);

    public static bool is_running
    {
        get
        {
            var f = Flag();
            return f != null ? f.GetValue(null) is true : stand_in;
        }
    }

    /// <summary>Sets the flag wherever it lives (tests and tools).</summary>
    internal static void set(bool running)
    {
        var f = Flag();
        if (f != null) f.SetValue(null, running);
        else stand_in = running;
    }

    private static FieldInfo? Flag()
    {
        if (_looked) return _flag;
        _looked = true;
        try
        {
            var type = typeof(golden_watch).Assembly.GetTypes().FirstOrDefault(t => t.Name == "golden_effect_controller");
            var f = type?.GetField("is_golden_bullet", BindingFlags.Public | BindingFlags.Static);
            _flag = f?.FieldType == typeof(bool) ? f : null;
        }
        catch (ReflectionTypeLoadException e)
        {
            Log.Warning($"golden_watch: could not look for the kill camera: {e.Message}");
        }
        return _flag;
    }
}
