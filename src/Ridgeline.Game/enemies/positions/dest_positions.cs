using Ridgeline.Engine;
using Ridgeline.Game.Enemies.Positions;

namespace Ridgeline.Game.Enemies;

/// <summary>
/// The firing-point pool on the object tagged "dest_pos", and the assault soldiers' attack routes
/// (entry i for spawn id i; its first position is where that soldier attacks from).
/// </summary>
public class dest_positions : Component
{
    public List<class_of_trans?> array_class_of_trans = new();
    public List<Transform?> dest_pos = new();
    /// <summary>Occupancy per firing point: true = taken.</summary>
    public List<bool> pos_free_lock_fired = new();
    /// <summary>Index chosen by the last draw.</summary>
    public int counter_fired;

    // Ready from creation on: an alarmed rifleman may draw before any Start has run.
    // A rifleman woken earlier in the same creation batch may already hold a point: keep it taken.
    protected override void Awake() => PositionPool.EnsureLocks(dest_pos, pos_free_lock_fired);

    protected override void Start() => PositionPool.EnsureLocks(dest_pos, pos_free_lock_fired);

    /// <summary>Every firing point free again.</summary>
    public void reset_locks()
    {
        pos_free_lock_fired.Clear();
        PositionPool.EnsureLocks(dest_pos, pos_free_lock_fired);
    }

    /// <summary>
    /// Draws a firing point other than <paramref name="recieve"/> (the index held, or -1), frees
    /// the held one and calls <c>set_next_firing_pos_for_firing</c> back with the new point.
    /// </summary>
    public void get_random_position_for_firing(IFiringPointReceiver movement_script, int recieve)
    {
        int c = DrawFiringPoint(recieve);
        if (c >= 0) movement_script.set_next_firing_pos_for_firing(dest_pos[c]!, c);
    }

    /// <summary>
    /// The same draw without the call back: the index of the point now held (its transform is
    /// <c>dest_pos[index]</c>), or -1 when none is free.
    /// </summary>
    public int DrawFiringPoint(int recieve)
    {
        int c = PositionPool.Draw(dest_pos, pos_free_lock_fired, recieve, nameof(dest_positions));
        if (c >= 0) counter_fired = c;
        return c;
    }
}
