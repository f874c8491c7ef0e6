using System.Numerics;

namespace Ridgeline.Engine.UI;

/// <summary>
/// Routes fingers to widgets and answers "is this finger on the UI". Each frame, right after
/// input is latched: a touch that begins goes to the topmost active raycast-target graphic under
/// it (canvases by sort order, widgets in hierarchy order, later on top); that widget (or the
/// nearest pointer target above it) gets the drag and the release. Inactive panels and their
/// children are not in the draw list, so they receive nothing. Aiming code should ignore a finger
/// for which <see cref="IsPointerOverUi(int)"/> is true: it began on a widget.
/// </summary>
public sealed class UiSystem : WorldSystem
{
    private sealed class Press
    {
        public Graphic Hit = null!;
        public IPointerTarget? Target;
        public Vector2 PressPosition;
        public bool Ended;
    }

    private readonly List<Canvas> _canvases = new();
    private readonly List<GuiTexture> _textures = new();
    private readonly Dictionary<int, Press> _presses = new();
    private readonly List<Graphic> _scratch = new();
    private readonly List<int> _drop = new();
    private int _textureSequence;
    private readonly Dictionary<GuiTexture, int> _textureOrder = new();

    public static UiSystem Current => World.Current.GetSystem<UiSystem>();

    public ListView<Canvas> Canvases => _canvases;

