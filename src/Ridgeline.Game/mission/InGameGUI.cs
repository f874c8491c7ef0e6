using System.Collections;
using System.Globalization;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.Storage;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Core;
using Ridgeline.Game.Services;
using Ridgeline.Game.Weapon;
using System.Runtime.CompilerServices;

namespace Ridgeline.Game.Mission;

/// <summary>
/// The mission HUD and flow controller on the object tagged "ingamegui": the mission mode other
/// components consult, the kill, health and item figures, and the pause menu's controls.
/// </summary>
public partial class InGameGUI : Component
{
    public const int ModeWaiting = -1, ModePlay = 0, ModePaused = 1, ModeOver = 2;

    /// <summary>Mission ends seen in this run of the game; drives the rate and share offers.</summary>
    public static int rate_us_iterator = 1;

    public int Mode;
    public int player_health;
    public int level_no;
    public bool can_fire;
    public int total_air_strikes, total_medic_packs;
    /// <summary>Rockets the level itself grants (without the saved ones); set by the wave spawner.</summary>
    public int total_level_rockets;
    /// <summary>Rockets left, written by the rocket launcher.</summary>
    public int rocket_remaining;
    public IItemController? store_controller;
    public GameObject? ads_obj;
    public GameObject? adv_obj;
    public GameObject? loading_obj;
    public GameObject? store_panel;
    public GameObject? ingame_penel;
    public GameObject? pause_panel;
    public Text? air_strike_count, medi_kit_count, health_value_count, enemies_killed_count;
    public Text? game_end_enimies_killed_count;

    /// <summary>Game seconds after start before firing is permitted.</summary>
    public const float PermitToFireDelay = 0.3f;

    protected override void Awake()
    {
        Mode = ModePlay;
        player_health = 100;
        Screen.SleepTimeout = Screen.NeverSleep;
        Screen.Orientation = ScreenOrientation.LandscapeLeft;
    }

    protected override void OnEnable() => Application.FocusChanged += OnFocusChanged;

    protected override void OnDisable() => Application.FocusChanged -= OnFocusChanged;

    protected override void Start()
    {
        level_no = GameManager.level_no;
        store_controller = GameObject.FindWithTag(Tags.store_item_controller)?.GetComponent<IItemController>();
        can_fire = false;
        ads_obj = GameObject.FindWithTag(Tags.ads_obj);
        if (!Prefs.HasKey(PrefKeys.video_watched)) Prefs.SetInt(PrefKeys.video_watched, 0);
        update_soldier_killed();
        health_changes(0);
        mission_stats.Begin();
    }

    // A window that loses focus in play pauses exactly as the pause button does (unless the player turned that off).
    private void OnFocusChanged(bool focused)
    {
        if (!focused && Mode == ModePlay && !IsDestroyed && Frontend.Settings.GameSettings.PauseWhenUnfocused) paused_btn_pressed();
    }

    public void update_soldier_killed()
    {
        string kills = Number(GameManager.soldier_killed);
        if (enemies_killed_count != null) enemies_killed_count.Value = kills;
        if (game_end_enimies_killed_count != null) game_end_enimies_killed_count.Value = kills;
    }

    public void health_changes(int overall_damage)
    {
        int health = 100 - overall_damage;
        if (health >= 101) health = 100;
        else if (health < 0) health = 0;
        player_health = health;
        if (health_value_count != null) health_value_count.Value = Number(health);
    }

    public void set_items_gui_values(int air_strike_value, int medic_pack_value, int shield_count_value)
    {
        total_air_strikes = air_strike_value;
        total_medic_packs = medic_pack_value;
        if (air_strike_count != null) air_strike_count.Value = Number(air_strike_value);
        if (medi_kit_count != null) medi_kit_count.Value = Number(medic_pack_value);
    }

    public void refresh_values() => store_controller?.calculate_variable_values();

    public static void start_play()
    {
        Time.TimeScale = 1f;
        World.Current.Scenes.Reload();
    }

    public IEnumerator permit_to_fire()
    {
        yield return new WaitForSeconds(PermitToFireDelay);
        can_fire = true;
    }

    public void show_ads() => ads_obj?.SendMessage(Messages.start_ad);

    // ----- controls -----

    // The kill camera's slow motion, kept over a pause so resuming does not snap it to full speed.
    private float _slowMotionBeforePause = 1f;

    public void paused_btn_pressed()
    {
        _slowMotionBeforePause = Time.TimeScale;
        ingame_penel?.SetActive(false);
        pause_panel?.SetActive(true);
        Time.TimeScale = 0f;
        Mode = ModePaused;
        adv_obj?.SetActive(true);
        show_ads();
        Click();
        InterstitialAds.Show();
    }

    public void resume_pressed()
    {
        Time.TimeScale = golden_effect_controller.is_golden_bullet && _slowMotionBeforePause > 0f ? _slowMotionBeforePause : 1f;
        Mode = ModePlay;
        adv_obj?.SetActive(false);
        ingame_penel?.SetActive(true);
        pause_panel?.SetActive(false);
        Click();
        RewardedVideoAds.Instance?.ShowRewardAdd();
    }

    public void restart_btn_pressed()
    {
        Time.TimeScale = 1f;
        if (loading_obj != null)
        {
            loading_obj.SetActive(true);
            loading_obj.SendMessage(Messages.start_loading_loaded);
        }
        else World.Current.Scenes.Reload();
        Click();
        RewardedVideoAds.Instance?.ShowRewardAdd();
    }

    public void home_btn_pressed()
    {
        Time.TimeScale = 1f;
        if (loading_obj != null)
        {
            loading_obj.SetActive(true);
            loading_obj.SendMessage(Messages.start_loading, SceneNames.main_menu);
        }
        else if (World.Current.Scenes.IsRegistered(SceneNames.main_menu)) World.Current.Scenes.Load(SceneNames.main_menu);
        else
        {
            // Without a menu to go back to, a fresh mission is the nearest safe place.
            Log.Warning("InGameGUI: no main menu scene; restarting the mission instead");
            World.Current.Scenes.Reload();
        }
        Click();
        RewardedVideoAds.Instance?.ShowRewardAdd();
    }

    // Compiled on the code warm-up's worker, not ahead: first run at the first air strike.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void air_strike_pressed()
    {
        if (total_air_strikes > 0 && store_controller == null) WarnNoItemController();
        if (total_air_strikes > 0 && store_controller != null)
        {
            store_controller.bombard_enemies();
            Messaging.SendToMainCamera(Messages.play_request_air_strike, null, SendMessageOptions.DontRequireReceiver);
        }
        else OpenItemShop();
    }

    public void medi_kit_pressed()
    {
        if (total_medic_packs > 0 && store_controller == null) WarnNoItemController();
        if (total_medic_packs > 0 && store_controller != null) store_controller.use_medic_kit();
        else OpenItemShop();
    }

    // Items are counted but nothing can use them; the shop is the nearest useful place.
    private static void WarnNoItemController() =>
        Log.Warning("InGameGUI: no item controller tagged \"store_item_controller\"; opening the item shop instead");

    private void OpenItemShop()
    {
        if (store_panel == null)
        {
            Log.Warning("InGameGUI: no item shop in this scene");
            return;
        }
        store_panel.SetActive(true);
        store_panel.SendMessage(Messages.set_prev_panel, ingame_penel);
        ingame_penel?.SetActive(false);
    }

    private static void Click() => Messaging.SendToMainCamera(Messages.play_click_sound);

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
