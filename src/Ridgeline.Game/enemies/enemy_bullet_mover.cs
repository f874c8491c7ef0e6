using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;
using Ridgeline.Game.Core;
using Ridgeline.Game.Mission;

namespace Ridgeline.Game.Enemies;

/// <summary>
/// An enemy bullet or rocket: flies straight to its aim point at a fixed speed and hurts the
/// player only when it passes through the player's trigger on the way. It is removed at the aim
/// point, not on contact. A rocket also blasts on contact and on arrival, where it may splash
/// the player.
/// </summary>
public class enemy_bullet_mover : Component
{
    public const float Speed = 150f;
    public const float RocketSplash = 7f;

    /// <summary>Aim point, written by the shooter right after creating the projectile; zero = not aimed.</summary>
    public Vector3 target;
    public float damage = 2f;
    public bool is_rocket;

    // Arrival waits for one physics step after the last move, so the trigger check has seen the
    // final stretch of the flight (frames without a physics step would otherwise skip it).
    private bool _steppedSinceMove = true;

    /// <summary>Where the projectile set off from: the player is told, to show where the fire came from.</summary>
    public Vector3 origin;

    protected override void Start()
    {
        origin = Transform.Position;
        if (!is_rocket) define_damage();
        if (target != Vector3.Zero) Transform.LookAt(target);
    }

    /// <summary>A bullet hurts more on later levels: half the level number, kept within 2 to 5.</summary>
    public void define_damage() => damage = Math.Clamp(GameManager.level_no / 2, 2, 5);

    protected override void FixedUpdate() => _steppedSinceMove = true;

    protected override void Update()
    {
        if (target == Vector3.Zero) return;
        if (Transform.Position != target)
        {
            Transform.Position = MathUtil.MoveTowards(Transform.Position, target, Speed * Time.DeltaTime);
            if (Time.DeltaTime > 0f) _steppedSinceMove = false;
            return;
        }
        if (!_steppedSinceMove) return;
        if (is_rocket)
        {
            SendMessage(Messages.show_explosion);
            var player = GameObject.FindWithTag(Tags.Player);
            if (GameRandom.Range(1, 5) == 3 && player != null)
            {
                player.SendMessage(Messages.make_damage, RocketSplash);
                player.SendMessage(Messages.incoming_fire_from, origin, SendMessageOptions.DontRequireReceiver);
            }
        }
        Destroy(GameObject);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Tags.Player)) return;
        other.GameObject.SendMessage(Messages.make_damage, damage);
        other.GameObject.SendMessage(Messages.incoming_fire_from, origin, SendMessageOptions.DontRequireReceiver);
        if (!is_rocket) return;
        SendMessage(Messages.show_explosion);
        SendMessage(Messages.Active);
    }
}
