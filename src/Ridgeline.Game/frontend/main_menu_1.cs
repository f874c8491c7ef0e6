using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.Storage;
using Ridgeline.Game.Core;
using Ridgeline.Game.Mission;
using Ridgeline.Game.Services;

namespace Ridgeline.Game.Frontend;

/// <summary>
/// The main menu: performs the first-run initialisation, owns the panels and switches between them,
/// turns a mission and a level choice into the level number the mission reads, and stores the music
/// and sound settings. Exactly one of the main, settings, mission, level and armory panels shows at a
/// time; the languages panel replaces the main panel; the exit panel opens over the current one.
/// </summary>
public partial class main_menu_1 : Component
{
    /// <summary>Mission index 0, 1 or 2 chosen on the mission panel.</summary>
    public static int mission_no;

    public bool isMusicMute;
    public bool isSoundMute;
    /// <summary>Item shop overlays; the economy fills them in. Without them no shop button is shown.</summary>
    public GameObject? mstore;
    public GameObject? header_store;
    public GameObject? level_selection_panel;
    public GameObject? setting_menu_panel;
    public GameObject? main_menu_panel;
    public GameObject? mission_selection_panel;
    /// <summary>The armory. Without one, a level choice starts the mission straight away.</summary>
    public GameObject? Weapon_Selection;
    public GameObject? adv_panel;
    public GameObject? languages_panel;
    /// <summary>Exit panel: asks before the program closes.</summary>
    public GameObject? share_panel;
    public int level_no;
    public int levels_unlocked = 1;
    public GameObject? ads_obj;
    public bool first_time;
    public GameObject? env_obj;
    /// <summary>The PC settings (display, audio, controls), opened from the settings panel.</summary>
    public GameObject? options_panel;
    /// <summary>The loading screen every scene change goes through; the scene loads directly without one.</summary>
    public GameObject? loading_obj;

    protected override void Start()
    {
        // The install report and the remote configuration start with the menu, once a run.
        ServicesBootstrap.Ensure();
        // The first-run values ("first_time" and "levels_unlocked" included), each written only when absent.
        first_time = SavedState.InitialiseFirstRun();
        if (first_time) languages_panel?.SetActive(true);
        else main_menu_panel?.SetActive(true);
        isMusicMute = SavedState.IsMuted(PrefKeys.Music);
        isSoundMute = SavedState.IsMuted(PrefKeys.Audio);
        levels_unlocked = Prefs.GetInt(PrefKeys.levels_unlocked);

        if (GameManager1.make_weapon_selection)
        {
            GameManager1.make_weapon_selection = false;
            main_menu_panel?.SetActive(false);
            if (read_date.dev_release) show_ads();
            if (Weapon_Selection != null) Weapon_Selection.SetActive(true);
            else main_menu_panel?.SetActive(true); // no armory yet: the main panel is the way on
        }
        else if (!first_time) adv_panel?.SetActive(true);

        ads_obj = GameObject.FindWithTag(Tags.ads_obj);
        if (env_obj != null) env_obj.SetActive(true);
        else Log.Warning("main_menu env_obj is missing");
        Screen.SleepTimeout = Screen.NeverSleep;
        Screen.Orientation = ScreenOrientation.LandscapeLeft;
    }

    /// <summary>The first-run coins, items, armour and rate flag, each written only when absent.</summary>
    public static void set_player_prefs() => SavedState.SetFirstValues();

    /// <summary>The advert request: "start_ad" to the advert object, when there is one.</summary>
    public void show_ads() => ads_obj?.SendMessage(Messages.start_ad, null, SendMessageOptions.DontRequireReceiver);

    public void play_btn_presssed()
    {
        main_menu_panel?.SetActive(false);
        languages_panel?.SetActive(false); // a panel left behind would show through the missions and levels
        adv_panel?.SetActive(false);
        mission_selection_panel?.SetActive(true);
        Click();
        InterstitialAds.Show();
    }

    public void setting_btn_pressed()
    {
        if (read_date.dev_release) show_ads();
        main_menu_panel?.SetActive(false);
        languages_panel?.SetActive(false);
        // The links beside the main panel would lie over the settings on a desktop screen.
        adv_panel?.SetActive(false);
        setting_menu_panel?.SetActive(true);
        Click();
        InterstitialAds.Show();
    }

    public void exit()
    {
        if (read_date.dev_release) show_ads();
        share_panel?.SetActive(true);
        // The links are drawn after the question, so they would stand bright and pressable over its dimmer.
        if (adv_panel is { ActiveSelf: true })
        {
            _linksBeforeExit = true;
            adv_panel.SetActive(false);
        }
        Click();
        InterstitialAds.Show();
    }

    private bool _linksBeforeExit;

    /// <summary>"No" on the exit panel: back to the panel under it.</summary>
    public void close_exit_panel()
    {
        share_panel?.SetActive(false);
        if (_linksBeforeExit) adv_panel?.SetActive(true);
        _linksBeforeExit = false;
        Click();
    }

    public void mission_btn_pressed(int mission)
    {
        if (!mission_sel_locking.IsMissionOpen(mission, Prefs.GetInt(PrefKeys.levels_unlocked)) || mission is < 0 or >= mission_sel_locking.MissionCount)
        {
            Log.Debug($"main menu: mission {mission} is locked");
            return;
        }
        mission_no = mission;
        mission_selection_panel?.SetActive(false);
        level_selection_panel?.SetActive(true);
        show_ads();
        Click();
    }

