namespace Ridgeline.Game.Core;

/// <summary>
/// The physics and render layers the game uses. Layer masks are bit masks of these.
/// </summary>
public static class Layers
{
    public const int Default = 0;

    /// <summary>
    /// The player's own layer, which the rifle's shot passes through: the player's own colliders,
    /// the screen overlays and HUD widgets, the rifle models (drawn only by the rifle camera) and
    /// the spent cases they throw. Anything here can never stop or receive a player shot.
    /// </summary>
    public const int PlayerOwn = 8;

    /// <summary>The rifle camera draws this layer only.</summary>
    public const int Rifle = PlayerOwn;

    /// <summary>Every layer except the player's own: what the shot ray tests against.</summary>
    public const int ShotMask = ~(1 << PlayerOwn);

    /// <summary>Bit of one layer, for camera culling masks.</summary>
    public static int Bit(int layer) => 1 << layer;
}
