using Ridgeline.Engine;

namespace Ridgeline.Game.Enemies;

/// <summary>Looks and colliders of the stand-in figure, added as the engine services allow.</summary>
internal static class target_figure_look
{
    public static void Decorate(GameObject body, GameObject head)
    {
    }
}
