/*
 * Builds the win and loss screens of a mission as two hidden objects under the HUD. Build gets a
 * titled backdrop from Screen, fills it with labels and buttons, and stores the panels and the
 * value texts in the InGameGUI it is given. That object is the link in both directions: its fields
 * receive the texts that change, and its methods are the button handlers. Nothing here shows a
 * screen or computes a result, so the values start as "0" or empty.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Mission;
using static Ridgeline.Game.Content.HudLayout;

namespace Ridgeline.Game.Content;

/// <summary>
/// The mission's results screens: the success panel (earnings, debrief, next level) and the
/// failure panel. Buttons that need the advertising or share bridge are not built until it exists.
/// </summary>
internal static class ResultsPanels
{
    public static readonly Color Failure = new(0.95f, 0.3f, 0.25f);

    /// <summary>
    /// Needs a live gui, because its fields are assigned and its methods bound to the buttons while
    /// the screens are built.
    /// </summary>
    public static (GameObject Won, GameObject Lost) Build(GameObject hud, InGameGUI gui)
    {
        var won = Screen(hud, "level_success", "MISSION ACCOMPLISHED", Accent);
        Label(won, "coins_caption", "COINS EARNED", Center, new Vector2(0f, -190f), new Vector2(500f, 36f), 28f);
        gui.game_end_total_coins = Label(won, "coins_value", "0", Center, new Vector2(0f, -138f), new Vector2(400f, 66f), 60f, Accent);

        // Row order is a contract: the values are handed to gui by index below, so inserting or
        // moving a row means renumbering those assignments and the new-best mark's row.
        var rows = new (string caption, string name)[]
        {
            ("ENEMIES KILLED", "kills"), ("SHOTS", "shots"), ("HITS", "hits"), ("ACCURACY", "accuracy"),
            ("HEAD SHOTS", "head_shots"), ("TIME", "time"), ("BEST TIME", "best_time"),
        };
        // The height follows the row count: seven rows give 34 * 7 + 20 = 258, which leaves 10
        // units above the first row and 10 below the last.
        var debrief = Panel(won, "debrief", Center, new Vector2(0f, 20f), new Vector2(520f, 34f * rows.Length + 20f),
            new Color(0f, 0f, 0f, 0.35f)).GameObject;
        var values = new Text[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            float y = 10f + 34f * i;
            Label(debrief, rows[i].name + "_caption", rows[i].caption, TopLeft, new Vector2(24f, y), new Vector2(300f, 34f), 26f,
                alignment: TextAlignment.MiddleLeft);
            values[i] = Label(debrief, rows[i].name + "_value", "", TopLeft, new Vector2(296f, y), new Vector2(200f, 34f), 26f,
                Accent, TextAlignment.MiddleRight);
        }
        gui.game_end_enimies_killed_count = values[0];
        gui.debrief_shots = values[1];
        gui.debrief_hits = values[2];
        gui.debrief_accuracy = values[3];
        gui.debrief_head_shots = values[4];
        gui.debrief_time = values[5];
        gui.debrief_best_time = values[6];
        // Row 6 is BEST TIME, so y is 10 + 34 * 6 = 214, level with that row. An x of 530 lies
        // past the panel's width of 520, which puts the mark beside the panel, clear of the value
        // column.
        var best = Label(debrief, "new_best", "NEW BEST", TopLeft, new Vector2(530f, 10f + 34f * 6), new Vector2(160f, 34f), 24f,
            new Color(0.45f, 0.95f, 0.45f), TextAlignment.MiddleLeft).GameObject;
        gui.new_best_mark = best;

        Button(won, "level_success_restart", "RESTART", Center, new Vector2(-330f, 250f), new Vector2(280f, 80f), gui.restart_btn_pressed, 32f);
        Button(won, "level_success_next", "NEXT LEVEL", Center, new Vector2(0f, 250f), new Vector2(320f, 80f), gui.next_button_pressed, 34f);
        Button(won, "level_success_home", "HOME", Center, new Vector2(330f, 250f), new Vector2(280f, 80f), gui.home_btn_pressed, 32f);

        var lost = Screen(hud, "level_fail", "MISSION FAILED", Failure);
        Label(lost, "lost_kills_caption", "ENEMIES KILLED", Center, new Vector2(0f, -50f), new Vector2(500f, 40f), 30f);
        var lostKills = Label(lost, "lost_kills_value", "0", Center, new Vector2(0f, 10f), new Vector2(300f, 60f), 52f);
        Label(lost, "lost_hint", "NO COINS FOR A LOST MISSION. TRY AGAIN.", Center, new Vector2(0f, 75f), new Vector2(900f, 36f), 24f);
        Button(lost, "level_fail_restart", "RESTART", Center, new Vector2(-200f, 170f), new Vector2(320f, 86f), gui.restart_btn_pressed, 34f);
        Button(lost, "level_fail_home", "HOME", Center, new Vector2(200f, 170f), new Vector2(320f, 86f), gui.home_btn_pressed, 34f);
        gui.level_fail_kills_count = lostKills;

        gui.level_success_panel = won;
        gui.level_fail_panel = lost;
        return (won, lost);
    }

    /// <summary>
    /// Returns the screen already inactive, so what Build adds afterwards stays hidden with it
    /// until the screen is activated.
    /// </summary>
    private static GameObject Screen(GameObject hud, string name, string title, Color titleColor)
    {
        var screen = Group(hud, name);
        screen.AddComponent<Panel>().Color = Backdrop;
        Label(screen, name + "_title", title, Center, new Vector2(0f, -270f), new Vector2(900f, 84f), 64f, titleColor);
        screen.SetActive(false);
        return screen;
    }
}
