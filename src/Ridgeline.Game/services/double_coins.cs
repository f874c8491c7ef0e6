using Ridgeline.Engine;

namespace Ridgeline.Game.Services;

/// <summary>The doubled-reward button: once pressed it hides itself.</summary>
public class double_coins : Component
{
    public void double_coins_pressed() => GameObject.SetActive(false);
}
