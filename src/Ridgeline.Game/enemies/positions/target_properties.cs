using Ridgeline.Engine;

namespace Ridgeline.Game.Enemies;

/// <summary>
/// What kind of firing point a marker is: plain (both flags off), blocker (the rifleman crouches
/// behind cover between cycles) or pillar (it moves on once to <see cref="pillar_new_destination"/>).
/// </summary>
public class target_properties : Component
{
    /// <summary>Where a rifleman moves on to from this point when it is a pillar.</summary>
    public Transform? pillar_new_destination;
    public bool is_pillar;
    public bool is_blocker;

    public Transform? get_pillar_new_destination() => pillar_new_destination;
}
