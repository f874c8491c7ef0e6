using Ridgeline.Engine;

namespace Ridgeline.Game.Mission;

/// <summary>The mission HUD and flow controller on the object tagged "ingamegui".</summary>
public partial class InGameGUI : Component
{
    public int Mode;

    public void update_soldier_killed()
    {
    }
}
