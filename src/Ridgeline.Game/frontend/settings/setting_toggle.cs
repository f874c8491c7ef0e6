/*
 * Flips an on/off setting through its read and write delegates and captions the button in the
 * interface language; it keeps no copy of the state, so each redraw asks the setting again.
 */
using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Frontend.Strings;

namespace Ridgeline.Game.Frontend.Settings;

/// <summary>An on/off button for one setting.</summary>
public sealed class setting_toggle : Component
{
    public Func<bool>? read;
    public Action<bool>? write;
    public Text? caption;

    protected override void Awake()
    {
        if (GetComponent<Button>() is { } b) b.OnClick = Flip;
    }

    protected override void OnEnable() => Show();

    protected override void Start() => Show();

    public void Flip()
    {
        if (read == null) return;
        write?.Invoke(!read());
        Messaging.SendToMainCamera(Core.Messages.Click, null, SendMessageOptions.DontRequireReceiver);
        // Show calls read again, so the caption tells what the setting now holds, even if write is
        // null or changed nothing.
        Show();
    }

    public void Show()
    {
        if (caption == null || read == null) return;
        int k = language_changer.language_number;
        FrontText.Set(caption, GameText.Get(read() ? Str.on : Str.off, k), k);
    }
}
