using System.Runtime.CompilerServices;
using Ridgeline.Engine;
using Ridgeline.Engine.Animation;
using Ridgeline.Engine.Physics;

namespace Ridgeline.Game.Enemies;

/// <summary>
/// What is left of a soldier once it dies: its colliders go (a body on the ground stops no
/// shots), its bar is hidden, and some seconds after the death clip has played out the body is
/// removed through <see cref="enemy_damage.destroy_me"/>. The positions it held stay taken.
/// </summary>
public class soldier_remains : Component
{
    public const string DeadTag = "dead";

    public float linger = 4f;
    public GameObject? health_bar;
    public bool body_down;

    private enemy_damage? _health;
    private Animator? _anim;
    private bool _seenDeath;
    private double _downAt;

    protected override void Start()
    {
        _health = GetComponent<enemy_damage>();
        _anim = GetComponentInChildren<Animator>();
    }

    protected override void Update()
    {
        if (_health == null || !_health.is_dead) return;
        if (!_seenDeath) LayDown();
        if (!body_down)
        {
            // Without a controller there is no death clip to wait for.
            var state = _anim is { HasController: true } a ? a.GetCurrentAnimatorStateInfo(0) : default;
            if (state.IsValid && !(state.IsTag(DeadTag) && state.NormalizedTime >= 1f)) return;
            body_down = true;
            _downAt = Time.GameTime;
        }
        if (Time.GameTime - _downAt < linger) return;
        // One body goes per frame: removing a soldier takes some fifty objects with it, and an air
        // strike's bodies would all go in one frame. The others wait a frame each, out of sight.
        if (_lastRemovalFrame == Time.FrameCount) return;
        RemoveBody();
    }

    // Compiled on the code warm-up's worker, not ahead: first run at the first soldier killed in a
    // mission, and once per death, too rarely for the runtime to recompile it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void LayDown()
    {
        _seenDeath = true;
        GetComponentsInChildren(Scratch);
        foreach (var c in Scratch) c.Enabled = false;
        Scratch.Clear();
        health_bar?.SetActive(false);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RemoveBody()
    {
        _lastRemovalFrame = Time.FrameCount;
        _health!.destroy_me();
    }

    private static int _lastRemovalFrame = -1;

    // Filled and emptied within one call: at every kill an array of some twenty colliders was made.
    private static readonly List<Collider> Scratch = new(32);

    static soldier_remains()
    {
        Core.GameProcessState.Register(() => _lastRemovalFrame = -1);
    }
}
