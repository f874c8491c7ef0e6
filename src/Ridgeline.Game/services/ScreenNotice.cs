/*
 * Puts one line of text on a persistent canvas and removes it after a countdown. Show destroys any
 * earlier notice, builds the objects and hands text and time to the new component. Update then
 * counts down and destroys the whole object.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Content;

namespace Ridgeline.Game.Services;

/// <summary>A short line at the bottom of the screen ("Invitation copied…"), shown for a few real seconds.</summary>
public sealed class ScreenNotice : Component
{
    public const float Seconds = 2.5f;
    public const int SortOrder = 950;

    private static ScreenNotice? _current;
    private float _left;

    /// <summary>The line on screen now, or null.</summary>
    public static string? Current => _current != null && !_current.IsDestroyed ? _current.Text : null;

    public string Text { get; private set; } = "";

    static ScreenNotice() => Core.GameProcessState.Register(() => _current = null);

    public static void Show(string text)
    {
        // Notices replace each other rather than queue: a second call drops the first line and
        // starts a full countdown.
        if (_current != null && !_current.IsDestroyed) Destroy(_current.GameObject);
        var root = new GameObject("screen_notice");
        DontDestroyOnLoad(root);
        root.AddComponent<Canvas>().SortOrder = SortOrder;
        var panel = HudLayout.Panel(root, "screen_notice_panel", HudLayout.Bottom, new Vector2(0f, -90f), new Vector2(720f, 60f), HudLayout.Backdrop);
        panel.RaycastTarget = false;
        HudLayout.Label(panel.GameObject, "screen_notice_text", text, HudLayout.TopLeft, Vector2.Zero, new Vector2(720f, 60f), 26f).RectTransform.Stretch();
        _current = root.AddComponent<ScreenNotice>();
        _current.Text = text;
        _current._left = Seconds;
    }

    protected override void Update()
    {
        // Unscaled time keeps the countdown running while the game's time scale is zero.
        _left -= Time.UnscaledDeltaTime;
        if (_left > 0f) return;
        // A replaced notice must not clear the reference to its successor.
        if (_current == this) _current = null;
        Destroy(GameObject);
    }
}
