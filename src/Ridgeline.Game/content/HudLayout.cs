using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;

namespace Ridgeline.Game.Content;

/// <summary>
/// Small builders for the mission's screen widgets, laid out on the 1280×720 canvas
/// (origin top-left, +Y down). Anchors are the named corners and edges of the parent.
/// </summary>
internal static class HudLayout
{
    public static readonly Vector2 TopLeft = new(0f, 0f), Top = new(0.5f, 0f), TopRight = new(1f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f), Center = new(0.5f, 0.5f), Right = new(1f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0f, 1f), Bottom = new(0.5f, 1f), BottomRight = new(1f, 1f);

    public static readonly Color Ink = new(0.96f, 0.95f, 0.88f);
    public static readonly Color Accent = new(0.98f, 0.78f, 0.25f);
    public static readonly Color ButtonFace = new(0.16f, 0.2f, 0.14f, 0.94f);
    public static readonly Color Backdrop = new(0.04f, 0.05f, 0.04f, 0.72f);

    /// <summary>A group that fills its parent and draws nothing itself.</summary>
    public static GameObject Group(GameObject parent, string name)
    {
        var obj = new GameObject(name, parent.Transform);
        obj.AddComponent<RectTransform>().Stretch();
        return obj;
    }

    public static Panel Panel(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var obj = new GameObject(name, parent.Transform);
        var panel = obj.AddComponent<Panel>();
        panel.Color = color;
        panel.RectTransform.Place(anchor, position, size);
        return panel;
    }

    /// <summary>A full-screen tint that lets touches through.</summary>
    public static Image Overlay(GameObject parent, string name, Color color)
    {
        var obj = new GameObject(name, parent.Transform);
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
        image.RectTransform.Stretch();
        return image;
    }

    public static Text Label(GameObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize, Color? color = null, TextAlignment alignment = TextAlignment.MiddleCenter)
    {
        var obj = new GameObject(name, parent.Transform);
        var label = obj.AddComponent<Text>();
        label.Value = text;
        label.FontSize = fontSize;
        label.Color = color ?? Ink;
        label.Alignment = alignment;
        label.RectTransform.Place(anchor, position, size);
        // Screen words authored in English follow the interface language.
        Frontend.language_changer.ForEnglish(label);
        return label;
    }

    /// <summary>A pressable face with a caption; the caption does not catch touches.</summary>
    public static Button Button(GameObject parent, string name, string caption, Vector2 anchor, Vector2 position,
        Vector2 size, Action onClick, float fontSize = 30f)
    {
        var obj = new GameObject(name, parent.Transform);
        var button = obj.AddComponent<Button>();
        button.Color = ButtonFace;
        button.OnClick = onClick;
        button.RectTransform.Place(anchor, position, size);
        Label(obj, name + "_caption", caption, TopLeft, Vector2.Zero, size, fontSize).RectTransform.Stretch();
        return button;
    }
}
