using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Core;

namespace Ridgeline.Game.Mission;

/// <summary>
/// The words that go with a hint marker: a label on the HUD that rides just above the marker's
/// place on screen, so the hint reads at any distance. Leaves with its marker.
/// </summary>
public sealed class hint_label : Component
{
    public string words = "ENEMY";
    public Vector2 size = new(150f, 40f);
    public Color colour = new(1f, 0.85f, 0.2f);
    public Text? label;

    protected override void Start()
    {
        var hud = GameObject.FindWithTag(Tags.ingamegui);
        if (hud?.GetComponent<Canvas>() == null) return;
        var obj = new GameObject("hint_label", hud.Transform);
        label = obj.AddComponent<Text>();
        label.Value = words;
        label.FontSize = 26f;
        label.Color = colour;
        label.RaycastTarget = false;
        Place();
    }

    protected override void LateUpdate() => Place();

    private void Place()
    {
        var camera = Camera.Main;
        if (label == null || camera == null) return;
        var screen = camera.WorldToScreenPoint(Transform.Position);
        bool inFront = screen.Z > 0f;
        label.GameObject.SetActive(inFront);
        if (!inFront) return;
        float scale = label.RectTransform.ScaleFactor;
        if (scale <= 0f) scale = 1f;
        var at = new Vector2(screen.X, screen.Y) / scale;
        label.RectTransform.Place(Vector2.Zero, at - new Vector2(size.X / 2f, size.Y + 18f), size);
    }

    protected override void OnDestroy()
    {
        if (label != null && !label.IsDestroyed) Destroy(label.GameObject);
    }
}
