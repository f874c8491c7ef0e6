using System.Numerics;
using System.Reflection;
using Ridgeline.Engine;

namespace Ridgeline.Game.Weapon;

/// <summary>
/// The rifle's hold on the view controller (<c>FPSController</c>): the kick, the scope sway
/// switch, the bolt roll, the camera's change of angles and the rifle-model switch. The rifle
/// works without one; this link finds it by name among the player's descendants and reaches its
/// members by name, so the rifle builds and runs whether or not the view controller is present.
/// </summary>
public sealed class ViewControllerLink
{
    public const string ControllerTypeName = "FPSController";

    private readonly Component _controller;
    private readonly Member? _stunY, _noise, _rollOffset, _rotationDif, _breath;
    private readonly MethodInfo? _hideGun;

    private ViewControllerLink(Component controller)
    {
        _controller = controller;
        var type = controller.GetType();
        _stunY = Member.Find(type, "stunY");
        _noise = Member.Find(type, "Noise");
        _rollOffset = Member.Find(type, "localCameraRotationOffset");
        _rotationDif = Member.Find(type, "rotationDif");
        _breath = Member.Find(type, "breathHolderValtarget");
        _hideGun = type.GetMethod("HideGun", BindingFlags.Public | BindingFlags.Instance, new[] { typeof(bool) });
    }

    public Component Controller => _controller;
    public bool IsAlive => !_controller.IsDestroyed;

    /// <summary>The view controller among the descendants of <paramref name="root"/>, or null.</summary>
    public static ViewControllerLink? FindUnder(Transform root)
    {
        var c = FindByTypeName(root.GameObject);
        return c == null ? null : new ViewControllerLink(c);
    }

    /// <summary>Wraps a given component (tests use a stand-in of the same shape).</summary>
    public static ViewControllerLink Wrap(Component controller) => new(controller);

    private static Component? FindByTypeName(GameObject obj)
    {
        foreach (var c in obj.Components)
            if (!c.IsDestroyed && c.GetType().Name == ControllerTypeName) return c;
        foreach (var child in obj.Transform.Children)
        {
            var found = FindByTypeName(child.GameObject);
            if (found != null) return found;
        }
        return null;
    }

    public float stunY { set => _stunY?.Set(_controller, value); }
    public bool Noise { set => _noise?.Set(_controller, value); }
    public Vector3 localCameraRotationOffset { set => _rollOffset?.Set(_controller, value); }
    public float breathHolderValtarget { set => _breath?.Set(_controller, value); }
    public Vector3 rotationDif => _rotationDif?.Get(_controller) is Vector3 v ? v : Vector3.Zero;

    public void HideGun(bool visible) => _hideGun?.Invoke(_controller, new object[] { visible });

    /// <summary>A public field or property read and written by name, converting numbers.</summary>
    private sealed class Member
    {
        private readonly FieldInfo? _field;
        private readonly PropertyInfo? _property;

        private Member(FieldInfo? f, PropertyInfo? p) { _field = f; _property = p; }

        public static Member? Find(Type type, string name)
        {
            const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
            var f = type.GetField(name, flags);
            if (f != null) return new Member(f, null);
            var p = type.GetProperty(name, flags);
            return p != null ? new Member(null, p) : null;
        }

        private Type ValueType => _field?.FieldType ?? _property!.PropertyType;

        public object? Get(object target) => _field != null ? _field.GetValue(target) : _property!.CanRead ? _property.GetValue(target) : null;

        public void Set(object target, object value)
        {
            var t = ValueType;
            object v = t.IsInstanceOfType(value) ? value
                : value is IConvertible && t.IsPrimitive ? Convert.ChangeType(value, t, System.Globalization.CultureInfo.InvariantCulture)
                : value;
            if (!t.IsInstanceOfType(v)) return;
            if (_field != null) _field.SetValue(target, v);
            else if (_property!.CanWrite) _property.SetValue(target, v);
        }
    }
}
