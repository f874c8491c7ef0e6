using System.Globalization;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;

namespace Ridgeline.Game.Weapon;

/// <summary>
/// The shots-left display, the rifle's "clip_size_panel": it answers "set_bullet_active" with a
/// pip per shot of the bolt cycle (lit while loaded) and shows the rifle's state beside them
/// (working the bolt, reloading) with the magazine count.
/// </summary>
public sealed class bullet_count_display : Component
{
    /// <summary>Pips in order; those past the rifle's shots per cycle are hidden.</summary>
    public Image[] pips = Array.Empty<Image>();
    public Text? label;
    public GunHanddle? guns;
    public Color loaded = new(0.98f, 0.78f, 0.25f, 0.95f);
    public Color spent = new(0.3f, 0.3f, 0.28f, 0.6f);

    public int shots_left;
    private bool _told;
    private string _text = "";

    public void set_bullet_active(int count)
    {
        shots_left = Math.Max(0, count);
        _told = true;
        Refresh();
    }

    private int _magCount = -1;
    private string? _magText;

    protected override void LateUpdate() => Refresh();

    // The lines are made before play, not at a bolt: the count changes at every bolt.
    private static readonly string[] MagTexts = MakeMagTexts(100);

    private static string[] MakeMagTexts(int n)
    {
        var texts = new string[n];
        for (int i = 0; i < n; i++) texts[i] = "MAG " + i.ToString(CultureInfo.InvariantCulture);
        return texts;
    }

    private static string MagText(int count) =>
        count >= 0 && count < MagTexts.Length ? MagTexts[count] : "MAG " + count.ToString(CultureInfo.InvariantCulture);

    private void Refresh()
    {
        var gun = guns?.CurrentGun;
        // Until the rifle first reports, show what it was loaded with.
        if (!_told && gun != null) shots_left = gun.AmmoIn;
        int perCycle = gun != null ? Math.Max(1, gun.clip_size_bullets) : Math.Max(1, shots_left);
        for (int i = 0; i < pips.Length; i++)
        {
            bool used = i < perCycle;
            if (pips[i].GameObject.ActiveSelf != used) pips[i].GameObject.SetActive(used);
            pips[i].Color = i < shots_left ? loaded : spent;
        }
        if (label == null) return;
        // The magazine line is made only when the count changes: this runs every frame.
        string text;
        if (gun == null) text = "";
        else if (gun.gunState == Gun.StateBolting) text = "BOLT";
        else if (gun.gunState is Gun.StateReloadRequested or Gun.StateReloading) text = "RELOADING";
        else
        {
            if (gun.Clip != _magCount || _magText == null)
            {
                _magCount = gun.Clip;
                _magText = MagText(gun.Clip);
            }
            text = _magText;
        }
        if (text != _text) label.Value = _text = text;
    }
}
