using Ridgeline.Engine;
using Ridgeline.Engine.Storage;
using Ridgeline.Game.Core;
using Ridgeline.Game.Mission;
using Ridgeline.Game.Services;

namespace Ridgeline.Game.Frontend;

/// <summary>
/// The item shop: packs of medic kits and air strikes and armour for the next mission. In the menu
/// it is the step after the armory and its play button starts the mission; inside a mission the
/// HUD opens it (an item button with none left, the failure panel's buy button) and the mission
/// stands still while it is open.
/// </summary>
public sealed class store_selection : Component
{
    public GameObject?[] panels = Array.Empty<GameObject?>();
    public GameObject? weapon_sel_panel;
    public GameObject? loading_panel;
    public GameObject? prev_panel_for_header;
    public bool is_game_play;
    public int total_coins;
    public int total_medi_pack;
    public int total_air_strike_pack;
    public GameObject? prev_panel;
    /// <summary>Says whether armour waits for the next mission; optional.</summary>
    public Ridgeline.Engine.UI.Text? armour_text;

    // The frame the shop was shown in: the key press that opened it must not close it again.
    private int _shownFrame = -1;
    private float _resumeScale = 1f;

    protected override void Start()
    {
        is_game_play = GameObject.FindWithTag(Tags.Player) != null;
        get_count_of_items();
        if (is_game_play) Time.TimeScale = 0f;
    }

    // Held still from the moment it shows, not from its first frame: a mission must not run a frame under it.
    protected override void OnEnable()
    {
        _shownFrame = Time.FrameCount;
        is_game_play = GameObject.FindWithTag(Tags.Player) != null;
        // Opened in the kill camera's slow motion, the mission goes back to that speed, not to full speed.
        _resumeScale = is_game_play && Time.TimeScale > 0f ? Time.TimeScale : 1f;
        if (is_game_play) Time.TimeScale = 0f;
        get_count_of_items();
    }

    protected override void OnDisable() => Time.TimeScale = _resumeScale;

    /// <summary>Inside a mission Esc (or the pad's B) is the shop's way back; the menu's own navigation handles it there.</summary>
    protected override void Update()
    {
        if (!is_game_play || Time.FrameCount == _shownFrame) return;
        if (Input.GetButtonDown(InputBindings.Back) || Input.GetButtonDown(InputBindings.Pause)) back_pressed();
    }

    public void get_count_of_items()
    {
        total_coins = Prefs.GetInt(PrefKeys.total_coins);
        total_medi_pack = Prefs.GetInt(PrefKeys.medic_pack_count);
        total_air_strike_pack = Prefs.GetInt(PrefKeys.air_strike_count);
        show_values.ShowAll();
        if (armour_text != null)
            armour_text.Value = Strings.GameText.Get(ArmourReady ? Strings.Str.armour_ready : Strings.Str.armour_none, language_changer.language_number);
        if (is_game_play)
            GameObject.FindWithTag(Tags.store_item_controller)?.GetComponent<IItemController>()?.calculate_variable_values();
    }

    public void buy_medic_pack(GameObject button) => BuyPack(button, PrefKeys.medic_pack_count);

    public void buy_air_strike_pack(GameObject button) => BuyPack(button, PrefKeys.air_strike_count);

    private void BuyPack(GameObject button, string key)
    {
        var meta = button?.GetComponent<purchase_meta>();
        if (meta == null) Log.Warning("store_selection: a pack button without its price tag; nothing is sold");
        else if (meta.number_of_items <= 0) Log.Warning($"store_selection: a pack of {meta.number_of_items} items is not sold");
        else if (Wallet.TryBuy(meta.price, () => Prefs.SetInt(key, Math.Max(0, Prefs.GetInt(key)) + meta.number_of_items)))
            get_count_of_items();
        else total_coins = Wallet.Balance;
        Click();
    }

    public void buy_armour_pack(GameObject button)
    {
        var meta = button?.GetComponent<purchase_meta>();
        if (meta == null) Log.Warning("store_selection: the armour button has no price tag; nothing is sold");
        else if (Wallet.TryBuy(meta.price, () =>
                 {
                     Prefs.SetInt(PrefKeys.armour_selected, 0);
                     Prefs.SetInt(PrefKeys.armour_equipped, 1);
                 }))
            get_count_of_items();
        Click();
    }

    /// <summary>True while armour is waiting for the next mission.</summary>
    public static bool ArmourReady => Prefs.GetInt(PrefKeys.armour_selected, -1) >= 0;

    public void play_btn_pressed()
    {
        if (is_game_play)
        {
            var hud = GameObject.FindWithTag(Tags.ingamegui);
            var manager = hud?.GetComponent<GameManager>() ?? FindObjectOfType<GameManager>();
            // Over the results the mission is over whichever of the two noticed first.
            if (manager != null && manager.is_game_ended() || hud?.GetComponent<InGameGUI>() is { is_game_ended: true })
            {
                GameObject.SetActive(false);
                Load(Messages.start_loading_loaded, null);
            }
            else
            {
                prev_panel?.SetActive(true);
                GameObject.SetActive(false);
            }
        }
        else
        {
            Load(Messages.start_loading, SceneNames.mission);
            GameObject.SetActive(false);
        }
        Click();
        InterstitialAds.Show();
    }

    private void Load(string message, string? scene)
    {
        if (loading_panel != null)
        {
            loading_panel.SetActive(true);
            if (scene == null) loading_panel.SendMessage(message);
            else loading_panel.SendMessage(message, scene);
        }
        else if (scene == null) World.Current.Scenes.Reload();
        else World.Current.Scenes.Load(scene);
    }

    public void back_pressed()
    {
        if (is_game_play)
        {
            prev_panel?.SetActive(true);
            GameObject.SetActive(false);
        }
        else if (prev_panel_for_header != null && prev_panel_for_header.ActiveInHierarchy)
        {
            prev_panel_for_header.SetActive(true);
            GameObject.SetActive(false);
        }
        else
        {
            weapon_sel_panel?.SetActive(true);
            GameObject.SetActive(false);
            Click();
        }
        Click();
        InterstitialAds.Show();
    }

    public void set_prev_panel(GameObject panel) => prev_panel = panel;

    public void prev_panel_rec(GameObject panel) => prev_panel_for_header = panel;

    public void open_panel(int page)
    {
        if (page is 0 or 1 && page < panels.Length) panels[page]?.SetActive(true);
    }

    public void back_of_inner_panels()
    {
        foreach (var p in panels) p?.SetActive(false);
    }

    private static void Click() => Messaging.SendToMainCamera(Messages.Click, null, SendMessageOptions.DontRequireReceiver);
}
