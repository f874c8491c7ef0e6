using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using System.Runtime.Intrinsics;
using System.Runtime.CompilerServices;

namespace Ridgeline.Engine.Hosting;

/// <summary>
/// Readies the code of the game's assemblies (and the engine's and its physics library's) on a
/// worker thread, once per process, before play: every method's compiled-ahead code is looked up
/// and bound, and every component operation's call is made, as the first call and the first
/// message would otherwise do in the frame of the first shot, kill, blast or kill camera. Code
/// with none compiled ahead is not compiled by that lookup (the compile record covers it from the
/// second start), except the few runtime paths run here once on throwaway values. No game code
/// runs (static constructors included), so nothing of the simulation or its random numbers is
/// touched.
/// </summary>
public static class CodeWarmUp
{
    private static volatile Task? _running;
    private static volatile Exception? _fault;

    /// <summary>Methods readied (-1 until done) and the time it took, for the benches' reports.</summary>
    public static int Prepared { get; private set; } = -1;

    public static double Milliseconds { get; private set; }

    /// <summary>Starts the warm-up (once per process) over the engine's code and the given assemblies'.</summary>
    public static void Start(params Assembly[] assemblies)
    {
        if (_running != null) return;
        var all = new[] { typeof(CodeWarmUp).Assembly, typeof(Jitter2.World).Assembly }.Concat(assemblies).Distinct().ToArray();
        _running = Task.Factory.StartNew(() => Run(all), CancellationToken.None,
            TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>Waits for a warm-up under way (the benches, before they time play).</summary>
    public static void Wait() => _running?.Wait();

    /// <summary>Logs, on the game's thread, a fault the worker met (once): the game plays on, only colder.</summary>
    public static void ReportFault()
    {
        var fault = _fault;
        if (fault == null) return;
        _fault = null;
        Log.Warning($"code warm-up failed; the first shot, kill and kill camera may stall: {fault.Message}");
    }

    private static void Run(Assembly[] assemblies)
    {
        try
        {
            var clock = Stopwatch.StartNew();
            WarmVectorMath();
            WarmSorts();
            int count = Prepare(assemblies.SelectMany(TypesOf));
            Milliseconds = clock.Elapsed.TotalMilliseconds;
            Prepared = count;
            Navigation.SearchWorker.WarmUp();
            // Last, once this worker's new code has quietened down and the runtime counts calls.
            Physics.PhysicsWarmUp.RunAgainOnceCounted();
        }
        catch (Exception e)
        {
            _fault = e;
        }
    }

    /// <summary>Readies the given types' methods and component operations; the count of methods readied.</summary>
    internal static int Prepare(IEnumerable<Type> types)
    {
        int count = 0;
        var components = new List<Type>();
        var kept = new HashSet<Type>();
        var listed = new HashSet<Type>();
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters || type.IsInterface) continue;
            count += PrepareMethodsOf(type);
            if (!type.IsAbstract && type.IsSubclassOf(typeof(Component))) components.Add(type);
            NoteKept(type, kept, listed);
        }
        foreach (var item in listed) MakeDefaultComparer(item);
        // The collections the code keeps its own values in (a list of puffs, a dictionary of
        // pairs) have code of their own for those values, looked up at its first use in a play frame.
        foreach (var type in kept) count += PrepareMethodsOf(type);
        // Those with no code compiled ahead are compiled only when run: the common ones are run
        // once here, on throwaway instances.
        foreach (var type in kept) Exercise(type);
        // Each operation's call is made from its method on the first message of that name to that
        // type (reflection and a delegate, a few tenths of a millisecond per kind of message).
        var typedCalls = new List<Delegate>();
        foreach (var type in components)
        {
            try { ComponentType.Of(type).MakeAll(typedCalls); }
            catch (Exception e) when (IsUnpreparable(e))
            {
                // Made (and failing visibly) at its first message, as without the warm-up.
            }
        }
        count += PrepareTypedSends(typedCalls);
        return count;
    }

