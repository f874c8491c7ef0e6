using Ridgeline.Engine;

namespace Ridgeline.Game.Frontend;

/// <summary>The main menu.</summary>
public partial class main_menu_1 : Component
{
    /// <summary>Mission index 0, 1 or 2 chosen on the mission panel.</summary>
    public static int mission_no;
}
