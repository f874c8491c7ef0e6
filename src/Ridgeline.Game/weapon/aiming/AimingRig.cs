using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;

namespace Ridgeline.Game.Weapon;

/// <summary>What <see cref="AimingRig.Attach"/> put on the player.</summary>
public sealed record AimingRigObjects(MouseLook Look, FPSController View, sensitivity_value Sensitivity);

/// <summary>
/// Puts touch aiming and the view controller on a player. The aiming turns the player object
/// itself; kick and sway turn the object between the player and its view camera, so the two
/// never fight over one rotation.
/// </summary>
public static class AimingRig
{
    public const string ViewRigName = "view_rig";

    /// <param name="player">The object tagged "Player".</param>
    /// <param name="viewCamera">The player's view camera, somewhere below the player.</param>
    /// <param name="gunView">The camera that draws the rifle model, hidden while zoomed.</param>
    /// <param name="zoomSlider">The zoom slider's object: drags on it do not aim.</param>
    public static AimingRigObjects Attach(GameObject player, Camera viewCamera, Camera? gunView = null, GameObject? zoomSlider = null)
    {
        var look = player.GetComponent<MouseLook>() ?? player.AddComponent<MouseLook>();
        look.slider_obj = zoomSlider;

        var holder = viewCamera.Transform.Parent?.GameObject;
        if (holder == null || holder == player || !viewCamera.Transform.IsChildOf(player.Transform))
        {
            // The camera needs an object of its own between it and the player to carry the kick.
            holder = new GameObject(ViewRigName, player.Transform);
            if (viewCamera.Transform.IsChildOf(player.Transform))
            {
                holder.Transform.LocalPosition = viewCamera.Transform.LocalPosition;
                viewCamera.Transform.SetParent(holder.Transform, true);
            }
            else
            {
                Log.Warning($"AimingRig: view camera \"{viewCamera.Name}\" is not under the player; kick and sway will not move it");
            }
        }
        var view = holder.GetComponent<FPSController>() ?? holder.AddComponent<FPSController>();
        view.FPSCamera = viewCamera;
        view.GunView = gunView;

        // Loads the stored sensitivity into the aiming at every mission start.
        var sensitivity = player.GetComponent<sensitivity_value>() ?? player.AddComponent<sensitivity_value>();
        if (player.GetComponent<golden_bullet_setter>() == null) player.AddComponent<golden_bullet_setter>();
        return new AimingRigObjects(look, view, sensitivity);
    }
}