    /// <summary>
    /// A send with an argument of a value type (a hit's damage) runs the send and the operation's
    /// typed call for that type: code with none compiled ahead, compiled at the first such send
    /// (on a first start, in the first shot's frame: 0.3-0.4 ms). Compiled here for every value
    /// type an operation takes, and each typed call's code looked up.
    /// </summary>
    private static int PrepareTypedSends(List<Delegate> typedCalls)
    {
        var send = Array.Find(typeof(GameObject).GetMethods(),
            m => m.Name == nameof(GameObject.SendMessage) && m.IsGenericMethodDefinition);
        var arguments = new HashSet<Type>();
        int count = 0;
        foreach (var call in typedCalls)
        {
            var method = call.Method;
            if (method.DeclaringType is { IsGenericType: true } owner)
            {
                try
                {
                    RuntimeHelpers.PrepareMethod(method.MethodHandle, Array.ConvertAll(owner.GetGenericArguments(), t => t.TypeHandle));
                    count++;
                }
                catch (Exception e) when (IsUnpreparable(e))
                {
                    // Compiled at its first call, as without the warm-up.
                }
            }
            var argument = call.GetType().GetGenericArguments()[^1];
            if (argument.IsValueType && arguments.Add(argument) && send != null && Prepare(send.MakeGenericMethod(argument))) count++;
        }
        return count;
    }

    /// <summary>
    /// The runtime's vector sine and cosine (behind the rotations built from angles): the code
    /// compiled ahead takes the narrow path, but once a caller such as
    /// <see cref="Quaternion.CreateFromYawPitchRoll"/> is recompiled for this machine it takes the
    /// wide one, which has no compiled-ahead code: six methods compiled in the frame of that first
    /// call, 3-7 ms, half a minute into the first mission. Compiled here for this machine at once
    /// (so the wide path is the one taken) and called on throwaway values.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void WarmVectorMath()
    {
        float angle = Environment.ProcessorCount * 0.01f;
        var (s4, c4) = Vector4.SinCos(new Vector4(angle));
        var (s3, c3) = Vector3.SinCos(new Vector3(angle));
        var (s2, c2) = Vector2.SinCos(new Vector2(angle));
        var (sv, cv) = Vector128.SinCos(Vector128.Create(angle));
        // A large angle takes the reduction's own path (a spinning rotor's accumulated angle).
        var (sl, cl) = Vector128.SinCos(Vector128.Create(angle * 1e6f));
        var (s3l, c3l) = Vector3.SinCos(new Vector3(angle * 1e6f));
        GC.KeepAlive((sl + cl, s3l + c3l));
        var q = Quaternion.CreateFromYawPitchRoll(angle, angle, angle);
        var m = Matrix4x4.CreateFromYawPitchRoll(angle, angle, angle);
        GC.KeepAlive((s4 + c4, s3 + c3, s2 + c2, sv + cv, q, m));
    }

    /// <summary>
    /// The draw list sorts its sprites and see-through items far to near: the sort's code for those
    /// values was made in the frame of the first blood or tracer (the first shot). Sorted here once,
    /// over throwaway items, long enough to take the sort's every branch.
    /// </summary>
    private static void WarmSorts()
    {
        var sprites = new List<Rendering.BillboardItem>();
        var items = new List<Rendering.DrawItem>();
        for (int i = 0; i < 40; i++)
        {
            float d = (i * 7919) % 41;
            sprites.Add(new Rendering.BillboardItem(Vector3.Zero, 1f, default, default, d));
            items.Add(new Rendering.DrawItem(null!, Matrix4x4.CreateTranslation(d, 0f, 0f), default, false, null!));
        }
        sprites.Sort(static (a, b) => b.DistanceSquared.CompareTo(a.DistanceSquared));
        items.Sort(static (a, b) => b.World.Translation.X.CompareTo(a.World.Translation.X));
    }

