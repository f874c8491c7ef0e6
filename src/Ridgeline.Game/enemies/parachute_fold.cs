using System.Numerics;
using System.Runtime.CompilerServices;
using Ridgeline.Engine;

namespace Ridgeline.Game.Enemies;

/// <summary>A parachute canopy that, once its soldier has landed, sags and folds away, then hides.</summary>
public class parachute_fold : Component
{
    public float fold_time = 0.6f;
    public bool folding;
    public float progress;

    private Vector3 _open;

    // Compiled on the code warm-up's worker, not ahead: run once per spawn, too rarely for the
    // runtime to recompile it, and its first run bound each call in a frame of play.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Awake() => _open = Transform.LocalScale;

    public void fold() => folding = true;

    protected override void Update()
    {
        if (!folding) return;
        progress = MathF.Min(1f, progress + Time.DeltaTime / fold_time);
        // Collapses from the top down and a little sideways, as cloth settling over the man.
        Transform.LocalScale = new Vector3(_open.X * (1f - 0.6f * progress), _open.Y * (1f - progress), _open.Z * (1f - 0.6f * progress));
        if (progress < 1f) return;
        folding = false;
        GameObject.SetActive(false);
    }
}
