using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Frontend.Strings;

namespace Ridgeline.Game.Frontend.Settings;

/// <summary>
/// Shows the key of one action; pressed, it waits for the next key or mouse button and binds it.
/// Esc gives up and keeps the old key.
/// </summary>
public sealed class key_capture_button : Component
{
    public string action = "";
    public Text? caption;

    /// <summary>True while any of these waits for a key, so the menu's own keys stand aside.</summary>
    public static bool Capturing { get; private set; }

    /// <summary>The frame a wait ended in: its key (Esc, Enter) must not act on the menu as well.</summary>
    public static int EndedFrame { get; private set; } = -1;

    public bool Listening { get; private set; }
    private int _armedFrame;

    static key_capture_button() => Core.GameProcessState.Register(() =>
    {
        Capturing = false;
        EndedFrame = -1;
    });

    private static readonly Key[] Keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private static readonly MouseButton[] Buttons = Enum.GetValues<MouseButton>();

    protected override void Awake()
    {
        if (GetComponent<Button>() is { } b) b.OnClick = Listen;
    }

    protected override void OnEnable() => Show();

    protected override void Start() => Show();

    protected override void OnDisable() => Stop();

    public void Listen()
    {
        Listening = true;
        Capturing = true;
        // The press that asked for the key is not the key: the frame it came in is skipped.
        _armedFrame = Time.FrameCount;
        if (caption != null) FrontText.Set(caption, FrontText.Get(Str.press_a_key), language_changer.language_number);
    }

    protected override void Update()
    {
        if (!Listening || Time.FrameCount <= _armedFrame) return;
        if (Input.GetKeyDown(Key.Escape))
        {
            Stop();
            return;
        }
        foreach (var k in Keys)
            if (Input.GetKeyDown(k))
            {
                Bind(InputSourceKind.Key, (int)k);
                return;
            }
        foreach (var m in Buttons)
            if (Input.GetMouseButtonDown(m))
            {
                Bind(InputSourceKind.MouseButton, (int)m);
                return;
            }
    }

    private void Bind(InputSourceKind kind, int code)
    {
        key_bindings.Set(action, kind, code);
        Stop();
        // Another action may have handed its key over: every key button shows what it holds now.
        foreach (var other in FindObjectsOfType<key_capture_button>()) other.Show();
    }

    private void Stop()
    {
        if (Listening)
        {
            Capturing = false;
            EndedFrame = Time.FrameCount;
        }
        Listening = false;
        Show();
    }

    public void Show()
    {
        if (caption == null || Listening) return;
        caption.Value = key_bindings.Describe(InputBindings.Primary(action));
        caption.PreShaped = false;
    }
}
