/*
 * Holds is_rate_us true from the panel's enabling until a button is pressed; each handler clears
 * it itself, because deactivating the panel does not.
 */
using Ridgeline.Engine;
using Ridgeline.Engine.Storage;
using Ridgeline.Game.Core;

namespace Ridgeline.Game.Services;

/// <summary>The rate panel (menu and in-mission) and its buttons.</summary>
public class rate_us_panel : Component
{
    public static bool is_rate_us;

    static rate_us_panel() => GameProcessState.Register(() => is_rate_us = false);

    protected override void OnEnable() => is_rate_us = true;

    public void rate_us_pressed()
    {
        is_rate_us = false;
        links.OpenRate();
        GameObject.SetActive(false);
    }

    public void rate_us_ingame_pressed()
    {
        is_rate_us = false;
        links.OpenRate();
        // Only the in-mission button records the press in the preferences; rate_us_pressed just
        // opens the link and hides the panel.
        Prefs.SetInt(PrefKeys.rate_us_pressed, 1);
        GameObject.SetActive(false);
    }

    public void close_ingame_pressed()
    {
        is_rate_us = false;
        GameObject.SetActive(false);
    }

    public static void close_main_menu_pressed()
    {
        is_rate_us = false;
        Application.Quit();
    }
}