    private static Type[] TypesOf(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null).ToArray()!; }
    }

    /// <summary>
    /// Notes the closed generic types of a type's fields (and their enumerators), and the item types
    /// of its lists of objects.
    /// </summary>
    private static void NoteKept(Type type, HashSet<Type> kept, HashSet<Type> listed)
    {
        const BindingFlags declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var field in type.GetFields(declared))
        {
            var t = field.FieldType;
            while (t.HasElementType) t = t.GetElementType()!;
            if (!t.IsConstructedGenericType || t.ContainsGenericParameters || t.IsInterface) continue;
            var args = t.GenericTypeArguments;
            if (t.GetGenericTypeDefinition() == typeof(List<>) && !args[0].IsValueType) listed.Add(args[0]);
            // Over classes only, the code is shared with every other such use, made long before play.
            if (!Array.Exists(args, a => a.IsValueType) || !kept.Add(t)) continue;
            foreach (var nested in t.GetGenericTypeDefinition().GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (!nested.IsGenericTypeDefinition || nested.GetGenericArguments().Length != args.Length) continue;
                try { kept.Add(nested.MakeGenericType(args)); }
                catch (ArgumentException)
                {
                    // A constraint the arguments do not meet: not a type the code can use either.
                }
            }
        }
    }

    /// <summary>
    /// A list's Remove, IndexOf and Contains compare items through the runtime's default comparer for
    /// their type, which it makes at the first such call over that type: a first soldier's death
    /// removed it from several kinds of list, each making one in its frame. Made here (runtime
    /// code only: the item type's own equality is not called).
    /// </summary>
    private static void MakeDefaultComparer(Type item)
    {
        try
        {
            _ = typeof(EqualityComparer<>).MakeGenericType(item)
                .GetProperty(nameof(EqualityComparer<object>.Default), BindingFlags.Public | BindingFlags.Static)!.GetValue(null);
        }
        catch (Exception e) when (IsUnpreparable(e) || e is TargetInvocationException)
        {
            // Made at its first use in play, as without the warm-up.
        }
    }

    /// <summary>Runs a kept list, dictionary, set or queue's common operations once, on an empty throwaway one.</summary>
    private static void Exercise(Type type)
    {
        var definition = type.GetGenericTypeDefinition();
        string? runner = definition == typeof(List<>) ? nameof(ExerciseList)
            : definition == typeof(Dictionary<,>) ? nameof(ExerciseDictionary)
            : definition == typeof(HashSet<>) ? nameof(ExerciseSet)
            : definition == typeof(Queue<>) ? nameof(ExerciseQueue)
            : null;
        if (runner == null) return;
        // A key's equality is the key type's own code: only the runtime's own types and enums are hashed here.
        var key = type.GenericTypeArguments[0];
        if (runner is nameof(ExerciseDictionary) or nameof(ExerciseSet) && !key.IsEnum && key.Assembly != typeof(object).Assembly) return;
        try
        {
            typeof(CodeWarmUp).GetMethod(runner, BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(type.GenericTypeArguments).CreateDelegate<Action>()();
        }
        catch (Exception e) when (IsUnpreparable(e))
        {
            // A key type the dictionary cannot take (a constraint, a throwing hash): left to play.
        }
    }

    private static void ExerciseList<T>()
    {
        var list = new List<T>(1) { default!, default! };
        foreach (var item in list) _ = item;
        list.RemoveAt(1);
        _ = list[0];
        list.Insert(0, default!);
        list.Clear();
    }

    private static void ExerciseDictionary<TKey, TValue>() where TKey : notnull
    {
        if (default(TKey) == null) return;
        var map = new Dictionary<TKey, TValue>(1);
        map[default!] = default!;
        map.TryAdd(default!, default!);
        _ = map.TryGetValue(default!, out _) && map.ContainsKey(default!);
        foreach (var pair in map) _ = pair.Key;
        foreach (var value in map.Values) _ = value;
        map.Remove(default!);
        map.Clear();
    }

    private static void ExerciseSet<T>()
    {
        var set = new HashSet<T>(1) { default! };
        _ = set.Contains(default!);
        foreach (var item in set) _ = item;
        set.Remove(default!);
        set.Clear();
    }

    private static void ExerciseQueue<T>()
    {
        var queue = new Queue<T>(1);
        queue.Enqueue(default!);
        queue.Enqueue(default!);
        _ = queue.Peek();
        foreach (var item in queue) _ = item;
        _ = queue.Dequeue();
        queue.Clear();
    }

    private static int PrepareMethodsOf(Type type)
    {
        const BindingFlags declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        int count = 0;
        foreach (var method in type.GetMethods(declared))
        {
            if (method.IsAbstract || method.ContainsGenericParameters) continue;
            if (Prepare(method)) count++;
        }
        // Static constructors too: readied, not run (they run where the game first needs them).
        foreach (var ctor in type.GetConstructors(declared))
            if (Prepare(ctor)) count++;
        return count;
    }

    private static bool Prepare(MethodBase method)
    {
        if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return false;
        if (method.Attributes.HasFlag(MethodAttributes.PinvokeImpl)) return false;
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return true;
        }
        catch (Exception e) when (IsUnpreparable(e))
        {
            // Left to its first call, as without the warm-up.
            return false;
        }
    }

    private static bool IsUnpreparable(Exception e) =>
        e is ArgumentException or NotSupportedException or TypeLoadException or BadImageFormatException
            or InvalidOperationException or MemberAccessException or FileNotFoundException;
}
