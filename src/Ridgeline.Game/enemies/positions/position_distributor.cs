using Ridgeline.Engine;
using Ridgeline.Game.Enemies.Positions;

namespace Ridgeline.Game.Enemies;

/// <summary>
/// The wander-point pool on the object tagged "dest_wand": hands each rifleman a random free
/// wander point so that no two stroll to the same one. A point is freed only when its holder
/// draws its next one, so dead or alarmed riflemen keep theirs for the mission.
/// </summary>
public class position_distributor : Component
{
    public List<Transform?> wandering_pos = new();
    /// <summary>Occupancy per wander point: true = taken.</summary>
    public List<bool> pos_free_lock_wand = new();
    /// <summary>Index chosen by the last draw.</summary>
    public int counter_wand;

    // Riflemen draw before their own first frame, so the occupancy must exist from creation on.
    // A rifleman woken earlier in the same creation batch may already hold a point: keep it taken.
    protected override void Awake() => PositionPool.EnsureLocks(wandering_pos, pos_free_lock_wand);

    protected override void Start() => PositionPool.EnsureLocks(wandering_pos, pos_free_lock_wand);

    /// <summary>Every wander point free again.</summary>
    public void reset_locks()
    {
        pos_free_lock_wand.Clear();
        PositionPool.EnsureLocks(wandering_pos, pos_free_lock_wand);
    }

    /// <summary>
    /// Draws a wander point other than <paramref name="recieve"/> (the index held, or -1), frees
    /// the held one and calls <c>set_next_firing_pos</c> back with the new point.
    /// </summary>
    public void get_random_position(IWanderPointReceiver move_script, int recieve)
    {
        int c = PositionPool.Draw(wandering_pos, pos_free_lock_wand, recieve, nameof(position_distributor));
        if (c < 0) return;
        counter_wand = c;
        move_script.set_next_firing_pos(wandering_pos[c]!, c);
    }
}
