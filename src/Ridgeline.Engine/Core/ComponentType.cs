using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Ridgeline.Engine;

/// <summary>
/// What the engine knows about one component class, built once per type: which lifecycle
/// steps it overrides (only those are scheduled) and its name-to-operation tables for messages,
/// delayed calls and routines. Sends never scan reflection: each name's call is made the first
/// time that name is asked for (a typed delegate, no compiled expression tree), then kept.
/// </summary>
internal sealed class ComponentType
{
    private static readonly ConcurrentDictionary<Type, ComponentType> Cache = new();

    internal readonly struct Operation
    {
        public Operation(Action<Component, object?> call, bool takesArgument, Delegate? typed = null)
        {
            Call = call;
            TakesArgument = takesArgument;
            Typed = typed;
        }

        public Action<Component, object?> Call { get; }
        public bool TakesArgument { get; }

        /// <summary>For an operation with a parameter: an <c>Action&lt;Component, TArg&gt;</c> that takes the argument unboxed.</summary>
        public Delegate? Typed { get; }
    }

    private readonly Type _type;
    // The method each name stands for, chosen when the type is first seen (cheap reflection)...
    private readonly Dictionary<string, MethodInfo> _messageMethods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, MethodInfo> _ownMethods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, MethodInfo> _routineMethods = new(StringComparer.Ordinal);
    // ...and its call, made on first use. Scenes may be built off the game thread: guarded.
    private readonly Dictionary<string, Operation> _messages = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Operation> _ownOperations = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<Component, object?, IEnumerator?>> _routines = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    public bool HasAwake { get; }
    public bool HasOnEnable { get; }
    public bool HasStart { get; }
    public bool HasFixedUpdate { get; }
    public bool HasUpdate { get; }
    public bool HasLateUpdate { get; }
    public bool HasOnDisable { get; }
    public bool HasOnDestroy { get; }

