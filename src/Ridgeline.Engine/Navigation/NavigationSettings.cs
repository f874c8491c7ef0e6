namespace Ridgeline.Engine.Navigation;

/// <summary>How the walkable grid is laid out and what blocks it.</summary>
public sealed class NavigationSettings
{
    /// <summary>Side of one grid cell in world units.</summary>
    public float CellSize { get; set; } = 1f;

    /// <summary>Obstacle boxes grow by this much so an agent's centre keeps its body clear of them.</summary>
    public float AgentRadius { get; set; } = 0.5f;

    /// <summary>Boxes whose bottom is at least this far above the ground leave room to walk under.</summary>
    public float AgentHeight { get; set; } = 1.8f;

    /// <summary>Boxes whose top is at most this far above the ground are stepped over (floors, kerbs).</summary>
    public float StepHeight { get; set; } = 0.4f;

    /// <summary>Steepest walkable terrain, in degrees from level.</summary>
    public float MaxSlope { get; set; } = 40f;

    /// <summary>Open ground kept around obstacles (and agents) when the scene has no terrain.</summary>
    public float Padding { get; set; } = 10f;

    /// <summary>Greed of the path search; see <see cref="NavigationGrid.HeuristicWeight"/>.</summary>
    public float HeuristicWeight { get; set; } = 1.1f;

    /// <summary>A grid larger than this gets coarser cells instead of eating memory.</summary>
    public int MaxCells { get; set; } = 4_000_000;
}

/// <summary>How far a path got.</summary>
public enum NavigationPathStatus
{
    /// <summary>The path ends at the destination (or the walkable point nearest to it).</summary>
    Complete,
    /// <summary>The destination cannot be reached; the path ends as close to it as possible.</summary>
    Partial,
    /// <summary>No path at all (nothing walkable).</summary>
    Invalid,
}
