using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Game.Core;
using Ridgeline.Game.Weapon;
using System.Runtime.CompilerServices;

namespace Ridgeline.Game.Survival;

/// <summary>
/// A blast felt at the vantage point: a kick of the view that the view controller eases out
/// again, strongest close to the blast and gone beyond <see cref="Reach"/>.
/// </summary>
public static class camera_shake
{
    public const float Reach = 120f;

    /// <summary>The kick given for a blast of the given strength (degrees at the blast) at the point; 0 when out of reach.</summary>
    public static float KickAt(float strength, float distance) =>
        distance >= Reach ? 0f : strength * (1f - distance / Reach);

    // Compiled on the code warm-up's worker, not ahead: first run at the first blast.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Kick(Vector3 blast, float strength)
    {
        var player = GameObject.FindWithTag(Tags.Player);
        if (player == null || strength <= 0f) return;
        float kick = KickAt(strength, Vector3.Distance(player.Transform.Position, blast));
        if (kick <= 0f) return;
        // Into a kept list: the array form made a list and an array, and looked their types up, at every blast.
        player.GetComponentsInChildren(Views);
        foreach (var view in Views)
            view.localCameraRotationOffset += new Vector3(-kick, GameRandom.Range(-kick, kick) * 0.5f, GameRandom.Range(-kick, kick) * 0.3f);
        Views.Clear();
    }

    private static readonly List<FPSController> Views = new(2);
}