    internal void Register(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    internal void Register(GuiTexture t)
    {
        if (_textures.Contains(t)) return;
        _textures.Add(t);
        if (!_textureOrder.ContainsKey(t)) _textureOrder[t] = _textureSequence++;
    }

    internal void Unregister(GuiTexture t) => _textures.Remove(t);

    public override void ObjectDestroyed(GameObject obj)
    {
        // Canvases and pictures take themselves out as they are switched off, which their object's
        // destruction does: only one that held one is looked for. Every object gone scanned both
        // lists, a dead soldier's dozens of parts each (up to 0.1 ms in the frame its body went).
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not (Canvas or GuiTexture)) continue;
            _canvases.RemoveAll(static c => c.IsDestroyed);
            _textures.RemoveAll(static t => t.IsDestroyed);
            return;
        }
    }

    // Drawing lists made again every frame into the same storage: the UI is drawn every frame.
    private readonly List<Canvas> _sortedCanvases = new();
    private readonly List<GuiTexture> _sortedTextures = new();
    private Comparison<GuiTexture>? _textureComparison;

    /// <summary>Active canvases in drawing order (ascending sort order, then creation). The list is reused: read it before asking again.</summary>
    public List<Canvas> SortedCanvases()
    {
        var list = _sortedCanvases;
        list.Clear();
        foreach (var c in _canvases)
            if (c.IsActiveAndEnabled) list.Add(c);
        list.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.Sequence.CompareTo(b.Sequence));
        return list;
    }

    /// <summary>Every visible graphic, first drawn first.</summary>
    public List<Graphic> DrawList()
    {
        var list = new List<Graphic>();
        CollectDrawList(list);
        return list;
    }

    public void CollectDrawList(List<Graphic> into)
    {
        into.Clear();
        foreach (var canvas in SortedCanvases()) Collect(canvas.GameObject, into, true);
    }

    /// <summary>One canvas's graphics in hierarchy order; a nested canvas draws as its own canvas.</summary>
    public static void CollectCanvas(Canvas canvas, List<Graphic> into) => Collect(canvas.GameObject, into, true);

    private static void Collect(GameObject obj, List<Graphic> into, bool isRoot)
    {
        if (!obj.ActiveInHierarchy) return;
        if (!isRoot && obj.GetComponent<Canvas>() is { } nested && nested.Enabled) return;
        foreach (var c in obj.Components)
            if (c is Graphic g && g.Enabled && !g.IsDestroyed) into.Add(g);
        foreach (var child in obj.Transform.Children) Collect(child.GameObject, into, false);
    }

    /// <summary>Active screen textures, first drawn first. The list is reused: read it before asking again.</summary>
    public List<GuiTexture> ScreenTextures()
    {
        var list = _sortedTextures;
        list.Clear();
        foreach (var t in _textures)
            if (t.IsActiveAndEnabled) list.Add(t);
        _textureComparison ??= (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : _textureOrder[a].CompareTo(_textureOrder[b]);
        list.Sort(_textureComparison);
        return list;
    }

    /// <summary>The topmost graphic that catches pointers at a screen point, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        CollectDrawList(_scratch);
        for (int i = _scratch.Count - 1; i >= 0; i--)
        {
            var g = _scratch[i];
            if (g.RaycastTarget && g.ContainsScreenPoint(screenPoint)) return g;
        }
        return null;
    }

    /// <summary>Whether any widget lies under a screen point.</summary>
    public bool IsPointOverUi(Vector2 screenPoint) => Raycast(screenPoint) != null;

    /// <summary>True while a finger that began on a widget is held (and in the frame it lifts).</summary>
    public bool IsPointerOverUi(int fingerId) => _presses.ContainsKey(fingerId);

    public bool AnyPointerOverUi => _presses.Count > 0;

    /// <summary>The widget a finger pressed, if any.</summary>
    public Graphic? PressedBy(int fingerId) => _presses.TryGetValue(fingerId, out var p) ? p.Hit : null;

    /// <summary>Called by <see cref="Input.BeginFrame"/> once the frame's touches are known.</summary>
    public void ProcessPointers()
    {
        _drop.Clear();
        foreach (var (id, p) in _presses)
            if (p.Ended || !Input.TryGetTouch(id, out _)) _drop.Add(id);
        foreach (var id in _drop)
        {
            if (!_presses[id].Ended && _presses[id].Target is { } lost)
                Deliver(lost, t => t.OnPointerUp(new PointerEvent(id, _presses[id].PressPosition, Vector2.Zero, _presses[id].PressPosition), true));
            _presses.Remove(id);
        }

        foreach (var touch in Input.Touches)
        {
            if (touch.IsVirtual) continue;
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    Begin(touch);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    if (_presses.TryGetValue(touch.FingerId, out var held) && held.Target is { } t)
                    {
                        var ev = Event(touch, held);
                        if (IsGone(t)) { held.Target = null; Deliver(t, x => x.OnPointerUp(ev, true)); }
                        else Deliver(t, x => x.OnPointerDrag(ev));
                    }
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    if (_presses.TryGetValue(touch.FingerId, out var up))
                    {
                        up.Ended = true;
                        if (up.Target is { } target)
                        {
                            var ev = Event(touch, up);
                            bool canceled = touch.Phase == TouchPhase.Canceled || IsGone(target);
                            Deliver(target, x => x.OnPointerUp(ev, canceled));
                        }
                    }
                    break;
            }
        }
    }

    private void Begin(Touch touch)
    {
        var hit = Raycast(touch.Position);
        if (hit == null) return;
        var press = new Press { Hit = hit, PressPosition = touch.Position, Target = FindTarget(hit) };
        _presses[touch.FingerId] = press;
        if (press.Target is { } t) Deliver(t, x => x.OnPointerDown(Event(touch, press)));
    }

    private static PointerEvent Event(Touch t, Press p) => new(t.FingerId, t.Position, t.DeltaPosition, p.PressPosition);

    private static IPointerTarget? FindTarget(Graphic hit)
    {
        for (var tr = hit.Transform; tr != null; tr = tr.Parent)
        {
            foreach (var c in tr.GameObject.Components)
                if (c is IPointerTarget target && c.Enabled && !c.IsDestroyed) return target;
            if (tr.GameObject.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    private static bool IsGone(IPointerTarget t) => t is Component c && !c.IsActiveAndEnabled;

    private static void Deliver(IPointerTarget t, Action<IPointerTarget> call)
    {
        if (t is Component c) UiCalls.Guard(c, () => call(t));
        else call(t);
    }
}
