using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Frontend.Strings;

namespace Ridgeline.Game.Frontend.Settings;

/// <summary>A button that steps through a setting's choices, showing the current one in the interface language.</summary>
public sealed class setting_choice : Component
{
    public string[] values = Array.Empty<string>();
    /// <summary>What each value shows: a string-table key or the text itself.</summary>
    public string[] labels = Array.Empty<string>();
    public Func<string>? read;
    public Action<string>? write;
    public Text? caption;

    protected override void Awake()
    {
        if (GetComponent<Button>() is { } b) b.OnClick = Next;
    }

    protected override void OnEnable() => Show();

    protected override void Start() => Show();

    public int Index => Array.IndexOf(values, read?.Invoke());

    public void Next()
    {
        if (values.Length == 0) return;
        int i = (Index + 1) % values.Length;
        write?.Invoke(values[i]);
        Messaging.SendToMainCamera(Core.Messages.Click, null, SendMessageOptions.DontRequireReceiver);
        Show();
    }

    public void Show()
    {
        if (caption == null) return;
        int i = Index;
        string label = i >= 0 && i < labels.Length ? labels[i] : read?.Invoke() ?? "";
        int k = language_changer.language_number;
        FrontText.Set(caption, GameText.Tables[GameText.English].ContainsKey(label) ? GameText.Get(label, k) : label, k);
    }
}
