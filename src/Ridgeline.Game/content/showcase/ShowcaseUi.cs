/*
 * Builds a demo canvas in a single call to Build: one canvas, one panel inside it, and the widgets
 * hung under that panel through Add, which creates, attaches and places each graphic. After Build
 * returns, what moves on screen comes from callbacks and a component. The button's click handler
 * rewrites its own caption, the slider's handler Show updates the bar and the number label
 * together, and CycleFill redraws the ring on each Update. The handlers hold their widgets as
 * captured locals, so no static state is kept between two canvases.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;

namespace Ridgeline.Game.Content.Showcase;

/// <summary>
/// The showcase's widget panel: a button counting its clicks, a slider (mouse wheel too) driving a
/// horizontal fill bar, a reload-style radial fill that cycles by itself, and labels in Latin and
/// Arabic script.
/// </summary>
public static class ShowcaseUi
{
    // With vowel marks, so the showcase also shows them sitting over their letters.
    public const string ArabicGreeting = "مَرْحَبًا بِكُمْ في ريدجلاين";

    public static Canvas Build()
    {
        var canvas = new GameObject("showcase_ui").AddComponent<Canvas>();
        canvas.SortOrder = 10;

        var panel = Add<Panel>(canvas.GameObject, "panel", new Vector2(0, 0), new Vector2(20, 20), new Vector2(400, 330));
        panel.Color = new Color(0.05f, 0.07f, 0.05f, 0.7f);
        var p = panel.GameObject;

        var title = Add<Text>(p, "title", new Vector2(0, 0), new Vector2(16, 12), new Vector2(368, 36));
        title.Value = "Ridgeline - widgets";
        title.FontSize = 28;
        title.Alignment = TextAlignment.MiddleLeft;

        var arabic = Add<Text>(p, "arabic", new Vector2(0, 0), new Vector2(16, 52), new Vector2(368, 40));
        arabic.Value = ArabicGreeting;
        arabic.FontSize = 30;
        arabic.Alignment = TextAlignment.MiddleRight;
        arabic.Color = new Color(0.98f, 0.78f, 0.25f);

        var button = Add<Button>(p, "button", new Vector2(0, 0), new Vector2(16, 104), new Vector2(170, 48));
        button.Color = new Color(0.2f, 0.32f, 0.18f);
        var caption = Add<Text>(button.GameObject, "caption", new Vector2(0, 0), Vector2.Zero, new Vector2(170, 48));
        caption.Value = "Press me";
        caption.FontSize = 24;
        caption.RectTransform.Stretch();
        // The caption is worked out at click time from the button's own counter, so the wording
        // holds only if ClickCount already includes the press being handled: 1 gives "1 click", 2
        // gives "2 clicks".
        button.OnClick = () => caption.Value = button.ClickCount == 1 ? "1 click" : $"{button.ClickCount} clicks";

        var slider = Add<Slider>(p, "slider", new Vector2(0, 0), new Vector2(16, 180), new Vector2(368, 18));
        slider.MinValue = 0f;
        slider.MaxValue = 100f;
        slider.WholeNumbers = true;
        slider.WheelAxis = "zoom_wheel";
        slider.WheelStep = 5f;

        var barBack = Add<Image>(p, "bar_back", new Vector2(0, 0), new Vector2(16, 220), new Vector2(368, 22));
        barBack.Color = new Color(0.15f, 0.15f, 0.15f, 0.9f);
        // Takes the same rectangle as bar_back, so the dark back shows wherever the fill has not
        // reached; move or resize the two together.
        var bar = Add<Image>(p, "bar", new Vector2(0, 0), new Vector2(16, 220), new Vector2(368, 22));
        bar.Color = new Color(0.75f, 0.2f, 0.15f);
        bar.FillMethod = FillMethod.Horizontal;
        var value = Add<Text>(p, "value", new Vector2(0, 0), new Vector2(16, 246), new Vector2(200, 28));
        value.FontSize = 20;
        value.Alignment = TextAlignment.MiddleLeft;

        // The divisor must match slider.MaxValue: 60 gives a fill of 0.6 and the text "Value 60".
        void Show(float v)
        {
            bar.FillAmount = v / 100f;
            value.Value = $"Value {v:0}";
        }
        slider.OnValueChanged = Show;
        slider.Value = 60f;
        // Called directly so that the bar and label match the start value whether or not setting
        // Value raised the handler; a second run only assigns the same results.
        Show(slider.Value);

        var ringBack = Add<Image>(p, "ring_back", new Vector2(0, 0), new Vector2(300, 250), new Vector2(70, 70));
        ringBack.Color = new Color(0.15f, 0.15f, 0.15f, 0.9f);
        ringBack.FillMethod = FillMethod.Radial360;
        var ring = Add<Image>(p, "ring", new Vector2(0, 0), new Vector2(300, 250), new Vector2(70, 70));
        ring.Color = new Color(0.3f, 0.75f, 0.9f);
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = FillOrigin.Top;
        ring.RaycastTarget = false;
        ring.GameObject.AddComponent<CycleFill>().Seconds = 2.5f;

        return canvas;
    }

    private static T Add<T>(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size) where T : Graphic, new()
    {
        var obj = new GameObject(name, parent.Transform);
        var g = obj.AddComponent<T>();
        // Position and size are laid out against the parent's rectangle, so the caption's zero
        // position is the button's own corner.
        g.RectTransform.Place(anchor, position, size);
        return g;
    }

    /// <summary>Fills an image from empty to full over and over, like a reload timer.</summary>
    private sealed class CycleFill : Component
    {
        public float Seconds = 2f;
        private Image? _image;

        protected override void Start() => _image = GetComponent<Image>();

        protected override void Update()
        {
            // Skips objects without an Image, and a zero period, which would turn the remainder
            // below into NaN.
            if (_image == null || Seconds <= 0f) return;
            // With Seconds at 2.5, a time of 6 leaves a remainder of 1 and a fill of 0.4. Unscaled
            // time keeps the ring turning when the game's time scale changes.
            _image.FillAmount = (float)(Time.UnscaledTime % Seconds / Seconds);
        }
    }
}
