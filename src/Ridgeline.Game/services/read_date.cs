using Ridgeline.Engine;

namespace Ridgeline.Game.Services;

/// <summary>The advertising release-date gate.</summary>
public partial class read_date : Component
{
    /// <summary>The release gate has opened.</summary>
    public static bool dev_release;
}
