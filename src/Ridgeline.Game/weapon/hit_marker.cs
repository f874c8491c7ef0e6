using System.Runtime.CompilerServices;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;

namespace Ridgeline.Game.Weapon;

/// <summary>
/// The hit marker round the sight: shown for a moment when a shot hits an enemy, red for a head
/// or a kill. It counts real time, so it reads the same in the kill camera's slow motion.
/// </summary>
public sealed class hit_marker : Component
{
    public const float ShowSeconds = 0.3f;

    public Image[] strokes = Array.Empty<Image>();
    public Color body_hit = new(1f, 1f, 1f, 0.95f);
    public Color head_hit = new(1f, 0.22f, 0.15f, 0.95f);

    public int hits;
    private double _until = -1;

    protected override void Start()
    {
        if (_until < 0) GameObject.SetActive(false);
    }

    // Compiled on the code warm-up's worker, not ahead, as the rifle's shot is: first run at the first hit.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void show_hit(bool head)
    {
        hits++;
        foreach (var s in strokes) s.Color = head ? head_hit : body_hit;
        _until = Time.UnscaledTime + ShowSeconds;
        GameObject.SetActive(true);
    }

    protected override void Update()
    {
        if (Time.UnscaledTime < _until) return;
        _until = -1;
        GameObject.SetActive(false);
    }
}