    private ComponentType(Type type)
    {
        _type = type;
        HasAwake = Overrides(type, "Awake");
        HasOnEnable = Overrides(type, "OnEnable");
        HasStart = Overrides(type, "Start");
        HasFixedUpdate = Overrides(type, "FixedUpdate");
        HasUpdate = Overrides(type, "Update");
        HasLateUpdate = Overrides(type, "LateUpdate");
        HasOnDisable = Overrides(type, "OnDisable");
        HasOnDestroy = Overrides(type, "OnDestroy");

        // Static methods count too: an operation that uses no state of its component is still one of
        // its operations (and a style fix that marks it static must not silently cut its messages).
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        // Most-derived first, so an override or a new method hides the base one of the same name.
        for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(all | BindingFlags.DeclaredOnly))
            {
                if (m.IsSpecialName || m.IsGenericMethodDefinition || m.ContainsGenericParameters) continue;
                var ps = m.GetParameters();
                if (ps.Length > 1 || (ps.Length == 1 && ps[0].ParameterType.IsByRef) || m.ReturnType.IsByRef) continue;

                if (typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
                {
                    _routineMethods.TryAdd(m.Name, m);
                    continue;
                }
                if (m.IsPublic) Prefer(_messageMethods, m.Name, m);
                if (ps.Length == 0) _ownMethods.TryAdd(m.Name, m);
            }
        }
    }

    public static ComponentType Of(Type type) => Cache.GetOrAdd(type, t => new ComponentType(t));

    private static int _preparing;

    /// <summary>
    /// Reads, on a worker thread and once per process, every component class of the loaded game
    /// assemblies, so the first scene build finds their tables made instead of reading each type's
    /// methods as it first meets it. The tables are only facts about code: a type read twice (the
    /// worker and a build racing for it) gives the same table.
    /// </summary>
    public static void PrepareLoadedTypes()
    {
        if (Interlocked.Exchange(ref _preparing, 1) != 0) return;
        var engine = typeof(Component).Assembly;
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            foreach (var a in assemblies)
            {
                if (a.IsDynamic || (a != engine && !Array.Exists(a.GetReferencedAssemblies(), r => r.Name == engine.GetName().Name))) continue;
                Type?[] types;
                try { types = a.GetTypes(); }
                catch (ReflectionTypeLoadException e) { types = e.Types; }
                foreach (var t in types)
                {
                    if (t == null || t.IsAbstract || t.ContainsGenericParameters || !t.IsSubclassOf(typeof(Component))) continue;
                    try { Of(t); }
                    catch (Exception e) when (e is TypeLoadException or IOException or BadImageFormatException or MemberAccessException or NotSupportedException)
                    {
                        // A type that cannot be read here is read (and fails visibly) when the game uses it.
                    }
                }
            }
        }, null);
    }

    /// <summary>
    /// Makes the call of every operation, routine and message of this type now (a warm-up on a
    /// worker thread), so the frame of a first send finds it made.
    /// </summary>
    internal void MakeAll(ICollection<Delegate>? typedCalls = null)
    {
        string[] messages, own, routines;
        lock (_gate) (messages, own, routines) = (_messageMethods.Keys.ToArray(), _ownMethods.Keys.ToArray(), _routineMethods.Keys.ToArray());
        foreach (var n in messages)
            if (TryGetMessage(n, out var op) && op.Typed != null) typedCalls?.Add(op.Typed);
        foreach (var n in own) TryGetOwnOperation(n, out _);
        foreach (var n in routines) TryGetRoutine(n, out _);
    }

    /// <summary>The public operation a message of this name calls, if any.</summary>
    public bool TryGetMessage(string name, out Operation op) => TryGet(_messages, _messageMethods, name, out op);

    /// <summary>A parameterless operation (any visibility) for delayed calls.</summary>
    public bool TryGetOwnOperation(string name, out Operation op) => TryGet(_ownOperations, _ownMethods, name, out op);

    public bool TryGetRoutine(string name, out Func<Component, object?, IEnumerator?> start)
    {
        lock (_gate)
        {
            if (_routines.TryGetValue(name, out start!)) return true;
            if (!_routineMethods.TryGetValue(name, out var m)) return false;
            start = MakeRoutine(m);
            _routines[name] = start;
            return true;
        }
    }

    private bool TryGet(Dictionary<string, Operation> made, Dictionary<string, MethodInfo> methods, string name, out Operation op)
    {
        lock (_gate)
        {
            if (made.TryGetValue(name, out op)) return true;
            if (!methods.TryGetValue(name, out var m)) return false;
            var call = MakeCall(m, out var typed);
            op = new Operation(call, m.GetParameters().Length == 1, typed);
            made[name] = op;
            return true;
        }
    }

    // Where a class declares an operation both with and without a parameter, the message
    // carries an argument, so the one-parameter form is the one that receives it.
    private static void Prefer(Dictionary<string, MethodInfo> table, string name, MethodInfo m)
    {
        if (!table.TryGetValue(name, out var existing) || (existing.GetParameters().Length == 0 && m.GetParameters().Length == 1))
            table[name] = m;
    }

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic,
            null, Type.EmptyTypes, null);
        return m != null && m.DeclaringType != typeof(Component);
    }

    private static Action<Component, object?> MakeCall(MethodInfo m, out Delegate? typed)
    {
        var ps = m.GetParameters();
        bool returns = m.ReturnType != typeof(void);
        typed = null;
        if (ps.Length == 1)
        {
            // The same method again, taking its argument unboxed (for sends of a known type).
            var typedArgs = new List<Type>();
            if (!m.IsStatic) typedArgs.Add(m.DeclaringType!);
            typedArgs.Add(ps[0].ParameterType);
            if (returns) typedArgs.Add(m.ReturnType);
            string typedMaker = (m.IsStatic, returns) switch
            {
                (false, false) => nameof(Typed1),
                (false, true) => nameof(TypedReturning1),
                (true, false) => nameof(StaticTyped1),
                _ => nameof(StaticTypedReturning1),
            };
            typed = Made<Delegate>(Maker(typedMaker, typedArgs), m);
        }
        if (m.IsStatic) return MakeStaticCall(m, ps, returns);
        var args = new List<Type> { m.DeclaringType! };
        if (ps.Length == 1) args.Add(ps[0].ParameterType);
        if (returns) args.Add(m.ReturnType);
        string maker = (ps.Length, returns) switch
        {
            (0, false) => nameof(Call0),
            (1, false) => nameof(Call1),
            (0, true) => nameof(CallReturning0),
            _ => nameof(CallReturning1),
        };
        return Made<Action<Component, object?>>(Maker(maker, args), m);
    }

    private static Action<Component, object?> MakeStaticCall(MethodInfo m, ParameterInfo[] ps, bool returns)
    {
        if (ps.Length == 0 && !returns)
        {
            var d = m.CreateDelegate<Action>();
            return (_, _) => d();
        }
        var args = new List<Type>();
        if (ps.Length == 1) args.Add(ps[0].ParameterType);
        if (returns) args.Add(m.ReturnType);
        string maker = (ps.Length, returns) switch
        {
            (1, false) => nameof(StaticCall1),
            (0, true) => nameof(StaticCallReturning0),
            _ => nameof(StaticCallReturning1),
        };
        return Made<Action<Component, object?>>(Maker(maker, args), m);
    }

    private static Action<Component, object?> StaticCall1<TArg>(MethodInfo m)
    {
        var d = m.CreateDelegate<Action<TArg>>();
        return (_, a) => d(MessageArgument.To<TArg>(a));
    }

    private static Action<Component, object?> StaticCallReturning0<TResult>(MethodInfo m)
    {
        var d = m.CreateDelegate<Func<TResult>>();
        return (_, _) => d();
    }

    private static Action<Component, object?> StaticCallReturning1<TArg, TResult>(MethodInfo m)
    {
        var d = m.CreateDelegate<Func<TArg, TResult>>();
        return (_, a) => d(MessageArgument.To<TArg>(a));
    }

    private static Func<Component, object?, IEnumerator?> StaticRoutine0<TResult>(MethodInfo m)
    {
        var d = m.CreateDelegate<Func<TResult>>();
        return (_, _) => (IEnumerator?)d();
    }

    private static Func<Component, object?, IEnumerator?> StaticRoutine1<TArg, TResult>(MethodInfo m)
    {
        var d = m.CreateDelegate<Func<TArg, TResult>>();
        return (_, a) => (IEnumerator?)d(MessageArgument.To<TArg>(a));
    }

    private Func<Component, object?, IEnumerator?> MakeRoutine(MethodInfo m)
    {
        var ps = m.GetParameters();
        if (m.IsStatic)
        {
            var staticArgs = new List<Type>();
            if (ps.Length == 1) staticArgs.Add(ps[0].ParameterType);
            staticArgs.Add(m.ReturnType);
            return Made<Func<Component, object?, IEnumerator?>>(Maker(ps.Length == 0 ? nameof(StaticRoutine0) : nameof(StaticRoutine1), staticArgs), m);
        }
        var args = new List<Type> { m.DeclaringType! };
        if (ps.Length == 1) args.Add(ps[0].ParameterType);
        args.Add(m.ReturnType);
        return Made<Func<Component, object?, IEnumerator?>>(Maker(ps.Length == 0 ? nameof(Routine0) : nameof(Routine1), args), m);
    }

    // Called through a delegate, not MethodInfo.Invoke: a reflection call compiles a stub for each
    // maker on its first use, a pause in the frame that first sends a message to a new type.
    private static TMade Made<TMade>(MethodInfo maker, MethodInfo m) => maker.CreateDelegate<Func<MethodInfo, TMade>>()(m);

    private static MethodInfo Maker(string name, List<Type> args) =>
        typeof(ComponentType).GetMethod(name, BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(args.ToArray());

    // Open-instance delegates: a virtual method still dispatches on the receiving component.
    private static Action<Component, object?> Call0<T>(MethodInfo m) where T : class
    {
        var d = m.CreateDelegate<Action<T>>();
        return (c, _) => d(Unsafe.As<T>(c));
    }

    private static Action<Component, object?> Call1<T, TArg>(MethodInfo m) where T : class
    {
        var d = m.CreateDelegate<Action<T, TArg>>();
        return (c, a) => d(Unsafe.As<T>(c), MessageArgument.To<TArg>(a));
    }

    private static Action<Component, object?> CallReturning0<T, TResult>(MethodInfo m) where T : class
    {
        var d = m.CreateDelegate<Func<T, TResult>>();
        return (c, _) => d(Unsafe.As<T>(c));
    }

    private static Action<Component, object?> CallReturning1<T, TArg, TResult>(MethodInfo m) where T : class
    {
        var d = m.CreateDelegate<Func<T, TArg, TResult>>();
        return (c, a) => d(Unsafe.As<T>(c), MessageArgument.To<TArg>(a));
    }

    private static Action<Component, TArg> Typed1<T, TArg>(MethodInfo m) where T : class
    {
        var d = m.CreateDelegate<Action<T, TArg>>();
        return (c, a) => d(Unsafe.As<T>(c), a);
    }

    private static Action<Component, TArg> TypedReturning1<T, TArg, TResult>(MethodInfo m) where T : class
    {
        var d = m.CreateDelegate<Func<T, TArg, TResult>>();
        return (c, a) => d(Unsafe.As<T>(c), a);
    }

    private static Action<Component, TArg> StaticTyped1<TArg>(MethodInfo m)
    {
        var d = m.CreateDelegate<Action<TArg>>();
        return (_, a) => d(a);
    }

    private static Action<Component, TArg> StaticTypedReturning1<TArg, TResult>(MethodInfo m)
    {
        var d = m.CreateDelegate<Func<TArg, TResult>>();
        return (_, a) => d(a);
    }

    private static Func<Component, object?, IEnumerator?> Routine0<T, TResult>(MethodInfo m) where T : class
    {
        var d = m.CreateDelegate<Func<T, TResult>>();
        return (c, _) => (IEnumerator?)d(Unsafe.As<T>(c));
    }

    private static Func<Component, object?, IEnumerator?> Routine1<T, TArg, TResult>(MethodInfo m) where T : class
    {
        var d = m.CreateDelegate<Func<T, TArg, TResult>>();
        return (c, a) => (IEnumerator?)d(Unsafe.As<T>(c), MessageArgument.To<TArg>(a));
    }
}

/// <summary>Converts a message argument to the receiving operation's parameter type.</summary>
public static class MessageArgument
{
    public static T To<T>(object? value)
    {
        if (value is T t) return t;
        if (value == null) return default!;
        // A whole number sent to a decimal parameter (or the reverse) is converted, as senders
        // do not always match the receiver's number type.
        if (value is IConvertible && IsNumeric(typeof(T)) && IsNumeric(value.GetType()))
            return (T)Convert.ChangeType(value, Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T),
                System.Globalization.CultureInfo.InvariantCulture);
        Log.Error($"message argument of type {value.GetType().Name} does not fit a parameter of type {typeof(T).Name}");
        return default!;
    }

    private static bool IsNumeric(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        return t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long) ||
               t == typeof(short) || t == typeof(byte) || t == typeof(decimal) || t == typeof(uint);
    }
}
