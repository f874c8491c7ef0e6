using System.Globalization;
using Ridgeline.Engine;
using Ridgeline.Engine.Storage;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Core;
using Ridgeline.Game.Services;

namespace Ridgeline.Game.Mission;

/// <summary>
/// The end of the mission on the HUD: earnings paid and the next level unlocked on a win, the
/// success or failure panel with its debrief, the offer that follows, and the results buttons.
/// </summary>
public partial class InGameGUI
{
    /// <summary>Game seconds from the result to mission mode 2.</summary>
    public const float EndModeDelay = 1f;
    /// <summary>Game seconds from the result to the rate or share offer.</summary>
    public const float OfferDelay = 0.25f;
    /// <summary>Air strikes given with the unlock of level 10.</summary>
    public const int UnlockLevelTenAirStrikes = 3;
    public const int ShareBonusCoins = 100;
    /// <summary>The payout rule: a coin rate per soldier drawn once a mission, fixed coins per vehicle.</summary>
    public const int MinCoinRate = 3, MaxCoinRate = 5, CoinsPerHumvee = 5, CoinsPerHelicopter = 10;

    public bool is_game_ended;
    public bool game_status;
    public int soldier_killed, infantry_units_killed, heli_destroyed;
    public int total_coins;
    /// <summary>Coins per soldier, drawn once per mission (3, 4 or 5).</summary>
    public int coin_rate;
    public GameObject? level_success_panel, level_fail_panel, scrath_panel;
    public GameObject? rate_us_panel, share_us_panel, share_added_coins, doubled_panel;
    public Text? game_end_total_coins, double_coins_text;
    /// <summary>The kill figure on the failure panel.</summary>
    public Text? level_fail_kills_count;

    // The debrief (our own addition to the success panel).
    public Text? debrief_shots, debrief_hits, debrief_accuracy, debrief_head_shots, debrief_time, debrief_best_time;
    public GameObject? new_best_mark;
    /// <summary>The won mission's play time in game seconds.</summary>
    public double mission_time;
    public bool is_new_best;

    public void game_is_ended(bool status)
    {
        if (is_game_ended) return;
        is_game_ended = true;
        game_status = status;
        mission_time = mission_stats.Elapsed;
        calculate_scores();
        // Rockets are spent whatever the outcome: what is left is carried over once, here; only
        // where a launcher counted them, or a mission without one would wipe the saved stock.
        if (GameObject.FindWithTag(Tags.weapon_controller) != null) check_for_rockets();
        Invoke(DelayedOps.make_game_end_mode, EndModeDelay);
        Invoke(DelayedOps.check_is_offer_avail, OfferDelay);
        adv_obj?.SetActive(true);
    }

    public void make_game_end_mode() => Mode = ModeOver;

    public void calculate_scores()
    {
        soldier_killed = GameManager.soldier_killed;
        infantry_units_killed = GameManager.humvee_destroyed;
        heli_destroyed = GameManager.heli_destroyed;
        coin_rate = GameRandom.Range(MinCoinRate, MaxCoinRate + 1);
        total_coins = CoinsPerHumvee * infantry_units_killed + coin_rate * soldier_killed + CoinsPerHelicopter * heli_destroyed;

        ingame_penel?.SetActive(false);
        pause_panel?.SetActive(false);
        scrath_panel?.SetActive(false);
        if (!game_status)
        {
            // Earned but neither paid nor shown: a lost mission pays nothing.
            if (level_fail_kills_count != null) level_fail_kills_count.Value = Number(soldier_killed);
            level_fail_panel?.SetActive(true);
            return;
        }

        Prefs.SetInt(PrefKeys.total_coins, Prefs.GetInt(PrefKeys.total_coins) + total_coins);
        int unlocked = Prefs.GetInt(PrefKeys.levels_unlocked, 1);
        if (level_no >= unlocked)
        {
            if (unlocked == 9) Prefs.SetInt(PrefKeys.air_strike_count, Prefs.GetInt(PrefKeys.air_strike_count) + UnlockLevelTenAirStrikes);
            Prefs.SetInt(PrefKeys.levels_unlocked, unlocked + 1);
        }
        Messaging.SendToMainCamera(Messages.play_mission_accomplish_sound, null, SendMessageOptions.DontRequireReceiver);
        RecordBestTime();
        level_success_panel?.SetActive(true);
        ShowCoins();
        ShowDebrief();
    }

    // The fastest win of each level, under a key of our own.
    private void RecordBestTime()
    {
        string key = PrefKeys.best_time(level_no);
        float time = (float)mission_time;
        is_new_best = !Prefs.HasKey(key) || time < Prefs.GetFloat(key);
        if (is_new_best) Prefs.SetFloat(key, time);
    }

