using Ridgeline.Engine;

namespace Ridgeline.Game.Frontend;

/// <summary>Hides its object a set time after every showing.</summary>
public sealed class diable_after : Component
{
    public float disable_after = 1.5f;

    protected override void OnEnable() => Invoke(nameof(disable), disable_after);

    public void disable() => GameObject.SetActive(false);
}
