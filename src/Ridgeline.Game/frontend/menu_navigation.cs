using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;

namespace Ridgeline.Game.Frontend;

/// <summary>Marks the button that Esc or the pad's B presses on its panel (back, no, close).</summary>
public sealed class menu_back : Component
{
}

/// <summary>
/// Drives the menu without a mouse: arrows, the D-pad or the left stick move a highlight between the
/// buttons and sliders of the panel on top, Enter, Space or A presses the highlighted one, left and right
/// move a highlighted slider, and Esc or B presses the panel's back button. The mouse keeps working; the
/// highlight follows it when it moves over a button.
/// </summary>
public sealed class menu_navigation : Component
{
    /// <summary>The panel roots, bottom first; the last active one with something to press is on top.</summary>
    public GameObject? canvas;
    /// <summary>Called by Esc or B when the top panel has no back button (the main panel asks to quit).</summary>
    public Action? on_back_without_button;
    /// <summary>Esc and B go back here; off where another component owns them (the mission's pause key).</summary>
    public bool handles_back = true;
    /// <summary>When the highlight may act at all (the mission HUD: not while playing); always when null.</summary>
    public Func<bool>? active_when;

    public const float RepeatDelay = 0.4f, RepeatEvery = 0.12f, StickThreshold = 0.5f, SliderStep = 0.05f;
    public static readonly Color FocusColor = new(0.98f, 0.78f, 0.25f, 1f);

    private Graphic? _focus;
    private readonly Image[] _frame = new Image[4];
    private Vector2 _lastMouse;
    private Vector2 _heldDirection;
    private double _nextRepeat;

    public Graphic? Focused => _focus != null && _focus.IsActiveAndEnabled ? _focus : null;

