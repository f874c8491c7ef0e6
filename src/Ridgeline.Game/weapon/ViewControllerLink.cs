using System.Numerics;
using Ridgeline.Engine;

namespace Ridgeline.Game.Weapon;

/// <summary>
/// The rifle's hold on the view controller (<see cref="FPSController"/>): the kick, the scope sway
/// switch, the bolt roll, the camera's change of angles and the rifle-model switch. A typed link:
/// a renamed member is a build error, not kick and sway silently gone. The rifle works without one.
/// </summary>
public sealed class ViewControllerLink
{
    private readonly FPSController _controller;

    private ViewControllerLink(FPSController controller) => _controller = controller;

    public FPSController Controller => _controller;
    public bool IsAlive => !_controller.IsDestroyed;

    /// <summary>The view controller among the descendants of <paramref name="root"/> (active or not), or null.</summary>
    public static ViewControllerLink? FindUnder(Transform root)
    {
        var c = root.GameObject.GetComponentInChildren<FPSController>(includeInactive: true);
        return c == null ? null : new ViewControllerLink(c);
    }

    /// <summary>Wraps a given controller.</summary>
    public static ViewControllerLink Wrap(FPSController controller) => new(controller);

    public float stunY { set => _controller.stunY = value; }
    public bool Noise { set => _controller.Noise = value; }
    public Vector3 localCameraRotationOffset { set => _controller.localCameraRotationOffset = value; }
    public float breathHolderValtarget { set => _controller.breathHolderValtarget = value; }
    public Vector3 rotationDif => _controller.rotationDif;

    public void HideGun(bool visible) => _controller.HideGun(visible);
}
