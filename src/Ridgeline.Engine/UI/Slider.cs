namespace Ridgeline.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, always clamped (and rounded
/// with <see cref="WholeNumbers"/>). Pressing or dragging along its rectangle sets the value;
/// <see cref="WheelAxis"/> lets an input axis (the mouse wheel) nudge it. Every real change
/// runs <see cref="OnValueChanged"/> and sends the new value to the message targets.
/// </summary>
public sealed class Slider : Graphic, IPointerTarget
{
    private readonly List<UiMessageTarget> _targets = new();
    private float _min, _max = 1f, _value;
    private bool _whole;
    private int _finger = -1;

    public Slider() => Color = new Color(0.2f, 0.2f, 0.2f, 0.8f);

    public bool Interactable { get; set; } = true;
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public Action<float>? OnValueChanged { get; set; }
    public Color FillColor { get; set; } = new(0.85f, 0.75f, 0.3f);
    public Color HandleColor { get; set; } = Color.White;

    /// <summary>Input axis whose value moves the slider by <see cref="WheelStep"/> per unit (e.g. "zoom_wheel").</summary>
    public string? WheelAxis { get; set; }
    /// <summary>Value change per wheel notch; 0 means a tenth of the range.</summary>
    public float WheelStep { get; set; }

    public bool IsDragging => _finger >= 0;

    public float MinValue
    {
        get => _min;
        set { _min = value; if (_max < _min) _max = _min; Value = _value; }
    }

    public float MaxValue
    {
        get => _max;
        set { _max = value; if (_min > _max) _min = _max; Value = _value; }
    }

    public bool WholeNumbers
    {
        get => _whole;
        set { _whole = value; Value = _value; }
    }

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    /// <summary>The value as 0..1 of the range.</summary>
    public float NormalizedValue
    {
        get => _max > _min ? (_value - _min) / (_max - _min) : 0f;
        set => Value = _min + Math.Clamp(value, 0f, 1f) * (_max - _min);
    }

    public void AddTarget(GameObject target, string operation) => _targets.Add(new UiMessageTarget(target, operation));
    public void AddTarget(Component target, string operation) => AddTarget(target.GameObject, operation);

    private void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) v = _min;
        v = Math.Clamp(v, _min, _max);
        if (_whole) v = Math.Clamp(MathF.Round(v), _min, _max);
        if (v == _value) return;
        _value = v;
        if (!notify) return;
        if (OnValueChanged != null) UiCalls.Guard(this, () => OnValueChanged(v));
        foreach (var t in _targets.ToArray()) UiCalls.Guard(this, () => t.Send(v));
    }

    private bool Usable => Interactable && IsActiveAndEnabled;

    /// <summary>0..1 along the slider's direction for a screen point.</summary>
    public float NormalizedAt(System.Numerics.Vector2 p)
    {
        var r = ScreenRect;
        float t = Direction switch
        {
            SliderDirection.RightToLeft => (r.XMax - p.X) / Math.Max(1e-6f, r.Width),
            SliderDirection.BottomToTop => (r.YMax - p.Y) / Math.Max(1e-6f, r.Height),
            SliderDirection.TopToBottom => (p.Y - r.Y) / Math.Max(1e-6f, r.Height),
            _ => (p.X - r.X) / Math.Max(1e-6f, r.Width),
        };
        return Math.Clamp(t, 0f, 1f);
    }

    protected override void Update()
    {
        if (WheelAxis == null || !Interactable) return;
        float a = Input.GetAxis(WheelAxis);
        if (a == 0f) return;
        float step = WheelStep > 0f ? WheelStep : (_max - _min) / 10f;
        if (_whole) step = Math.Max(1f, MathF.Round(step));
        Value = _value + a * step;
    }

    protected override void OnDisable() => _finger = -1;

    void IPointerTarget.OnPointerDown(PointerEvent e)
    {
        if (!Usable) return;
        _finger = e.FingerId;
        NormalizedValue = NormalizedAt(e.Position);
    }

    void IPointerTarget.OnPointerDrag(PointerEvent e)
    {
        if (e.FingerId != _finger || !Usable) return;
        NormalizedValue = NormalizedAt(e.Position);
    }

    void IPointerTarget.OnPointerUp(PointerEvent e, bool canceled)
    {
        if (e.FingerId != _finger) return;
        if (!canceled && Usable) NormalizedValue = NormalizedAt(e.Position);
        _finger = -1;
    }
}
