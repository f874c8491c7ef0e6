using Ridgeline.Engine;
using Ridgeline.Game.Core;

namespace Ridgeline.Game.Weapon;

/// <summary>
/// The kill camera's way home: once the bullet has struck, it flies to the player and removes
/// itself, which is when the enemies may move again.
/// </summary>
public sealed class goBack_to_player : Component
{
    /// <summary>Within this distance of the player the camera is home.</summary>
    public const float HomeDistance = 5f;

    public bool start_going_back;
    /// <summary>Units per game second.</summary>
    public float speed = 300f;
    public GameObject? target_obj;
    public Transform? player_trans;

    protected override void Start()
    {
        player_trans = GameObject.FindWithTag(Tags.Player)?.Transform;
    }

    public void start_backing(GameObject? target_to_look)
    {
        target_obj = target_to_look;
        start_going_back = true;
    }

    protected override void Update()
    {
        if (!start_going_back) return;
        if (player_trans == null || player_trans.GameObject.IsDestroyed)
        {
            player_trans = GameObject.FindWithTag(Tags.Player)?.Transform;
            if (player_trans == null)
            {
                // Nowhere to fly back to; ending here keeps the enemies from staying frozen.
                Log.Warning("golden bullet: no player to fly the kill camera back to");
                Finish();
                return;
            }
        }
        if (target_obj != null && !target_obj.IsDestroyed) Transform.LookAt(target_obj.Transform.Position);
        var home = player_trans.Position;
        Transform.Position = MathUtil.MoveTowards(Transform.Position, home, speed * Time.DeltaTime);
        var pos = Transform.Position;
        if (System.Numerics.Vector3.Distance(pos, home) < HomeDistance || pos == home) Finish();
    }

    /// <summary>Ends the way home at once (the kill camera skipped): the enemies may move again.</summary>
    public void finish_now()
    {
        if (!IsDestroyed) Finish();
    }

    private void Finish()
    {
        start_going_back = false;
        golden_effect_controller.is_golden_bullet = false;
        Destroy(GameObject);
    }
}
