using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Ridgeline.Engine;

/// <summary>
/// What the engine knows about one component class, built once per type: which lifecycle
/// steps it overrides (only those are scheduled) and its name-to-operation tables for messages,
/// delayed calls and routines. Sends never scan reflection.
/// </summary>
internal sealed class ComponentType
{
    private static readonly ConcurrentDictionary<Type, ComponentType> Cache = new();

    internal readonly struct Operation
    {
        public Operation(Action<Component, object?> call, bool takesArgument)
        {
            Call = call;
            TakesArgument = takesArgument;
        }

        public Action<Component, object?> Call { get; }
        public bool TakesArgument { get; }
    }

    private readonly Dictionary<string, Operation> _messages = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Operation> _ownOperations = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<Component, object?, IEnumerator?>> _routines = new(StringComparer.Ordinal);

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
        HasAwake = Overrides(type, "Awake");
        HasOnEnable = Overrides(type, "OnEnable");
        HasStart = Overrides(type, "Start");
        HasFixedUpdate = Overrides(type, "FixedUpdate");
        HasUpdate = Overrides(type, "Update");
        HasLateUpdate = Overrides(type, "LateUpdate");
        HasOnDisable = Overrides(type, "OnDisable");
        HasOnDestroy = Overrides(type, "OnDestroy");

        const BindingFlags all = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // Most-derived first, so an override or a new method hides the base one of the same name.
        for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(all | BindingFlags.DeclaredOnly))
            {
                if (m.IsSpecialName || m.IsGenericMethodDefinition || m.ContainsGenericParameters) continue;
                var ps = m.GetParameters();
                if (ps.Length > 1 || ps.Any(p => p.ParameterType.IsByRef)) continue;

                if (typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
                {
                    _routines.TryAdd(m.Name, CompileRoutine(type, m, ps));
                    continue;
                }
                var op = new Operation(Compile(type, m, ps), ps.Length == 1);
                if (m.IsPublic) Prefer(_messages, m.Name, op);
                if (ps.Length == 0) _ownOperations.TryAdd(m.Name, op);
            }
        }
    }

    public static ComponentType Of(Type type) => Cache.GetOrAdd(type, t => new ComponentType(t));

    /// <summary>The public operation a message of this name calls, if any.</summary>
    public bool TryGetMessage(string name, out Operation op) => _messages.TryGetValue(name, out op);

    /// <summary>A parameterless operation (any visibility) for delayed calls.</summary>
    public bool TryGetOwnOperation(string name, out Operation op) => _ownOperations.TryGetValue(name, out op);

    public bool TryGetRoutine(string name, out Func<Component, object?, IEnumerator?> start) =>
        _routines.TryGetValue(name, out start!);

    // Where a class declares an operation both with and without a parameter, the message
    // carries an argument, so the one-parameter form is the one that receives it.
    private static void Prefer(Dictionary<string, Operation> table, string name, Operation op)
    {
        if (!table.TryGetValue(name, out var existing) || (!existing.TakesArgument && op.TakesArgument))
            table[name] = op;
    }

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic,
            null, Type.EmptyTypes, null);
        return m != null && m.DeclaringType != typeof(Component);
    }

    private static Action<Component, object?> Compile(Type type, MethodInfo m, ParameterInfo[] ps)
    {
        var c = Expression.Parameter(typeof(Component), "c");
        var a = Expression.Parameter(typeof(object), "a");
        var target = Expression.Convert(c, type);
        Expression call = ps.Length == 0
            ? Expression.Call(target, m)
            : Expression.Call(target, m, ConvertArg(a, ps[0].ParameterType));
        return Expression.Lambda<Action<Component, object?>>(call, c, a).Compile();
    }

    private static Func<Component, object?, IEnumerator?> CompileRoutine(Type type, MethodInfo m, ParameterInfo[] ps)
    {
        var c = Expression.Parameter(typeof(Component), "c");
        var a = Expression.Parameter(typeof(object), "a");
        var target = Expression.Convert(c, type);
        Expression call = ps.Length == 0
            ? Expression.Call(target, m)
            : Expression.Call(target, m, ConvertArg(a, ps[0].ParameterType));
        return Expression.Lambda<Func<Component, object?, IEnumerator?>>(
            Expression.Convert(call, typeof(IEnumerator)), c, a).Compile();
    }

    private static Expression ConvertArg(ParameterExpression a, Type parameterType) =>
        Expression.Call(typeof(MessageArgument).GetMethod(nameof(MessageArgument.To))!.MakeGenericMethod(parameterType), a);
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
