using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.UI;

namespace Ridgeline.Game.Survival;

/// <summary>
/// On the player: when a shot hurts the player, a red chevron at the edge of the screen points
/// round towards where it came from and fades over two seconds, so fire from outside the view
/// can be found. A few shooters are shown at once; the oldest mark gives way to a new one.
/// </summary>
public sealed class incoming_fire_marker : Component
{
    public const float FadeSeconds = 2f;
    /// <summary>Dots of one chevron: its tip and two arms of three.</summary>
    public const int ChevronDots = 7;
    public const float DotSpacing = 8f;
    /// <summary>Distance of the marks from the screen centre, in canvas units (an ellipse inside a 1280x720 canvas).</summary>
    public static readonly Vector2 Reach = new(540f, 290f);

    /// <summary>The marks (each a rotated chevron under its own object), reused in turn.</summary>
    public RectTransform[] marks = Array.Empty<RectTransform>();
    public Color colour = new(0.95f, 0.12f, 0.08f, 0.9f);

    private Image[][] _images = Array.Empty<Image[]>();
    private Vector3[] _from = Array.Empty<Vector3>();
    private double[] _at = Array.Empty<double>();
    private int _next;

    protected override void Start()
    {
        _from = new Vector3[marks.Length];
        _at = new double[marks.Length];
        Array.Fill(_at, double.NegativeInfinity);
        _images = marks.Select(m => m.GetComponentsInChildren<Image>(true)).ToArray();
        foreach (var m in marks) m.GameObject.SetActive(false);
    }

    public void incoming_fire_from(Vector3 from)
    {
        if (marks.Length == 0 || _at.Length != marks.Length) return;
        // The same shooter again refreshes its mark instead of taking another.
        int slot = -1;
        for (int i = 0; i < marks.Length; i++)
            if (Vector3.DistanceSquared(_from[i], from) < 4f && !double.IsNegativeInfinity(_at[i])) slot = i;
        if (slot < 0)
        {
            slot = _next;
            _next = (_next + 1) % marks.Length;
        }
        _from[slot] = from;
        _at[slot] = Time.UnscaledTime;
        marks[slot].GameObject.SetActive(true);
        Place(slot);
    }

    /// <summary>Bearing of a point from the view in degrees: 0 straight ahead, positive to the right.</summary>
    public static float Bearing(Vector3 viewPosition, Vector3 viewForward, Vector3 point)
    {
        var to = point - viewPosition;
        var flatTo = new Vector2(to.X, to.Z);
        var flatFwd = new Vector2(viewForward.X, viewForward.Z);
        if (flatTo.LengthSquared() < 1e-6f || flatFwd.LengthSquared() < 1e-6f) return 0f;
        float a = MathF.Atan2(flatTo.X, flatTo.Y) - MathF.Atan2(flatFwd.X, flatFwd.Y);
        return MathUtil.Signed(a * MathUtil.Rad2Deg);
    }

    protected override void LateUpdate()
    {
        for (int i = 0; i < marks.Length && i < _at.Length; i++)
        {
            if (!marks[i].GameObject.ActiveSelf) continue;
            float age = (float)(Time.UnscaledTime - _at[i]);
            if (age >= FadeSeconds)
            {
                marks[i].GameObject.SetActive(false);
                _at[i] = double.NegativeInfinity;
                continue;
            }
            Place(i);
            float alpha = colour.A * (1f - age / FadeSeconds);
            foreach (var g in _images[i]) g.Color = colour.WithAlpha(alpha);
        }
    }

    private void Place(int i)
    {
        var cam = Camera.Main;
        if (cam == null) return;
        float bearing = Bearing(cam.Transform.Position, cam.Transform.Forward, _from[i]);
        float r = bearing * MathUtil.Deg2Rad;
        // Canvas +Y is down: outwards is (sin, -cos) of the bearing, across it (cos, sin).
        var outward = new Vector2(MathF.Sin(r), -MathF.Cos(r));
        var across = new Vector2(MathF.Cos(r), MathF.Sin(r));
        marks[i].AnchoredPosition = outward * Reach;
        var dots = _images.Length > i ? _images[i] : Array.Empty<Image>();
        for (int d = 0; d < dots.Length; d++)
        {
            // Dot 0 is the tip; then pairs stepping back along both arms.
            int step = (d + 1) / 2;
            float side = d == 0 ? 0f : d % 2 == 1 ? -1f : 1f;
            dots[d].RectTransform.AnchoredPosition = (outward * -step + across * side * step) * DotSpacing;
        }
    }
}
