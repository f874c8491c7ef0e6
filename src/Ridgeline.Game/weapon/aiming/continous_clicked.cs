using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Core;

namespace Ridgeline.Game.Weapon;

/// <summary>
/// Hold-to-fire on the fire button: every frame the button is held, a fire request goes to the
/// player, and the rifle decides whether it is ready to shoot again.
/// </summary>
public sealed class continous_clicked : Component
{
    public FPSInputController? input_controller_script;
    public Button? button;

    protected override void Start()
    {
        button ??= GetComponent<Button>();
        var player = GameObject.FindWithTag(Tags.Player);
        if (player == null)
        {
            Log.Warning("Player object is not found");
            return;
        }
        input_controller_script = player.GetComponent<FPSInputController>();
    }

    protected override void Update()
    {
        if (button == null || !button.IsPressed) return;
        if (input_controller_script == null || input_controller_script.IsDestroyed)
        {
            Log.Warning("FPSInputController is not found on player");
            return;
        }
        input_controller_script.shoot_pressed();
    }
}
