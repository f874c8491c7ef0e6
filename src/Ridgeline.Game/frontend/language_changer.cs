using Ridgeline.Engine;

namespace Ridgeline.Game.Frontend;

/// <summary>A label or image that follows the interface language.</summary>
public partial class language_changer : Component
{
    /// <summary>Current interface language index; 5 is Arabic.</summary>
    public static int language_number;
}
