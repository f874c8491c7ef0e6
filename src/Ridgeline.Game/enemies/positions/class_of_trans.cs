using Ridgeline.Engine;

namespace Ridgeline.Game.Enemies;

/// <summary>An ordered list of positions: a route, or a vehicle's start or end points.</summary>
public class class_of_trans : Component
{
    public List<Transform?> trasn = new();
}
