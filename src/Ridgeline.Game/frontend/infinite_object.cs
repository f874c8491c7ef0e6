using Ridgeline.Engine;

namespace Ridgeline.Game.Frontend;

/// <summary>Keeps exactly one such object for the whole run: the first survives scene loads, later ones remove themselves.</summary>
public sealed class infinite_object : Component
{
    public static bool objCreated;

    static infinite_object() => Core.GameProcessState.Register(() => objCreated = false);

    protected override void Awake()
    {
        if (objCreated)
        {
            Destroy(GameObject);
            return;
        }
        objCreated = true;
        DontDestroyOnLoad(GameObject);
    }
}
