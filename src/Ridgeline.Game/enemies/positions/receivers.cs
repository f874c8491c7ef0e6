using Ridgeline.Engine;

namespace Ridgeline.Game.Enemies;

/// <summary>A rifleman that takes wander points from the <see cref="position_distributor"/>.</summary>
public interface IWanderPointReceiver
{
    void set_next_firing_pos(Transform next_position, int next_point_index);
}

/// <summary>A rifleman that takes firing points from the <see cref="dest_positions"/> pool.</summary>
public interface IFiringPointReceiver
{
    void set_next_firing_pos_for_firing(Transform next_position, int next_point_index);
}
