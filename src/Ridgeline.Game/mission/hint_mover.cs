using System.Numerics;
using Ridgeline.Engine;

namespace Ridgeline.Game.Mission;

/// <summary>A tutorial hint marker: flies to its soldier, spinning, and vanishes on arrival.</summary>
public sealed class hint_mover : Component
{
    /// <summary>Spin about the marker's own x axis, degrees per second of game time.</summary>
    public const float SpinDegreesPerSecond = 100f;

    public GameObject? enemy_player;
    public float speed = 25f;

    public void get_enemy_obj(GameObject enemy_to_reach) => enemy_player = enemy_to_reach;

    protected override void Update()
    {
        if (enemy_player == null || enemy_player.IsDestroyed)
        {
            Destroy(GameObject);
            return;
        }
        var target = enemy_player.Transform.Position;
        var at = Transform.Position;
        var to = target - at;
        float step = speed * Time.DeltaTime;
        Transform.Position = to.Length() <= step ? target : at + Vector3.Normalize(to) * step;
        Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, SpinDegreesPerSecond * Time.DeltaTime * MathF.PI / 180f);
        if (Transform.Position == target) Destroy(GameObject);
    }
}