    public void back_of_mission_pressed()
    {
        main_menu_panel?.SetActive(true);
        adv_panel?.SetActive(true);
        mission_selection_panel?.SetActive(false);
        Click();
        InterstitialAds.Show();
    }

    public void level_btn_pressed(int position)
    {
        // The locked view has no button, but keys and code can still ask: a locked level never starts.
        if (!level_selection_locking.IsLevelOpen(mission_no, position, Prefs.GetInt(PrefKeys.levels_unlocked)))
        {
            Log.Debug($"main menu: level {position} of mission {mission_no} is locked");
            return;
        }
        if (read_date.dev_release) show_ads();
        level_no = position + mission_no * 30;
        GameManager.level_no = level_no;
        level_selection_panel?.SetActive(false);
        Click();
        InterstitialAds.Show();
        if (Weapon_Selection != null)
        {
            Weapon_Selection.SetActive(true);
            if (ads_obj != null && read_date.dev_release) show_ads();
        }
        else start_mission();
    }

    /// <summary>Loads the mission scene for <see cref="GameManager.level_no"/>, through the loading screen when there is one.</summary>
    public void start_mission()
    {
        Time.TimeScale = 1f;
        if (loading_obj != null)
        {
            loading_obj.SetActive(true);
            loading_obj.SendMessage(Messages.start_loading, SceneNames.mission);
        }
        else World.Current.Scenes.Load(SceneNames.mission);
    }

    public void back_of_level_selection_pressed()
    {
        level_selection_panel?.SetActive(false);
        mission_selection_panel?.SetActive(true);
        Click();
        InterstitialAds.Show();
    }

    public void music_clicked(GameObject button)
    {
        Click();
        if (isMusicMute)
        {
            isMusicMute = false;
            Prefs.SetString(PrefKeys.Music, PrefKeys.NotMuted);
            GameManager1.isMusicMute = false;
        }
        else
        {
            isMusicMute = true;
            Prefs.SetString(PrefKeys.Music, PrefKeys.Muted);
            GameManager1.isMusicMute = true;
        }
        button?.SendMessage(Messages.sprite_swap, null, SendMessageOptions.DontRequireReceiver);
    }

    public void sound_clicked(GameObject button)
    {
        Click();
        if (isSoundMute)
        {
            isSoundMute = false;
            Prefs.SetString(PrefKeys.Audio, PrefKeys.NotMuted);
            GameManager1.isSoundMute = false;
        }
        else
        {
            isSoundMute = true;
            Prefs.SetString(PrefKeys.Audio, PrefKeys.Muted);
            GameManager1.isSoundMute = true;
        }
        button?.SendMessage(Messages.sprite_swap2, null, SendMessageOptions.DontRequireReceiver);
    }

    public void more_settings_pressed()
    {
        setting_menu_panel?.SetActive(false);
        options_panel?.SetActive(true);
        Click();
    }

    public void back_of_more_settings_pressed()
    {
        options_panel?.SetActive(false);
        setting_menu_panel?.SetActive(true);
        Click();
    }

    public void back_of_setting_pressed()
    {
        setting_menu_panel?.SetActive(false);
        main_menu_panel?.SetActive(true);
        adv_panel?.SetActive(true);
        Click();
        InterstitialAds.Show();
    }

    /// <summary>
    /// The language button of the settings panel. The settings panel goes too: the language choice
    /// returns to the main panel, and two panels must never show at once.
    /// </summary>
    public void language_change()
    {
        setting_menu_panel?.SetActive(false);
        languages_panel?.SetActive(true);
        main_menu_panel?.SetActive(false);
        InterstitialAds.Show();
    }

    public void language_selection_panel(int language)
    {
        if (!Strings.GameText.IsLanguage(language))
        {
            Log.Warning($"main menu: there is no language {language}; keeping {language_changer.language_number}");
            return;
        }
        Prefs.SetInt(PrefKeys.language_selected, language);
        language_changer.language_number = language;
        languages_panel?.SetActive(false);
        main_menu_panel?.SetActive(true);
        adv_panel?.SetActive(true); // the links stand beside the main panel wherever it is opened from
    }

    public static void close_main_menu_pressed() => Application.Quit();

    public static void rate_us_btn_pressed()
    {
        links.OpenRate();
        Click();
    }

    public static void more_game_pressed()
    {
        links.OpenMoreGames();
        Click();
    }

    public static void open_more_games1() => links.OpenMoreGames1();

    public void open_store_panel() => OpenStore(mstore);

    public void open_store_panel_play() => OpenStore(header_store);

    public void back_of_simple_store() => header_store?.SetActive(false);

    private void OpenStore(GameObject? store)
    {
        if (store == null)
        {
            Log.Warning("main menu: no item shop in this scene");
            return;
        }
        adv_panel?.SetActive(false);
        store.SetActive(true);
        foreach (var panel in new[] { main_menu_panel, setting_menu_panel, Weapon_Selection, mission_selection_panel, level_selection_panel })
            if (panel != null && panel.ActiveInHierarchy)
                Messaging.SendToTagged(Tags.store, Messages.prev_panel_rec, panel, SendMessageOptions.DontRequireReceiver);
    }

    private static void Click() => Messaging.SendToMainCamera(Messages.Click, null, SendMessageOptions.DontRequireReceiver);
}
