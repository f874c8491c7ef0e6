using Ridgeline.Engine;

namespace Ridgeline.Game.Frontend;

/// <summary>Before its first frame, takes its object out from under its parent, where it stands in the world.</summary>
public sealed class disbale_parent : Component
{
    protected override void Start() => Transform.SetParent(null, worldPositionStays: true);
}

/// <summary>The same as <see cref="disbale_parent"/>, under its other name.</summary>
public sealed class remove_parent : Component
{
    protected override void Start() => Transform.SetParent(null, worldPositionStays: true);
}
