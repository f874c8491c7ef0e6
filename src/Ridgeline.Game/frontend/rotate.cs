using System.Numerics;
using Ridgeline.Engine;

namespace Ridgeline.Game.Frontend;

/// <summary>
/// Spins its object: about its own y axis by <see cref="speed"/> degrees every frame, or about x or z
/// by <see cref="speed"/> degrees a second. Any other axis name is reported every frame.
/// </summary>
#pragma warning disable CS8981 // the game's component names are its own vocabulary, lower case included
public sealed class rotate : Component
#pragma warning restore CS8981
{
    public string rotate_along = "y";
    public float speed = 10f;

    protected override void Update()
    {
        switch (rotate_along)
        {
            case "y":
                Transform.Rotate(new Vector3(0f, speed, 0f));
                break;
            case "x":
                Transform.Rotate(new Vector3(speed * Time.DeltaTime, 0f, 0f));
                break;
            case "z":
                Transform.Rotate(new Vector3(0f, 0f, speed * Time.DeltaTime));
                break;
            default:
                Log.Debug("please! check your cordinate for rotating for " + Name);
                break;
        }
    }
}
