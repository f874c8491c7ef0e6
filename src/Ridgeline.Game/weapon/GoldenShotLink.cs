using System.Reflection;
using Ridgeline.Engine;

namespace Ridgeline.Game.Weapon;

/// <summary>
/// The rifle's question to the golden-shot decision (<c>bullet_manager.Instance</c>): is this
/// the last living soldier? Reached by name so the rifle runs before the decision exists; then
/// the answer is always no (normal damage), said once in the log.
/// </summary>
public static class GoldenShotLink
{
    public const string DecisionTypeName = "bullet_manager";

    private static bool _resolved, _warned;
    private static PropertyInfo? _instance;
    private static MethodInfo? _should;
    private static Member? _capacity;

    /// <summary>Tests may answer in place of the decision; null asks the real one.</summary>
    public static Func<bool>? Override { get; set; }

    static GoldenShotLink() => Core.GameProcessState.Register(() => { Override = null; _warned = false; });

    public static bool should_golden_bullet()
    {
        if (Override != null) return Override();
        var manager = Manager();
        if (manager == null || _should == null) return false;
        return _should.Invoke(manager, null) is true;
    }

    /// <summary>The simple bullet's damage; 100 when the decision is absent.</summary>
    public static float bullet_damage_capacity
    {
        get
        {
            var manager = Manager();
            return manager != null && _capacity?.Get(manager) is float f ? f : 100f;
        }
    }

    private static object? Manager()
    {
        Resolve();
        if (_instance == null)
        {
            if (!_warned) Log.Debug("bullet_manager is not in the game; no golden shots");
            _warned = true;
            return null;
        }
        return _instance.GetValue(null);
    }

    private static void Resolve()
    {
        if (_resolved) return;
        _resolved = true;
        var type = typeof(GoldenShotLink).Assembly.GetTypes().FirstOrDefault(t => t.Name == DecisionTypeName && typeof(Component).IsAssignableFrom(t));
        if (type == null) return;
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        _instance = type.GetProperty("Instance", flags) ?? type.GetProperty("mInstance", flags);
        _should = type.GetMethod("should_golden_bullet", BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        _capacity = Member.Find(type, "bullet_damage_capacity");
    }

    private sealed class Member
    {
        private readonly FieldInfo? _f;
        private readonly PropertyInfo? _p;
        private Member(FieldInfo? f, PropertyInfo? p) { _f = f; _p = p; }

        public static Member? Find(Type t, string name)
        {
            var f = t.GetField(name, BindingFlags.Public | BindingFlags.Instance);
            if (f != null) return new Member(f, null);
            var p = t.GetProperty(name, BindingFlags.Public | BindingFlags.Instance);
            return p != null ? new Member(null, p) : null;
        }

        public object? Get(object o) => _f != null ? _f.GetValue(o) : _p?.GetValue(o);
    }
}