    private void ShowDebrief()
    {
        if (debrief_shots != null) debrief_shots.Value = Number(mission_stats.shots);
        if (debrief_hits != null) debrief_hits.Value = Number(mission_stats.hits);
        if (debrief_accuracy != null) debrief_accuracy.Value = Number(mission_stats.AccuracyPercent) + "%";
        if (debrief_head_shots != null) debrief_head_shots.Value = Number(mission_stats.head_shots);
        if (debrief_time != null) debrief_time.Value = Clock(mission_time);
        if (debrief_best_time != null) debrief_best_time.Value = Clock(Prefs.GetFloat(PrefKeys.best_time(level_no)));
        new_best_mark?.SetActive(is_new_best);
    }

    /// <summary>Minutes, seconds and tenths: "1:05.3".</summary>
    public static string Clock(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0) seconds = 0;
        int tenths = (int)Math.Round(seconds * 10);
        return string.Create(CultureInfo.InvariantCulture, $"{tenths / 600}:{tenths / 10 % 60:00}.{tenths % 10}");
    }

    private void ShowCoins()
    {
        if (game_end_total_coins != null) game_end_total_coins.Value = Number(total_coins);
    }

    public void check_is_offer_avail()
    {
        rate_us_iterator++;
        bool due = rate_us_iterator % 3 == 1;
        if (Prefs.GetInt(PrefKeys.rate_us_pressed) == 0 && due)
        {
            show_ads();
            rate_us_panel?.SetActive(true);
            return;
        }
        if (Prefs.GetInt(PrefKeys.share_us_propmt) == 0 && due)
        {
            show_ads();
            rate_us_panel?.SetActive(false);
            share_us_panel?.SetActive(true);
            return;
        }
        rate_us_panel?.SetActive(false);
        share_us_panel?.SetActive(false);
        if (level_no != 1) show_ads();
    }

    public void next_button_pressed()
    {
        Time.TimeScale = 1f;
        level_no++;
        GameManager.level_no = level_no;
        string scene = NextScene(level_no);
        // Until the game has its menu, every way out of a mission leads to the next mission.
        if (scene == SceneNames.main_menu && !World.Current.Scenes.IsRegistered(SceneNames.main_menu))
        {
            Log.Warning("InGameGUI: no main menu scene; the next level starts straight away");
            GameManager1.make_weapon_selection = false;
            scene = SceneNames.mission;
        }
        LoadThroughScreen(scene);
        Click();
        RewardedVideoAds.Instance?.ShowRewardAdd();
    }

    /// <summary>The scene after a won level: the menu at a new mission of 30, else mostly the next mission.</summary>
    public static string NextScene(int next_level)
    {
        if (next_level is 31 or 61 or 91)
        {
            GameManager1.make_weapon_selection = false;
            return SceneNames.main_menu;
        }
        if (next_level is 2 or 3 or 4) return SceneNames.mission;
        if (GameRandom.Range(0, 3) == 1)
        {
            GameManager1.make_weapon_selection = true;
            return SceneNames.main_menu;
        }
        return SceneNames.mission;
    }

    private void LoadThroughScreen(string scene)
    {
        if (loading_obj != null)
        {
            loading_obj.SetActive(true);
            loading_obj.SendMessage(Messages.start_loading, scene);
        }
        else World.Current.Scenes.Load(scene);
    }

    public void buy_button_pressed()
    {
        if (store_panel == null)
        {
            Log.Warning("InGameGUI: no item shop in this scene");
            return;
        }
        store_panel.SetActive(true);
        store_panel.SendMessage(Messages.set_prev_panel, level_fail_panel);
        level_fail_panel?.SetActive(false);
        Click();
        InterstitialAds.Show();
    }

    /// <summary>The earnings again, for watching a rewarded video; each call doubles what is shown.</summary>
    public void reward_video_add_coins()
    {
        Prefs.SetInt(PrefKeys.total_coins, Prefs.GetInt(PrefKeys.total_coins) + total_coins);
        doubled_panel?.SetActive(true);
        total_coins *= 2;
        if (double_coins_text != null) double_coins_text.Value = Number(total_coins);
        ShowCoins();
    }

    public void share_close_btn() => share_us_panel?.SetActive(false);

    public void ok_pressed_doubled() => doubled_panel?.SetActive(false);

    public void ok_pressed_share_added_coins()
    {
        share_us_panel?.SetActive(false);
        share_added_coins?.SetActive(false);
    }

    public void check_for_rockets()
    {
        int saved = Prefs.GetInt(PrefKeys.saved_missiles);
        Prefs.SetInt(PrefKeys.saved_missiles, Math.Min(saved, rocket_remaining));
    }
}
