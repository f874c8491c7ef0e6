/*
 * Builds the main menu scene from code and returns its parts. Build sets up the battlefield and
 * camera first, then the canvas and the main_menu_1 component, then one method per panel creates
 * widgets whose handlers call that component. The finished panels are stored on the component and
 * hidden, and the navigation, loading screen, economy panels and Extend subscribers are attached
 * after that, when those fields are filled. The settings pages work differently: their rows hand
 * read and write delegates over GameSettings to small components on the widgets, so they bypass
 * the menu component.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Content.Environments;
using Ridgeline.Game.Content.Levels;
using Ridgeline.Game.Core;
using Ridgeline.Game.Frontend;
using Ridgeline.Game.Frontend.Settings;
using Ridgeline.Game.Frontend.Strings;
using Ridgeline.Game.Survival;
using Ridgeline.Game.Weapon;
using static Ridgeline.Game.Content.HudLayout;

namespace Ridgeline.Game.Content;

/// <summary>The built menu's parts, for code that drives it without a window.</summary>
public sealed record MainMenuObjects(
    main_menu_1 Menu,
    GameObject MainPanel,
    GameObject LanguagesPanel,
    GameObject MissionPanel,
    GameObject LevelPanel,
    GameObject SettingsPanel,
    GameObject ExitPanel,
    Button[] LanguageButtons,
    Button[] MissionButtons,
    Button[] LevelButtons,
    GameObject[] LockedMissions,
    GameObject[] LockedLevels,
    Button MusicToggle,
    Button SoundToggle,
    Slider Sensitivity,
    Button PlayButton,
    Button SettingsButton,
    Button QuitButton,
    Button QuitYes,
    GameObject Canvas);

/// <summary>
/// The main menu scene "main_menu", built in code: a battlefield behind a slowly drifting camera,
/// and the panels of <see cref="main_menu_1"/> over it (languages, main, settings, missions, levels,
/// exit). The armory and shop panels join with the economy; until then a level choice starts the
/// mission.
/// </summary>
public static class MainMenuScene
{
    public static readonly Color Card = new(0.05f, 0.07f, 0.06f, 0.82f);
    public static readonly Color LockedFace = new(0.10f, 0.10f, 0.10f, 0.85f);
    public static readonly Color LockedInk = new(0.55f, 0.55f, 0.52f);

    /// <summary>Extra panels a later feature adds (armory, shop): called with the menu and its canvas before the first frame.</summary>
    public static event Action<main_menu_1, GameObject>? Extend;

    /// <summary>
    /// String keys, not display text, indexed by mission from 0. The mission panel reads exactly
    /// three entries, and the level panel hands the same array to its mission name label.
    /// </summary>
    private static readonly string[] MissionNames = { Str.mission_desert, Str.mission_pass, Str.mission_harbour };

    /// <summary>
    /// Registers a builder rather than a built scene, so nothing is created until the scene manager
    /// calls it.
    /// </summary>
    public static void Register(SceneManager scenes) => scenes.Register(SceneNames.main_menu, () => Build());

    /// <summary>
    /// The order matters: the backdrop supplies env_obj, and the menu component must exist before
    /// the panels because their buttons bind to its methods. The panel fields are still unset while
    /// the panels are being built, which works because the handlers run on a press and not during
    /// the build.
    /// </summary>
    public static MainMenuObjects Build()
    {
        var env = BuildBackdrop();
        var canvas = new GameObject("menu_canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        // The battlefield stays in sight but dimmed, so the panels read over it.
        Overlay(canvas, "backdrop_tint", new Color(0.02f, 0.03f, 0.03f, 0.35f));

        var menuObject = new GameObject("main_menu");
        var menu = menuObject.AddComponent<main_menu_1>();
        menu.env_obj = env;

        var main = BuildMainPanel(canvas, menu, out var play, out var settingsButton, out var quit);
        var languages = BuildLanguagesPanel(canvas, menu, out var languageButtons);
        var missions = BuildMissionPanel(canvas, menu, out var missionButtons, out var lockedMissions);
        var levels = BuildLevelPanel(canvas, menu, out var levelButtons, out var lockedLevels);
        var settings = BuildSettingsPanel(canvas, menu, out var music, out var sound, out var sensitivity);
        var options = BuildOptionsPanel(canvas, menu);
        var exit = BuildExitPanel(canvas, menu, out var yes);

        menu.main_menu_panel = main;
        menu.languages_panel = languages;
        menu.mission_selection_panel = missions;
        menu.level_selection_panel = levels;
        menu.setting_menu_panel = settings;
        menu.share_panel = exit;
        menu.options_panel = options;
        // This method shows none of these panels; the first one the player sees is chosen by code
        // that runs after the build.
        foreach (var p in new[] { main, languages, missions, levels, settings, options, exit }) p.SetActive(false);

        MenuServicePanel.Build(canvas, menu);
        var navigation = canvas.AddComponent<menu_navigation>();
        navigation.canvas = canvas;
        // The main panel has no button marked with menu_back, so stepping back from there needs an
        // action of its own. It is the same one the Quit button calls.
        navigation.on_back_without_button = menu.exit;
        // The marks component was added to the levels root in BuildLevelPanel, before the
        // navigation existed, so the link is made here. Moving that component to another object
        // would make this lookup return null and fail.
        levels.GetComponent<level_battlefield_marks>()!.navigation = navigation;

        // Last, so it covers every panel while the mission loads.
        menu.loading_obj = LoadingScreen.Build(canvas).GameObject;
        EconomyPanels.AttachToMenu(menu, canvas);
        // Runs after the panels, navigation and loading screen are set on the menu, so subscribers
        // can use those fields. The event is static: a subscriber stays attached across scene
        // rebuilds and is called again on each Build.
        Extend?.Invoke(menu, canvas);

        // The arguments are positional and many neighbours share a type, such as the two arrays of
        // locked views, so a swapped pair still compiles. The options panel is not in the record;
        // it can be reached through menu.options_panel.
        return new MainMenuObjects(menu, main, languages, missions, levels, settings, exit, languageButtons, missionButtons,
            levelButtons, lockedMissions, lockedLevels, music, sound, sensitivity, play, settingsButton, quit, yes, canvas);
    }

    // ----- backdrop -----

    private static GameObject BuildBackdrop()
    {
        // These are static settings, so they are not tied to the objects built here and hold until
        // other code sets them again.
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(0.78f, 0.70f, 0.60f);
        RenderSettings.FogDensity = 0.0045f;
        RenderSettings.AmbientLight = new Color(0.44f, 0.40f, 0.38f);
        RenderSettings.Skybox = RenderSettings.MakeSkybox(new Color(0.36f, 0.48f, 0.70f));
        var sun = new GameObject("sun").AddComponent<Light>();
        sun.Color = new Color(1f, 0.86f, 0.68f);
        sun.Intensity = 1.05f;
        sun.Transform.EulerAngles = new Vector3(22f, 215f, 0f);

        // The first battlefield stands behind the menu.
        var layout = Environments.Environments.Layouts[0];
        // Index 0 here has to name the same battlefield as the layout's index 0, since the camera
        // is placed from the layout but looks at this instance.
        var env = Component.Instantiate(Environments.Environments.All[0]);
        env.SetActive(false); // the menu shows it at start

        // Averages the firing points on the ground plane to find what the camera should face; the
        // vector's Y holds world Z. Points at (10, 20) and (30, 40) give (20, 30). With no points
        // the sum is not divided, which avoids a division by zero, and the target stays at the
        // origin.
        var field = Vector2.Zero;
        foreach (var f in layout.FiringPoints) field += new Vector2(f.X, f.Z);
        if (layout.FiringPoints.Count > 0) field /= layout.FiringPoints.Count;
        var v = layout.Vantage;
        var cameraObject = new GameObject("menu_camera") { Tag = Tags.MainCamera };
        // The vantage is also a ground position, so its Y goes into world Z. The height is the
        // terrain there plus the layout's lift plus 4: ground at 12 with a lift of 3 puts the
        // camera at 19.
        cameraObject.Transform.Position = new Vector3(v.X, layout.Height(v.X, v.Y) + layout.VantageLift + 4f, v.Y);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.FarClip = 1500f;
        cameraObject.AddComponent<play_fx>().click_sound = Audio.MissionAudio.Clip(Audio.MissionAudio.Click);
        var drift = cameraObject.AddComponent<menu_camera_drift>();
        // The drift component keeps this heading as its base, and the rotation below is set from
        // the same pitch and yaw, so the camera already faces the field before any drift is
        // applied.
        drift.base_yaw = menu_camera_drift.YawTowards(v, field);
        cameraObject.Transform.Rotation = MathUtil.Euler(drift.pitch, drift.base_yaw, 0f);
        return env;
    }

    // ----- panels -----

    /// <summary>A full-screen panel root with a card that slides or pops in when shown.</summary>
    private static GameObject PanelRoot(GameObject canvas, string name, Vector2 cardSize, bool pop, out GameObject card,
        Vector2? cardPosition = null)
    {
        // The root fills the canvas and draws nothing, while the animation component goes on the
        // card, so a slide or a scale moves the card and leaves the root in place. Callers put
        // their widgets on the card and return the root, which is what gets shown and hidden.
        var root = Group(canvas, name);
        var cardPanel = Panel(root, name + "_card", Center, cardPosition ?? Vector2.Zero, cardSize, Card);
        card = cardPanel.GameObject;
        if (pop)
        {
            var p = card.AddComponent<popup_scaling>();
            p.initial_scale_factor = 0.7f;
            p.speed = 2.2f;
        }
        else
        {
            var m = card.AddComponent<curveMove>();
            m.quickSlideDistance = new Vector3(-260f, 0f, 0f);
            m.speed = 1.8f;
        }
        return root;
    }

    /// <summary>A label in the interface language.</summary>
    public static Text Translated(GameObject parent, string name, string key, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize, Color? color = null, TextAlignment alignment = TextAlignment.MiddleCenter)
    {
        // Label registers the English words through ForEnglish as it is made; the call to For
        // afterwards ties the label to the key itself.
        var label = Label(parent, name, GameText.Get(key, GameText.English), anchor, position, size, fontSize, color, alignment);
        language_changer.For(label, key);
        return label;
    }

    /// <summary>A button whose caption follows the interface language.</summary>
    public static Button MenuButton(GameObject parent, string name, string key, Vector2 anchor, Vector2 position, Vector2 size,
        Action onClick, float fontSize = 30f)
    {
        // The handler and layout go to the button, but the key has to be tied to the caption,
        // which is a separate child object.
        var button = Button(parent, name, GameText.Get(key, GameText.English), anchor, position, size, onClick, fontSize);
        language_changer.For(Caption(button), key);
        return button;
    }

    /// <summary>Marks a button as its panel's way back (Esc, the pad's B).</summary>
    private static Button Back(Button b)
    {
        // Returns the button it was given, so a call that creates one can be wrapped in place.
        b.GameObject.AddComponent<menu_back>();
        return b;
    }

    /// <summary>
    /// Depends on HudLayout.Button creating the caption before anything else is parented to the
    /// button. Icons, names and strips may be added later, but a child placed ahead of the caption
    /// would make this return the wrong text or null.
    /// </summary>
    public static Text Caption(Button b) => b.Transform.Children[0].GameObject.GetComponent<Text>()!;

    /// <summary>
    /// Uses a plain Group instead of PanelRoot because the title stands outside the card and has
    /// its own pop animation, while the card slides in at the left edge.
    /// </summary>
    private static GameObject BuildMainPanel(GameObject canvas, main_menu_1 menu, out Button play, out Button settings, out Button quit)
    {
        var root = Group(canvas, "main_menu_panel");
        var title = Translated(root, "title", Str.title, Top, new Vector2(0f, 70f), new Vector2(900f, 110f), 96f, Accent);
        title.GameObject.AddComponent<popup_scaling>().initial_scale_factor = 0.8f;
        var card = Panel(root, "main_card", Left, new Vector2(90f, 60f), new Vector2(420f, 380f), Card).GameObject;
        var slide = card.AddComponent<curveMove>();
        slide.quickSlideDistance = new Vector3(-320f, 0f, 0f);
        slide.speed = 1.6f;
        // The buttons are 84 high and start 106 apart, which leaves a gap of 22; the last one ends
        // at 336 inside the 380 high card.
        var size = new Vector2(340f, 84f);
        play = MenuButton(card, "play_button", Str.play, Top, new Vector2(0f, 40f), size, menu.play_btn_presssed, 38f);
        settings = MenuButton(card, "settings_button", Str.settings, Top, new Vector2(0f, 146f), size, menu.setting_btn_pressed, 32f);
        quit = MenuButton(card, "quit_button", Str.quit, Top, new Vector2(0f, 252f), size, menu.exit, 32f);
        return root;
    }

    private static GameObject BuildLanguagesPanel(GameObject canvas, main_menu_1 menu, out Button[] buttons)
    {
        var root = PanelRoot(canvas, "languages_panel", new Vector2(560f, 600f), pop: true, out var card);
        Translated(card, "languages_title", Str.choose_language, Top, new Vector2(0f, 24f), new Vector2(520f, 60f), 36f, Accent);
        buttons = new Button[GameText.LanguageCount];
        // Languages are numbered from 1, as LanguageNames is indexed, but the returned array
        // starts at 0, so language 1 is buttons[0]. Rows are 92 apart: a fifth ends at 546 in the
        // 600 high card, and a sixth would end at 638.
        for (int i = 1; i <= GameText.LanguageCount; i++)
        {
            // The handler needs its own copy. A for loop has a single variable that its lambdas
            // share, so capturing i would make each button send the value left after the loop,
            // LanguageCount + 1.
            int language = i;
            var b = Button(card, "language_" + i, GameText.LanguageNames[i], Top, new Vector2(0f, 100f + 92f * (i - 1)),
                new Vector2(420f, 78f), () => menu.language_selection_panel(language), 34f);
            if (i == GameText.Arabic)
            {
                // The language's own name keeps its vowel marks, whatever language is current.
                var name = Caption(b).GameObject.AddComponent<FixedArabicLabel>();
                name.text = GameText.LanguageNames[i];
            }
            buttons[i - 1] = b;
        }
        return root;
    }

    private static GameObject BuildMissionPanel(GameObject canvas, main_menu_1 menu, out Button[] buttons, out GameObject[] locked)
    {
        var root = PanelRoot(canvas, "mission_selection_panel", new Vector2(1160f, 560f), pop: false, out var card);
        Translated(card, "missions_title", Str.select_mission, Top, new Vector2(0f, 24f), new Vector2(900f, 64f), 44f, Accent);
        var locking = root.AddComponent<mission_sel_locking>();
        // The names, tints, buttons and both view arrays are parallel and indexed by mission, so
        // adding a mission means extending each of them along with the count of 3.
        string[] names = MissionNames;
        Color[] tints = { new(0.55f, 0.42f, 0.24f, 0.95f), new(0.32f, 0.40f, 0.36f, 0.95f), new(0.22f, 0.33f, 0.45f, 0.95f) };
        buttons = new Button[3];
        locked = new GameObject[3];
        var unlocked = new GameObject?[3];
        for (int m = 0; m < 3; m++)
        {
            // Copied for the handler; with m captured directly, each button would send 3, the
            // value after the loop.
            int mission = m;
            // Gives x offsets of -370, 0 and 370. With faces 330 wide the gap is 40, and the outer
            // edges at 535 from the centre stay inside the card's half width of 580.
            var at = new Vector2(-370f + 370f * m, 20f);
            var size = new Vector2(330f, 330f);
            var b = Button(card, "mission_" + m, "", Center, at, size, () => menu.mission_btn_pressed(mission), 30f);
            b.Color = tints[m];
            // The face has three labels of its own, so the built-in caption is switched off. It is
            // kept as the first child, where Caption expects to find it.
            Caption(b).GameObject.SetActive(false);
            Translated(b.GameObject, "mission_" + m + "_caption", Str.mission, Top, new Vector2(0f, 40f), new Vector2(300f, 40f), 28f);
            Label(b.GameObject, "mission_" + m + "_number", (m + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
                Center, new Vector2(0f, -10f), new Vector2(300f, 120f), 110f, Accent);
            Translated(b.GameObject, "mission_" + m + "_name", names[m], Bottom, new Vector2(0f, -40f), new Vector2(320f, 44f), 24f); // "AVANT-POSTE DU DÉSERT" fits the card
            buttons[m] = b;
            unlocked[m] = b.GameObject;

            // Placed exactly over the button with the same size, and without a click handler. Both
            // views are left active here; mission_sel_locking receives the two arrays and with
            // them the choice between the views.
            var lockView = Panel(card, "mission_" + m + "_locked", Center, at, size, LockedFace).GameObject;
            Padlock(lockView, new Vector2(0f, -30f), 1.6f);
            Translated(lockView, "mission_" + m + "_locked_name", names[m], Bottom, new Vector2(0f, -84f), new Vector2(320f, 40f), 24f, LockedInk);
            Translated(lockView, "mission_" + m + "_locked_caption", Str.locked, Bottom, new Vector2(0f, -36f), new Vector2(320f, 40f), 26f, LockedInk);
            locked[m] = lockView;
        }
        locking.mission_unlocked = unlocked;
        locking.mission_locked = locked;
        Back(MenuButton(card, "missions_back", Str.back, BottomLeft, new Vector2(30f, -24f), new Vector2(220f, 66f), menu.back_of_mission_pressed, 28f));
        return root;
    }

    private static GameObject BuildLevelPanel(GameObject canvas, main_menu_1 menu, out Button[] buttons, out GameObject[] locked)
    {
        // Level positions run from 1 to per, so the arrays below have per + 1 slots and slot 0
        // stays null. Code that walks the returned buttons or locked views has to start at 1.
        int per = mission_sel_locking.LevelsPerMission;
        var root = PanelRoot(canvas, "level_selection_panel", new Vector2(1160f, 600f), pop: false, out var card);
        Translated(card, "levels_title", Str.select_level, Top, new Vector2(0f, 20f), new Vector2(900f, 60f), 42f, Accent);
        Label(card, "levels_mission", "", Top, new Vector2(0f, 80f), new Vector2(900f, 40f), 28f)
            .GameObject.AddComponent<mission_name_label>().names = MissionNames;
        var locking = root.AddComponent<level_selection_locking>();
        var marks = root.AddComponent<level_battlefield_marks>();
        marks.battlefield_of_level = LevelBattlefields.Names;
        marks.order_of_level = LevelBattlefields.Orders;
        // These arrays are allocated empty and filled in the loop below, so the marks component
        // can recolour and rename a level's widgets by its position.
        marks.buttons = new Button?[per + 1];
        marks.short_names = new Text?[per + 1];
        marks.locked_short_names = new Text?[per + 1];
        marks.strips = new Image?[per + 1];
        marks.locked_strips = new Image?[per + 1];
        buttons = new Button[per + 1];
        locked = new GameObject[per + 1];
        var unlockedViews = new GameObject?[per + 1];
        var lockedViews = new GameObject?[per + 1];
        const int columns = 10;
        var size = new Vector2(92f, 92f);
        for (int p = 1; p <= per; p++)
        {
            // A copy per pass for the handler, which sends the position within the mission and not
            // a number counted across missions.
            int position = p;
            // Integer division and remainder wrap the positions into rows of ten. Position 1 lands
            // at (-468, -90), 10 at (468, -90), and 11 starts the second row at (-468, 22).
            // Buttons are 92 wide on a step of 104, so 12 is left between columns.
            int row = (p - 1) / columns, col = (p - 1) % columns;
            var at = new Vector2(-468f + 104f * col, -90f + 112f * row);
            string number = p.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var b = Button(card, "level_" + p, number, Center, at, size, () => menu.level_btn_pressed(position), 40f);
            b.Color = new Color(0.20f, 0.30f, 0.18f, 0.96f);
            // The number sits above the battlefield's short name and colour strip.
            Caption(b).RectTransform.Place(Top, new Vector2(0f, 8f), new Vector2(size.X, 52f));
            marks.short_names[p] = FieldName(b.GameObject, "level_" + p + "_field", Ink);
            marks.strips[p] = FieldStrip(b.GameObject, "level_" + p + "_strip", size.X);
            marks.buttons[p] = b;
            buttons[p] = b;
            unlockedViews[p] = b.GameObject;
            var lockView = Panel(card, "level_" + p + "_locked", Center, at, size, LockedFace).GameObject;
            Label(lockView, "level_" + p + "_locked_number", number, Top, new Vector2(0f, 4f), new Vector2(90f, 28f), 22f, LockedInk);
            Padlock(lockView, new Vector2(0f, 4f), 0.7f);
            marks.locked_short_names[p] = FieldName(lockView, "level_" + p + "_locked_field", LockedInk);
            marks.locked_strips[p] = FieldStrip(lockView, "level_" + p + "_locked_strip", size.X);
            // The same object goes into two arrays: this one is returned to the caller, the other
            // is given to the locking component.
            locked[p] = lockView;
            lockedViews[p] = lockView;
        }
        locking.unlocked_levels = unlockedViews;
        locking.locked_levels = lockedViews;
        Back(MenuButton(card, "levels_back", Str.back, BottomLeft, new Vector2(30f, -24f), new Vector2(220f, 66f),
            menu.back_of_level_selection_pressed, 28f));
        // Empty until the marks component writes to it. The shift of 110 to the right keeps it
        // clear of the Back button in the bottom left corner.
        marks.detail = Label(card, "levels_field_detail", "", Bottom, new Vector2(110f, -40f), new Vector2(760f, 40f), 26f);
        return root;
    }

    /// <summary>The battlefield's short name along the bottom of a level's button.</summary>
    private static Text FieldName(GameObject parent, string name, Color ink)
    {
        var label = Label(parent, name, "", Bottom, new Vector2(0f, -10f), new Vector2(90f, 24f), 15f, ink);
        // The name lies over the level's button, so it must not catch the touch meant for the
        // button.
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A thin strip in the battlefield's colour along the bottom edge of a level's button.</summary>
    private static Panel FieldStrip(GameObject parent, string name, float width)
    {
        // White is a starting colour; the caller stores the strip in the marks arrays, where it
        // can be tinted for its battlefield.
        var strip = Panel(parent, name, Bottom, Vector2.Zero, new Vector2(width, 5f), Color.White);
        strip.RaycastTarget = false;
        return strip;
    }

    /// <summary>A small padlock of flat shapes: a shackle over a body with a keyhole.</summary>
    private static void Padlock(GameObject parent, Vector2 at, float scale)
    {
        // Offsets and sizes are multiplied by scale but the position is not, so the lock grows
        // around a fixed point. At 1.6 the body is 60.8 by 44.8, at 0.7 it is 26.6 by 19.6.
        // Negative Y is up, which puts the shackle above the body. The parts ignore touches
        // because they are decoration.
        var ink = LockedInk;
        Panel(parent, "lock_shackle_l", Center, at + new Vector2(-11f, -20f) * scale, new Vector2(5f, 22f) * scale, ink).RaycastTarget = false;
        Panel(parent, "lock_shackle_r", Center, at + new Vector2(11f, -20f) * scale, new Vector2(5f, 22f) * scale, ink).RaycastTarget = false;
        Panel(parent, "lock_shackle_t", Center, at + new Vector2(0f, -30f) * scale, new Vector2(27f, 5f) * scale, ink).RaycastTarget = false;
        Panel(parent, "lock_body", Center, at, new Vector2(38f, 28f) * scale, ink).RaycastTarget = false;
        // Added after the body so that it lies on top, in the colour of the locked view's own
        // face, which makes it read as a hole.
        Panel(parent, "lock_hole", Center, at + new Vector2(0f, 1f) * scale, new Vector2(5f, 11f) * scale, LockedFace).RaycastTarget = false;
    }

    private static GameObject BuildSettingsPanel(GameObject canvas, main_menu_1 menu, out Button music, out Button sound, out Slider sensitivity)
    {
        var root = PanelRoot(canvas, "setting_menu_panel", new Vector2(760f, 620f), pop: true, out var card);
        card.AddComponent<rtl_mirror>();
        Translated(card, "settings_title", Str.settings, Top, new Vector2(0f, 22f), new Vector2(700f, 60f), 44f, Accent);

        // Places a caption on the left at the height its control uses on the right; the same y
        // must be passed to both to keep a row aligned.
        Text Row(string name, string key, float y) =>
            Translated(card, name, key, TopLeft, new Vector2(50f, y), new Vector2(360f, 60f), 30f, alignment: TextAlignment.MiddleLeft);

        Row("music_caption", Str.music, 110f);
        music = Toggle(card, "music_toggle", PrefKeys.Music, 110f);
        // C# does not let a lambda capture an out parameter, so the handler uses this local. It is
        // also why the handler is assigned after Toggle has returned the button.
        var musicButton = music;
        music.OnClick = () => menu.music_clicked(musicButton.GameObject);

        Row("sound_caption", Str.sound, 190f);
        sound = Toggle(card, "sound_toggle", PrefKeys.Audio, 190f);
        var soundButton = sound;
        sound.OnClick = () => menu.sound_clicked(soundButton.GameObject);

        Row("sensitivity_caption", Str.aim_sensitivity, 270f);
        var sliderObject = new GameObject("sensitivity_slider", card.Transform);
        sensitivity = sliderObject.AddComponent<Slider>();
        // The y of 290 centres the 20 high slider on the 60 high row that starts at 270: both have
        // their middle at 300.
        sensitivity.RectTransform.Place(TopRight, new Vector2(-50f, 290f), new Vector2(260f, 20f));
        sensitivity.MinValue = 0f;
        sensitivity.MaxValue = 1f;
        sliderObject.AddComponent<sensitivity_value>().sen_slider = sensitivity;

        Row("language_caption", Str.language, 350f);
        var language = Button(card, "language_button", "", TopRight, new Vector2(-50f, 350f), new Vector2(260f, 60f),
            menu.language_change, 28f);
        // The caption is created empty, and the component on it is what supplies the language's
        // name.
        Caption(language).GameObject.AddComponent<language_name_label>();

        MenuButton(card, "more_settings_button", Str.more_settings, Top, new Vector2(0f, 440f), new Vector2(420f, 60f), menu.more_settings_pressed, 28f);
        Back(MenuButton(card, "settings_back", Str.back, Bottom, new Vector2(0f, -30f), new Vector2(260f, 70f), menu.back_of_setting_pressed, 30f));
        return root;
    }

    // ----- the PC settings -----

    private static GameObject BuildOptionsPanel(GameObject canvas, main_menu_1 menu)
    {
        var root = PanelRoot(canvas, "options_panel", new Vector2(1160f, 660f), pop: false, out var card);
        card.AddComponent<rtl_mirror>(); // tabs and the way back swap sides in Arabic; each page mirrors its rows
        Translated(card, "options_title", Str.settings, Top, new Vector2(0f, 16f), new Vector2(700f, 56f), 40f, Accent);
        var tabs = card.AddComponent<options_tabs>();
        string[] tabKeys = { Str.tab_display, Str.tab_audio, Str.tab_controls };
        var pages = new GameObject[3];
        var tabButtons = new Button[3];
        for (int i = 0; i < 3; i++)
        {
            // Copied so that each tab selects its own page; the shared loop variable would be 3 by
            // the time of a press.
            int index = i;
            tabButtons[i] = MenuButton(card, "tab_" + i, tabKeys[i], Top, new Vector2(-300f + 300f * i, 84f), new Vector2(280f, 56f),
                () => tabs.Select(index), 26f);
            pages[i] = Group(card, "page_" + i);
            pages[i].AddComponent<rtl_mirror>();
        }
        // Tabs and pages are matched by index, in the order display, audio, controls. The page
        // builders below use the same indices, so a reordering has to be made in both places.
        tabs.tabs = tabButtons;
        tabs.pages = pages;

        BuildDisplayPage(pages[0]);
        BuildAudioPage(pages[1]);
        BuildControlsPage(pages[2]);
        Back(MenuButton(card, "options_back", Str.back, BottomLeft, new Vector2(30f, -24f), new Vector2(220f, 62f),
            menu.back_of_more_settings_pressed, 28f));
        return root;
    }

    /// <summary>
    /// Row n starts at 170 + 62n, just under the tabs, which end at 140. Rows are 50 high, so 12 is
    /// left between them, and row 5 runs from 480 to 530.
    /// </summary>
    private const float FirstRow = 170f, RowStep = 62f;
    /// <summary>
    /// The display modes as text, because Choice handles its values as strings; each is the number
    /// of a DisplayMode.
    /// </summary>
    private static readonly string[] DisplayModeValues = { "0", "1", "2" };

    private static void RowCaption(GameObject page, string name, string key, float x, float y, float width = 420f) =>
        Translated(page, name + "_caption", key, TopLeft, new Vector2(x, y), new Vector2(width, 50f), 26f, alignment: TextAlignment.MiddleLeft);

    /// <summary>
    /// Ties a button to a setting through text: values[i] is what read returns and write receives,
    /// labels[i] is what stands for it on screen. Both arrays must have the same length and order,
    /// or the player sees one option and stores another.
    /// </summary>
    private static void Choice(GameObject page, string name, string key, int row, string[] values, string[] labels,
        Func<string> read, Action<string> write)
    {
        float y = FirstRow + RowStep * row;
        RowCaption(page, name, key, 60f, y);
        var b = Button(page, name, "", TopRight, new Vector2(-60f, y), new Vector2(340f, 50f), () => { }, 24f);
        var c = b.GameObject.AddComponent<setting_choice>();
        c.values = values;
        c.labels = labels;
        c.read = read;
        c.write = write;
        c.caption = Caption(b);
    }

    private static void Switch(GameObject page, string name, string key, float x, float y, float width, Func<bool> read, Action<bool> write)
    {
        RowCaption(page, name, key, x, y);
        // The button's right edge falls on x + width. On a full-width page that is 60 + 1040 =
        // 1100, the same edge Choice reaches by anchoring 60 in from the right of the 1160 wide
        // card.
        var b = Button(page, name, "", TopLeft, new Vector2(x + width - 200f, y), new Vector2(200f, 50f), () => { }, 24f);
        var t = b.GameObject.AddComponent<setting_toggle>();
        t.read = read;
        t.write = write;
        t.caption = Caption(b);
    }

    /// <summary>
    /// Lays out the slider and its value label so that the label ends at x + width: with x 60 and
    /// width 1040 the slider spans 770 to 1000 and the label 1010 to 1100. The format and factor
    /// concern the label alone, while read, write, min and max stay in the setting's own unit. With
    /// captioned false the key is not shown.
    /// </summary>
    private static void Slide(GameObject page, string name, string key, float x, float y, float width, float min, float max,
        Func<float> read, Action<float> write, string format, float factor = 1f, bool captioned = true)
    {
        if (captioned) RowCaption(page, name, key, x, y);
        var obj = new GameObject(name, page.Transform);
        var slider = obj.AddComponent<Slider>();
        slider.RectTransform.Place(TopLeft, new Vector2(x + width - 330f, y + 16f), new Vector2(230f, 18f));
        slider.MinValue = min;
        slider.MaxValue = max;
        var s = obj.AddComponent<setting_slider>();
        s.read = read;
        s.write = write;
        s.label_format = format;
        s.label_factor = factor;
        s.value_label = Label(page, name + "_value", "", TopLeft, new Vector2(x + width - 90f, y), new Vector2(90f, 50f), 24f, Accent,
            TextAlignment.MiddleRight);
    }

    private static void BuildDisplayPage(GameObject page)
    {
        const float x = 60f, w = 1040f;
        // The enum travels through Choice as its number in text, so borderless has to be 1 for the
        // labels to match DisplayModeValues. The parse throws on text that is not a number, so the
        // values array must hold nothing else.
        Choice(page, "display_mode", Str.display, 0, DisplayModeValues, new[] { Str.windowed, Str.borderless, Str.full_screen },
            () => ((int)GameSettings.Display).ToString(System.Globalization.CultureInfo.InvariantCulture),
            v => GameSettings.Display = (DisplayMode)int.Parse(v, System.Globalization.CultureInfo.InvariantCulture));
        // The wider multiplication sign goes into the labels alone; the stored value keeps the
        // setting's own spelling, so 1280x720 is shown as 1280 × 720 but written back unchanged.
        Choice(page, "resolution", Str.resolution, 1, GameSettings.Resolutions,
            GameSettings.Resolutions.Select(r => r.Replace("x", " × ", StringComparison.Ordinal)).ToArray(),
            () => GameSettings.Resolution, v => GameSettings.Resolution = v);
        Switch(page, "vsync", Str.vsync, x, FirstRow + RowStep * 2, w, () => GameSettings.VSync, v => GameSettings.VSync = v);
        var caps = GameSettings.FrameCaps.Select(c => c.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        // A cap of 0 is labelled as unlimited, other caps show their number. The values keep the
        // 0, so it parses back like the rest.
        Choice(page, "frame_cap", Str.frame_cap, 3, caps, caps.Select(c => c == "0" ? Str.unlimited : c).ToArray(),
            () => GameSettings.FrameCap.ToString(System.Globalization.CultureInfo.InvariantCulture),
            v => GameSettings.FrameCap = int.Parse(v, System.Globalization.CultureInfo.InvariantCulture));
        // Rounded on write, so dragging to 74.6 stores 75 and the setting holds whole degrees,
        // matching the label's format.
        Slide(page, "field_of_view", Str.field_of_view, x, FirstRow + RowStep * 4, w, GameSettings.MinFov, GameSettings.MaxFov,
            () => GameSettings.FieldOfView, v => GameSettings.FieldOfView = MathF.Round(v), "{0:0}°");
        Slide(page, "interface_scale", Str.interface_scale, x, FirstRow + RowStep * 5, w, GameSettings.MinInterfaceScale,
            GameSettings.MaxInterfaceScale, () => GameSettings.InterfaceScale, v => GameSettings.InterfaceScale = v, "{0:0}%", 100f);
    }

    private static void BuildAudioPage(GameObject page)
    {
        // Volumes are stored from 0 to 1 and shown as percentages through the factor of 100, so
        // 0.35 reads 35%.
        const float x = 60f, w = 1040f;
        Slide(page, "master_volume", Str.master_volume, x, FirstRow, w, 0f, 1f, () => GameSettings.MasterVolume, v => GameSettings.MasterVolume = v, "{0:0}%", 100f);
        Slide(page, "music_volume", Str.music_volume, x, FirstRow + RowStep, w, 0f, 1f, () => GameSettings.MusicVolume, v => GameSettings.MusicVolume = v, "{0:0}%", 100f);
        Slide(page, "effects_volume", Str.effects_volume, x, FirstRow + RowStep * 2, w, 0f, 1f, () => GameSettings.EffectsVolume, v => GameSettings.EffectsVolume = v, "{0:0}%", 100f);
        Switch(page, "captions", Str.captions, x, FirstRow + RowStep * 3, w, () => GameSettings.Captions, v => GameSettings.Captions = v);
        Switch(page, "pause_unfocused", Str.pause_unfocused, x, FirstRow + RowStep * 4, w, () => GameSettings.PauseWhenUnfocused,
            v => GameSettings.PauseWhenUnfocused = v);
    }

    private static void BuildControlsPage(GameObject page)
    {
        // Two columns: aiming options from 60 to 540, key bindings from 620. A key's caption is
        // 280 wide and its button starts at 910, ending at 1100 like the rows of the other pages.
        const float left = 60f, leftWidth = 480f, right = 620f;
        // Caption on one line, the slider under it: the column is too narrow for both.
        RowCaption(page, "scoped_sensitivity", Str.scoped_sensitivity, left, FirstRow, leftWidth);
        Slide(page, "scoped_sensitivity_slider", Str.scoped_sensitivity, left, FirstRow + 46f, leftWidth, GameSettings.MinScoped, GameSettings.MaxScoped,
            () => GameSettings.ScopedSensitivity, v => GameSettings.ScopedSensitivity = v, "{0:0.0}×", captioned: false);
        Switch(page, "invert_aim", Str.invert_aim, left, FirstRow + RowStep * 2, leftWidth, () => GameSettings.InvertVerticalAim,
            v => GameSettings.InvertVerticalAim = v);
        var reset = MenuButton(page, "reset_keys", Str.reset, TopLeft, new Vector2(left, FirstRow + RowStep * 3 + 10f), new Vector2(leftWidth, 54f),
            () => { }, 24f);
        reset.OnClick = () =>
        {
            // The bindings are reset before the buttons redraw, or they would show the old keys
            // again. The buttons are looked up at the time of the press, which is why this handler
            // can be set before the loop below creates them.
            key_bindings.Reset();
            foreach (var k in page.GetComponentsInChildren<key_capture_button>()) k.Show();
        };
        // Rows are 46 high and start 52 apart from 160. A ninth action ends at 622 inside the 660
        // high card; a tenth would end at 674.
        for (int i = 0; i < key_bindings.Actions.Length; i++)
        {
            // The action identifies the binding to the capture button and goes into the widget
            // names, while nameKey is the string key of its caption.
            var (action, nameKey) = key_bindings.Actions[i];
            float y = FirstRow - 10f + 52f * i;
            Translated(page, "key_" + action + "_caption", nameKey, TopLeft, new Vector2(right, y), new Vector2(280f, 46f), 22f,
                alignment: TextAlignment.MiddleLeft);
            var b = Button(page, "key_" + action, "", TopLeft, new Vector2(right + 290f, y), new Vector2(190f, 46f), () => { }, 22f);
            var capture = b.GameObject.AddComponent<key_capture_button>();
            capture.action = action;
            capture.caption = Caption(b);
        }
    }

    /// <summary>
    /// Leaves the click handler empty for the caller to replace, since it needs the finished
    /// button. The on and off words are handed over for the interface languages together, so the
    /// switch holds its own texts instead of a caption tied to one key.
    /// </summary>
    private static Button Toggle(GameObject card, string name, string key, float y)
    {
        var b = Button(card, name, "", TopRight, new Vector2(-50f, y), new Vector2(260f, 60f), () => { }, 28f);
        var icon = b.GameObject.AddComponent<sprite_switch>();
        icon.setting_key = key;
        icon.state_label = Caption(b);
        icon.on_texts = GameText.All(Str.on);
        icon.off_texts = GameText.All(Str.off);
        return b;
    }

    private static GameObject BuildExitPanel(GameObject canvas, main_menu_1 menu, out Button yes)
    {
        var root = Group(canvas, "exit_panel");
        // The dimming is drawn by the root itself, so it appears and disappears with the question
        // and stays still while the card pops.
        root.AddComponent<Panel>().Color = new Color(0f, 0f, 0f, 0.55f);
        var card = Panel(root, "exit_card", Center, Vector2.Zero, new Vector2(560f, 280f), Card).GameObject;
        card.AddComponent<popup_scaling>().initial_scale_factor = 0.6f;
        Translated(card, "exit_question", Str.leave_game, Top, new Vector2(0f, 40f), new Vector2(520f, 70f), 40f, Accent);
        // The one handler here taken from the class and not from the menu instance, as the method
        // is static.
        yes = MenuButton(card, "exit_yes", Str.yes, Bottom, new Vector2(-130f, -40f), new Vector2(220f, 76f), main_menu_1.close_main_menu_pressed, 32f);
        // The way back is put on No, so pressing Esc declines to leave and cannot confirm it.
        Back(MenuButton(card, "exit_no", Str.no, Bottom, new Vector2(130f, -40f), new Vector2(220f, 76f), menu.close_exit_panel, 32f));
        return root;
    }
}
