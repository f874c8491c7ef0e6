using Ridgeline.Engine;
using Ridgeline.Engine.Storage;
using Ridgeline.Game.Core;

namespace Ridgeline.Game.Mission;

/// <summary>Mission-side mirror of the sound settings and the return-to-armory flag.</summary>
public partial class GameManager1 : Component
{
    public static bool isMusicMute;
    public static bool isSoundMute;

    /// <summary>On returning to the main menu, open the armory directly.</summary>
    public static bool make_weapon_selection;

    protected override void Awake()
    {
        isMusicMute = Prefs.GetString(PrefKeys.Music, PrefKeys.NotMuted) == PrefKeys.Muted;
        isSoundMute = Prefs.GetString(PrefKeys.Audio, PrefKeys.NotMuted) == PrefKeys.Muted;
    }
}
