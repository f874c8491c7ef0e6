namespace Ridgeline.Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>Scale = screen height / reference height: the HUD keeps its height, wide screens get more room at the sides.</summary>
    ScaleWithHeight,
    /// <summary>Scale = screen width / reference width.</summary>
    ScaleWithWidth,
    /// <summary>One canvas unit is one pixel.</summary>
    ConstantPixelSize,
}

/// <summary>
/// A screen-space root for widgets. Its children are laid out in canvas units on a
/// <see cref="ReferenceWidth"/>×<see cref="ReferenceHeight"/> design (1280×720) and scaled to the
/// window; by default by height, so a layout authored at 720 lines fills any window's height and
/// anchors at the sides follow the window's edges. Canvases draw by ascending
/// <see cref="SortOrder"/>, widgets inside one in hierarchy order (later on top).
/// </summary>
public sealed class Canvas : Component
{
    private static int _sequence;

    public int SortOrder { get; set; }
    public float ReferenceWidth { get; set; } = 1280f;
    public float ReferenceHeight { get; set; } = 720f;
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithHeight;

    internal int Sequence { get; private set; }

    protected override void Awake() => Sequence = Interlocked.Increment(ref _sequence);

    protected override void OnEnable() => World.Current.GetSystem<UiSystem>().Register(this);

    protected override void OnDisable() => World.Current.FindSystem<UiSystem>()?.Unregister(this);

    /// <summary>Pixels per canvas unit for the current screen.</summary>
    public float ScaleFactor => ScaleFor(UiScreen.Width, UiScreen.Height);

    /// <summary>The player's interface size: multiplies every canvas's scale (1 as designed).</summary>
    public static float InterfaceScale
    {
        get => _interfaceScale;
        set => _interfaceScale = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 2f) : 1f;
    }

    private static float _interfaceScale = 1f;

    internal static void ResetProcessState()
    {
        _interfaceScale = 1f;
        _sequence = 0;
    }

    public float ScaleFor(int screenWidth, int screenHeight)
    {
        float k = ScaleMode switch
        {
            CanvasScaleMode.ScaleWithWidth => screenWidth / Math.Max(1f, ReferenceWidth),
            CanvasScaleMode.ConstantPixelSize => 1f,
            _ => screenHeight / Math.Max(1f, ReferenceHeight),
        };
        k *= _interfaceScale;
        return k > 0f && float.IsFinite(k) ? k : 1f;
    }

    /// <summary>The whole screen in canvas units.</summary>
    public UiRect CanvasRect
    {
        get
        {
            float k = ScaleFactor;
            return new UiRect(0, 0, UiScreen.Width / k, UiScreen.Height / k);
        }
    }
}