    protected override void Start()
    {
        canvas ??= GameObject;
        var frameRoot = new GameObject("focus_frame", canvas.Transform);
        frameRoot.AddComponent<RectTransform>().Stretch();
        for (int i = 0; i < 4; i++)
        {
            var bar = new GameObject("focus_edge_" + i, frameRoot.Transform).AddComponent<Image>();
            bar.Color = FocusColor;
            bar.RaycastTarget = false;
            bar.RectTransform.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero);
            _frame[i] = bar;
        }
        _lastMouse = Input.MousePosition;
    }

    protected override void Update()
    {
        // A key button waiting for its key gets every key, Esc included.
        if (active_when != null && !active_when())
        {
            _focus = null;
            DrawFrame();
            return;
        }
        if (Settings.key_capture_button.Capturing || Settings.key_capture_button.EndedFrame == Time.FrameCount)
        {
            DrawFrame();
            return;
        }
        var candidates = Candidates();
        if (_focus != null && !candidates.Contains(_focus)) _focus = null;

        // The mouse takes the highlight when it moves over something it could press.
        if (Input.MousePosition != _lastMouse)
        {
            _lastMouse = Input.MousePosition;
            foreach (var c in candidates)
                if (c.ContainsScreenPoint(_lastMouse)) _focus = c;
        }

        var dir = Direction();
        if (dir != Vector2.Zero)
        {
            if (_focus == null) _focus = First(candidates);
            else if (_focus is Slider s && dir.Y == 0f) Nudge(s, dir.X);
            else _focus = Nearest(candidates, _focus, dir) ?? _focus;
        }

        bool alt = Input.GetKey(Key.LeftAlt) || Input.GetKey(Key.RightAlt); // Alt+Enter is the full-screen switch
        if (Pressed(Key.Enter) && !alt || Pressed(Key.Space) || Input.GetGamepadButtonDown(GamepadButton.South))
        {
            if (_focus is Button b) b.Click();
            // A screen with one thing to press (the mission's start) takes Enter at once.
            else if (_focus == null && candidates.Count == 1 && candidates[0] is Button only) only.Click();
            else if (_focus == null) _focus = First(candidates);
        }

        if (handles_back && (Pressed(Key.Escape) || Input.GetGamepadButtonDown(GamepadButton.East))) Back();

        DrawFrame();
    }

    private static bool Pressed(Key k) => Input.GetKeyDown(k);

    /// <summary>Presses the top panel's back button, or asks the menu what Esc means there.</summary>
    public void Back()
    {
        var top = TopPanel();
        var back = top?.GetComponentsInChildren<menu_back>().Select(m => m.GetComponent<Button>()).FirstOrDefault(b => b != null && b.IsActiveAndEnabled);
        if (back != null) back.Click();
        else on_back_without_button?.Invoke();
    }

    /// <summary>The direction asked this frame, with key repeat while held.</summary>
    private Vector2 Direction()
    {
        var held = Vector2.Zero;
        if (Input.GetKey(Key.Up) || Input.GetGamepadButton(GamepadButton.DpadUp) || Input.GetGamepadAxis(GamepadAxis.LeftY) > StickThreshold) held = new(0, -1);
        else if (Input.GetKey(Key.Down) || Input.GetGamepadButton(GamepadButton.DpadDown) || Input.GetGamepadAxis(GamepadAxis.LeftY) < -StickThreshold) held = new(0, 1);
        else if (Input.GetKey(Key.Left) || Input.GetGamepadButton(GamepadButton.DpadLeft) || Input.GetGamepadAxis(GamepadAxis.LeftX) < -StickThreshold) held = new(-1, 0);
        else if (Input.GetKey(Key.Right) || Input.GetGamepadButton(GamepadButton.DpadRight) || Input.GetGamepadAxis(GamepadAxis.LeftX) > StickThreshold) held = new(1, 0);

        if (held == Vector2.Zero)
        {
            _heldDirection = Vector2.Zero;
            return Vector2.Zero;
        }
        if (held != _heldDirection)
        {
            _heldDirection = held;
            _nextRepeat = Time.UnscaledTime + RepeatDelay;
            return held;
        }
        if (Time.UnscaledTime >= _nextRepeat)
        {
            _nextRepeat = Time.UnscaledTime + RepeatEvery;
            return held;
        }
        return Vector2.Zero;
    }

    /// <summary>
    /// The panels that take input now: every active panel root, except that a modal one (a root that
    /// covers the screen and catches the pointer itself, like the exit question) hides those under it.
    /// </summary>
    private List<GameObject> LivePanels()
    {
        // Asked every frame: one kept list (read it before asking again).
        var live = _live;
        live.Clear();
        if (canvas == null) return live;
        foreach (var child in canvas.Transform.Children)
        {
            var obj = child.GameObject;
            if (!obj.ActiveInHierarchy || obj.Name == "focus_frame") continue;
            if (obj.GetComponent<Graphic>() is { RaycastTarget: true }) live.Clear();
            live.Add(obj);
        }
        return live;
    }

    /// <summary>The panel Esc goes back from: the last live one with a back button, else the last live one.</summary>
    private GameObject? TopPanel()
    {
        var live = LivePanels();
        for (int i = live.Count - 1; i >= 0; i--)
            if (live[i].GetComponentsInChildren<menu_back>().Any(m => m.IsActiveAndEnabled)) return live[i];
        return live.Count > 0 ? live[^1] : null;
    }

    private static bool Usable(Button b) => b.IsActiveAndEnabled && b.Interactable;

    /// <summary>
    /// What can be highlighted: the usable buttons and sliders of the live panels that no later panel's
    /// card covers (a highlight drawn over another panel's card would point at something out of sight).
    /// </summary>
    /// <remarks>Made every frame into one kept list: read it before asking again.</remarks>
    public List<Graphic> Candidates()
    {
        var list = _candidateList;
        list.Clear();
        var live = LivePanels();
        for (int i = 0; i < live.Count; i++)
        {
            live[i].GetComponentsInChildren(_graphics);
            foreach (var g in _graphics)
                if ((g is Button b && Usable(b) || g is Slider s && s.IsActiveAndEnabled && s.Interactable) && !Covered(g, live, i))
                    list.Add(g);
        }
        _graphics.Clear();
        return list;
    }

    private readonly List<GameObject> _live = new();
    private readonly List<Graphic> _candidateList = new(), _graphics = new();

    /// <summary>Whether a visible card of a later panel, one that catches the pointer, lies over the graphic's centre.</summary>
    private static bool Covered(Graphic g, List<GameObject> live, int panel)
    {
        var centre = g.ScreenRect.Center;
        for (int j = panel + 1; j < live.Count; j++)
            foreach (var child in live[j].Transform.Children)
                if (child.GameObject.ActiveSelf && child.GameObject.GetComponent<Image>() is { IsActiveAndEnabled: true, RaycastTarget: true } card
                    && card.Color.A > 0f && card.ScreenRect.Contains(centre))
                    return true;
        return false;
    }

    private static Graphic? First(List<Graphic> candidates) =>
        candidates.OrderBy(c => c.ScreenRect.Y).ThenBy(c => c.ScreenRect.X).FirstOrDefault();

    /// <summary>The candidate whose centre lies most nearly in the asked direction, closest first.</summary>
    public static Graphic? Nearest(List<Graphic> candidates, Graphic from, Vector2 dir)
    {
        var origin = from.ScreenRect.Center;
        Graphic? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in candidates)
        {
            if (c == from) continue;
            var d = c.ScreenRect.Center - origin;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(dir.X != 0 ? d.Y : d.X);
            float score = along + 2.5f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        return best;
    }

    private static void Nudge(Slider s, float sign)
    {
        float span = s.MaxValue - s.MinValue;
        if (s.Direction == SliderDirection.RightToLeft) sign = -sign;
        s.Value = Math.Clamp(s.Value + sign * SliderStep * span, s.MinValue, s.MaxValue);
    }

    private void DrawFrame()
    {
        var f = Focused;
        float scale = canvas?.GetComponent<Canvas>()?.ScaleFactor ?? 1f;
        for (int i = 0; i < 4; i++) _frame[i].Enabled = f != null;
        if (f == null) return;
        var r = f.ScreenRect;
        // Canvas units from screen pixels; the frame sits just outside the highlighted rectangle.
        float x = r.X / scale - 5f, y = r.Y / scale - 5f, w = r.Width / scale + 10f, h = r.Height / scale + 10f, t = 4f;
        _frame[0].RectTransform.Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, t));
        _frame[1].RectTransform.Place(Vector2.Zero, new Vector2(x, y + h - t), new Vector2(w, t));
        _frame[2].RectTransform.Place(Vector2.Zero, new Vector2(x, y), new Vector2(t, h));
        _frame[3].RectTransform.Place(Vector2.Zero, new Vector2(x + w - t, y), new Vector2(t, h));
    }
}
