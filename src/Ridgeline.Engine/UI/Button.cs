namespace Ridgeline.Engine.UI;

/// <summary>
/// A pressable rectangle. A click (press and release on it) runs <see cref="OnClick"/> and every
/// message target. <see cref="IsPressed"/> stays true every frame a finger holds it, which is
/// what hold-to-fire reads. With <see cref="InputAction"/> set, the named input action (a mouse button,
/// a trigger) holds and clicks it too, so one button serves touch and desktop alike.
/// </summary>
public sealed class Button : Graphic, IPointerTarget
{
    private readonly List<UiMessageTarget> _targets = new();
    private int _finger = -1;
    private bool _inside;
    private int _pressedFrame = -1;
    private bool _actionHeldLast;

    public bool Interactable { get; set; } = true;
    public Action? OnClick { get; set; }
    /// <summary>Input action that also drives this button (e.g. "fire", "zoom"); null for none.</summary>
    public string? InputAction { get; set; }
    public string? Sprite { get; set; }

    public Color NormalTint { get; set; } = Color.White;
    public Color PressedTint { get; set; } = new(0.7f, 0.7f, 0.7f);
    public Color DisabledTint { get; set; } = new(0.5f, 0.5f, 0.5f, 0.6f);

    /// <summary>Every click of any button, after its handlers ran (input traces, tests).</summary>
    public static event Action<Button>? AnyClicked;

    /// <summary>Clicks so far (handy for counting and for tests).</summary>
    public int ClickCount { get; private set; }

    public ListView<UiMessageTarget> Targets => _targets;

    /// <summary>On click, sends the operation by name to the target's object.</summary>
    public void AddTarget(GameObject target, string operation, object? argument = null) =>
        _targets.Add(new UiMessageTarget(target, operation, argument));

    public void AddTarget(Component target, string operation, object? argument = null) =>
        AddTarget(target.GameObject, operation, argument);

    public void ClearTargets() => _targets.Clear();

    private bool Usable => Interactable && IsActiveAndEnabled;

    /// <summary>Held this frame by a finger on it, or by its input action.</summary>
    public bool IsPressed => Usable && ((_finger >= 0 && _inside) || ActionHeld);

    /// <summary>Became pressed this frame.</summary>
    public bool WasPressedThisFrame =>
        Usable && ((_finger >= 0 && _pressedFrame == Time.FrameCount) || (InputAction != null && Input.GetButtonDown(InputAction)));

    public Color CurrentTint => !Usable ? DisabledTint : IsPressed ? PressedTint : NormalTint;

    private bool ActionHeld => InputAction != null && Input.GetButton(InputAction);

    /// <summary>Clicks it from code; ignored while it cannot be used.</summary>
    public bool Click()
    {
        if (!Usable) return false;
        ClickCount++;
        if (OnClick != null) UiCalls.Guard(this, OnClick);
        foreach (var t in _targets.ToArray()) UiCalls.Guard(this, () => t.Send(null));
        AnyClicked?.Invoke(this);
        return true;
    }

    protected override void Update()
    {
        if (InputAction == null) return;
        bool held = Input.GetButton(InputAction);
        if (held && !_actionHeldLast) Click();
        _actionHeldLast = held;
    }

    protected override void OnDisable()
    {
        _finger = -1;
        _inside = false;
        _actionHeldLast = false;
    }

    void IPointerTarget.OnPointerDown(PointerEvent e)
    {
        _finger = e.FingerId;
        _inside = true;
        _pressedFrame = Time.FrameCount;
    }

    void IPointerTarget.OnPointerDrag(PointerEvent e)
    {
        if (e.FingerId == _finger) _inside = ContainsScreenPoint(e.Position);
    }

    void IPointerTarget.OnPointerUp(PointerEvent e, bool canceled)
    {
        if (e.FingerId != _finger) return;
        bool inside = ContainsScreenPoint(e.Position);
        _finger = -1;
        _inside = false;
        if (!canceled && inside) Click();
    }
}
