using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;

namespace Ridgeline.Game.Enemies;

/// <summary>The blast of an enemy rocket: one explosion where it struck or landed.</summary>
public class enemy_rocket_blast : Component
{
    public float blast_scale = 1.2f;
    public bool exploded;
    /// <summary>The rocket struck the player (its flight carries on to the aim point regardless).</summary>
    public bool struck;

    public void show_explosion()
    {
        if (exploded) return;
        exploded = true;
        Effects.Spawn(EffectKind.Explosion, Transform.Position, blast_scale);
        // The rocket flies on to its aim point: hide it so one blast reads as the end of it.
        GetComponentsInChildren(_renderers);
        foreach (var r in _renderers) r.Enabled = false;
        _renderers.Clear();
    }

    // Filled and emptied within one call: a rocket's blast made an array of its renderers. Made
    // with the rocket: a shared one was made, and grew, at the first blast of a process.
    private readonly List<MeshRenderer> _renderers = new(8);

    public void Active() => struck = true;
}
