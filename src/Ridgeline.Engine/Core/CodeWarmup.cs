using System.Reflection;
using System.Runtime.CompilerServices;

namespace Ridgeline.Engine;

/// <summary>
/// Compiles the game's code ahead of its first call, on a background thread, so the first shot,
/// the first kill or the first mission build does not stop the frame while the JIT works. Started
/// once at program start; the game thread never waits for it.
/// </summary>
public static class CodeWarmup
{
    private static Thread? _thread;
    private static volatile int _prepared;

    /// <summary>Methods compiled so far (for the bench's report).</summary>
    public static int Prepared => _prepared;

    /// <summary>True once every method of the given assemblies has been compiled.</summary>
    public static bool Finished { get; private set; }

    /// <summary>Starts compiling every non-generic method of these assemblies; a second call does nothing.</summary>
    public static void Start(params Assembly[] assemblies)
    {
        if (_thread != null) return;
        _thread = new Thread(() => Run(assemblies))
        {
            IsBackground = true,
            Name = "code warm-up",
            Priority = ThreadPriority.BelowNormal,
        };
        _thread.Start();
    }

    /// <summary>Waits for the warm-up (the bench measures a warmed game too); false when it did not finish in time.</summary>
    public static bool Wait(TimeSpan timeout) => _thread == null || _thread.Join(timeout);

    private static void Run(Assembly[] assemblies)
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public |
                                 BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types.Where(t => t != null).ToArray()!;
            }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var method in type.GetMethods(all))
                    Prepare(method);
                foreach (var ctor in type.GetConstructors(all))
                    Prepare(ctor);
            }
        }
        Finished = true;
    }

    private static void Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters) return;
        if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return;
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            _prepared++;
        }
        catch (Exception e) when (e is ArgumentException or BadImageFormatException or MissingMethodException or TypeLoadException or InvalidOperationException or NotSupportedException)
        {
            // Some methods (extern, odd signatures) cannot be compiled ahead; they are compiled when called.
        }
    }
}
