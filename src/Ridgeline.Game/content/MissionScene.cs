using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Content.Audio;
using Ridgeline.Game.Content.Birds;
using Ridgeline.Game.Content.Levels;
using Ridgeline.Game.Content.Soldiers;
using Ridgeline.Game.Content.Vehicles;
using Ridgeline.Game.Core;
using Ridgeline.Game.Enemies;
using Ridgeline.Game.Frontend;
using Ridgeline.Game.Mission;
using Ridgeline.Game.Survival;
using Ridgeline.Game.Weapon;
using static Ridgeline.Game.Content.HudLayout;

namespace Ridgeline.Game.Content;

/// <summary>What a mission is built from: the per-level tables and the enemy templates.</summary>
public sealed record MissionContent(
    Template?[] Environments,
    Pose[] Anchors,
    int[] Waves,
    int[] WaveSizeBounds,
    int[] Humvees,
    int[] Helis,
    Template[] Enemies)
{
    /// <summary>The vehicles the spawner sends; null sends none.</summary>
    public Template? Humvee { get; init; } = VehicleTemplates.Humvee;
    public Template? Heli { get; init; } = VehicleTemplates.Heli;
    /// <summary>Who drops in with the waves, and how many a wave per level.</summary>
    public Template? Paratrooper { get; init; } = EnemyTemplates.Paratrooper;
    public int[] ParatroopersPerWave { get; init; } = AirborneTables.paratroopers_per_wave;

    /// <summary>The game's own levels.</summary>
    public static MissionContent Levels => new(
        LevelTables.env_array, LevelTables.env_array_pos, LevelTables.number_of_waves,
        LevelTables.max_number_of_waves, LevelTables.number_of_humvees, LevelTables.number_of_helis,
        EnemyTemplates.All);
}

/// <summary>The objects of one built mission, for code that drives it without a window.</summary>
public sealed record MissionObjects(
    game_starter Starter,
    InGameGUI Gui,
    GameManager Manager,
    enemy_spawner Spawner,
    player_damage_controller Player,
    Camera Camera,
    Button StartButton,
    Button PauseButton,
    Button ResumeButton,
    Button RestartButton,
    Button HomeButton)
{
    /// <summary>The item controller and the HUD's item buttons.</summary>
    public Support.SupportObjects? Support { get; init; }

    /// <summary>The rocket launcher, its controller and its HUD.</summary>
    public Support.RocketObjects? Rockets { get; init; }

    /// <summary>The desktop player's HUD pieces and the shot feedback.</summary>
    public PcHudObjects? Pc { get; init; }
}

/// <summary>
/// The mission scene "1", built in code: the player with its camera, the HUD with the end
/// detector, the bootstrap that builds the level, the wave spawner, and the screens (start,
/// play controls, pause menu, results, damage overlay, scratches).
/// </summary>
public static class MissionScene
{
    /// <summary>How far round the player spent cases and shells fall and roll.</summary>
    public const float CaseGround = 14f;

    public static void Register(SceneManager scenes) => scenes.Register(SceneNames.mission, Build);

    public static void Build() => Build(MissionContent.Levels);

    /// <summary>Builds the scene; call inside a scene load or <see cref="World.Construct"/> so creation calls wait for it.</summary>
    public static MissionObjects Build(MissionContent content)
    {
        MissionAssets.PrepareInBackground();
        Physics.PrepareInBackground();
        BuildDaylight();
        // The music before the rifle, which looks it up by tag when it is built.
        var (radio, _) = MissionAudio.Build();
        // The player first: the environment places it the moment it is created.
        var (player, camera) = BuildPlayer();
        // Every spent case and launcher shell lands round the player: that ground is made ready now.
        Physics.PrepareStaticsNear(player.Transform, CaseGround);

        new GameObject("sound_settings").AddComponent<GameManager1>();

        var starterObject = new GameObject("game_starter");
        var starter = starterObject.AddComponent<game_starter>();
        starter.env_array = content.Environments;
        starter.env_array_pos = content.Anchors;
        starter.enemy_templates = content.Enemies;

        var spawnerObject = new GameObject("enemy_spawner") { Tag = Tags.enemy_spawner };
        var spawner = spawnerObject.AddComponent<enemy_spawner>();
        spawner.number_of_waves = content.Waves;
        spawner.max_number_of_waves = content.WaveSizeBounds;
        spawner.number_of_humvees = content.Humvees;
        spawner.number_of_helis = content.Helis;
        spawner.enemy_soldier_template = content.Enemies.Length > 0 ? content.Enemies[0] : null;
        spawner.humvee_template = content.Humvee;
        spawner.heli_template = content.Heli;
        spawner.paratrooper_template = content.Paratrooper;
        spawner.paratroopers_per_wave = content.ParatroopersPerWave;

        var hud = new GameObject("hud") { Tag = Tags.ingamegui };
        hud.AddComponent<Canvas>();
        hud.AddComponent<RectTransform>();
        var gui = hud.AddComponent<InGameGUI>();
        var manager = hud.AddComponent<GameManager>();
        hud.AddComponent<play_cursor>();
        hud.AddComponent<pause_key>();
        // Start, pause and results screens by keys and pad too; in play the keys are the rifle's.
        var navigation = hud.AddComponent<Frontend.menu_navigation>();
        navigation.handles_back = false;
        navigation.active_when = () => gui.Mode != InGameGUI.ModePlay;

        var overlay = Overlay(hud, "damage_overlay", new Color(0.75f, 0.02f, 0.02f, 0.45f));
        player.damage_shower_texture = overlay;
        BirdTemplates.BuildStrike(hud, player);

        var play = BuildPlayControls(hud, gui, out var pauseButton);
        var support = Support.SupportHud.Attach(gui, play);
        var rockets = Support.RocketLauncherRig.Attach(player.GameObject, camera, play, gui, support.Buttons);
        var scratches = BuildScratches(hud);
        var (pause, resume, restart, home) = BuildPauseMenu(hud, gui);
        var (won, _) = ResultsPanels.Build(hud, gui);
        ResultsServicePanels.Build(hud, gui, won);
        var pc = PcHud.Attach(hud, play, pause, gui, player.GameObject, support, rockets);
        MissionAudio.BuildCaption(hud, radio).hidden_by = new[] { gui.level_success_panel, gui.level_fail_panel };
        TutorialHints.Build();
        var (startPanel, levelLabel, startButton) = BuildStartPanel(hud, starter);
        gui.loading_obj = LoadingScreen.Build(hud, play, pause, scratches).GameObject;
        EconomyPanels.AttachToMission(hud, gui);

        // What the first shot and the first kill make (a tracer, a splash of blood), made with the
        // scene: their first build in a process cost their frame 0.1-0.2 ms.
        World.Current.KeepReady(PcHud.Tracer, player_shot_effects.TracersAhead);
        World.Current.KeepReady(SoldierTemplates.Blood, 1);
        // The kill camera's bullet, made with the scene: built in its first frame it cost 0.3-0.5 ms.
        World.Current.KeepReady(GoldenBullet.Template, 1);
        // The spent case of the rifle taken into the mission: its first build in a process cost the
        // frame of the first bolt 0.1 ms.
        if (player.GetComponentInChildren<GunHanddle>()?.GunNumbered(game_data.ist_weapon_no)?.Shell is { } shell)
            World.Current.KeepReady(shell, 1);

        gui.ingame_penel = play;
        gui.pause_panel = pause;
        gui.scrath_panel = scratches;
        player.scraths = scratches;
        player.ingame_panel = play;
        starter.start_panel = startPanel;
        starter.level_show_text = levelLabel;
        starter.start_objs = new GameObject?[] { play };

        return new MissionObjects(starter, gui, manager, spawner, player, camera,
            startButton, pauseButton, resume, restart, home)
        { Support = support, Rockets = rockets, Pc = pc };
    }

    /// <summary>
    /// Neutral daylight for every battlefield: a high sun, a soft ambient and a clear sky, so the
    /// field reads well from the vantage point whatever the level. The battlefield's own light
    /// preset then recolours it; the fog is on so the far ground melts into the sky.
    /// </summary>
    private static void BuildDaylight()
    {
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(0.80f, 0.84f, 0.88f);
        RenderSettings.FogDensity = 0.004f;
        RenderSettings.AmbientLight = new Color(0.46f, 0.47f, 0.50f);
        RenderSettings.Skybox = RenderSettings.MakeSkybox(new Color(0.32f, 0.50f, 0.80f));
        var sun = new GameObject("sun").AddComponent<Light>();
        sun.Color = new Color(1f, 0.95f, 0.86f);
        sun.Intensity = 1.05f;
        sun.Transform.EulerAngles = new Vector3(48f, 35f, 0f);
    }

    private static (player_damage_controller, Camera) BuildPlayer()
    {
        var playerObject = new GameObject("player") { Tag = Tags.Player };
        var health = playerObject.AddComponent<player_damage_controller>();
        // Enemy bullets find the player through this trigger.
        var body = playerObject.AddComponent<CapsuleCollider>();
        body.IsTrigger = true;
        body.Radius = 0.4f;
        body.Height = 1.8f;
        body.Center = new Vector3(0f, 0.9f, 0f);

        var rig = new GameObject("camera_rig", playerObject.Transform);
        rig.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        var cameraObject = new GameObject("main_camera", rig.Transform) { Tag = Tags.MainCamera };
        var camera = cameraObject.AddComponent<Camera>();
        cameraObject.AddComponent<play_fx>().click_sound = MissionAudio.Clip(MissionAudio.Click);
        camera.FieldOfView = Frontend.Settings.GameSettings.FieldOfView; // the player's own setting, 60 unless changed
        camera.FarClip = 1500f;
        var rifle = PlayerRig.Build(playerObject, camera);
        AimingRig.Attach(playerObject, camera, rifle.RifleCamera, rifle.ZoomSlider.GameObject);
        return (health, camera);
    }

    private static GameObject BuildPlayControls(GameObject hud, InGameGUI gui, out Button pauseButton)
    {
        var play = Group(hud, "play_controls");

        var kills = Panel(play, "kills_box", TopLeft, new Vector2(24f, 20f), new Vector2(220f, 76f), Backdrop).GameObject;
        Label(kills, "kills_caption", "KILLS", TopLeft, new Vector2(14f, 6f), new Vector2(190f, 26f), 22f, Accent, TextAlignment.MiddleLeft);
        gui.enemies_killed_count = Label(kills, "kills_value", "0", TopLeft, new Vector2(14f, 32f), new Vector2(190f, 40f), 36f,
            alignment: TextAlignment.MiddleLeft);

        var health = Panel(play, "health_box", TopLeft, new Vector2(260f, 20f), new Vector2(220f, 76f), Backdrop).GameObject;
        Label(health, "health_caption", "HEALTH", TopLeft, new Vector2(14f, 6f), new Vector2(190f, 26f), 22f, Accent, TextAlignment.MiddleLeft);
        gui.health_value_count = Label(health, "health_value", "100", TopLeft, new Vector2(14f, 32f), new Vector2(190f, 40f), 36f,
            alignment: TextAlignment.MiddleLeft);

        pauseButton = Button(play, "pause_button", "II", TopRight, new Vector2(-24f, 20f), new Vector2(84f, 76f),
            gui.paused_btn_pressed, 40f);

        var strike = Button(play, "air_strike_button", "AIR STRIKE", BottomRight, new Vector2(-24f, -130f),
            new Vector2(200f, 84f), gui.air_strike_pressed, 26f);
        gui.air_strike_count = Label(strike.GameObject, "air_strike_count", "0", TopRight, new Vector2(-6f, 4f),
            new Vector2(44f, 30f), 24f, Accent);
        var kit = Button(play, "medic_kit_button", "MEDIC KIT", BottomRight, new Vector2(-24f, -30f),
            new Vector2(200f, 84f), gui.medi_kit_pressed, 26f);
        gui.medi_kit_count = Label(kit.GameObject, "medic_kit_count", "0", TopRight, new Vector2(-6f, 4f),
            new Vector2(44f, 30f), 24f, Accent);

        // A plain centre mark until the rifle brings its own sight.
        Panel(play, "sight_h", Center, Vector2.Zero, new Vector2(28f, 2f), Ink).RaycastTarget = false;
        Panel(play, "sight_v", Center, Vector2.Zero, new Vector2(2f, 28f), Ink).RaycastTarget = false;
        return play;
    }

    private static GameObject BuildScratches(GameObject hud)
    {
        var scratches = Overlay(hud, "scratch_screen", new Color(0.1f, 0.02f, 0.02f, 0.55f)).GameObject;
        for (int i = 0; i < 5; i++)
        {
            var crack = Panel(scratches, "crack_" + i, Center, new Vector2(-260f + 130f * i, -40f + 35f * (i % 3)),
                new Vector2(340f - 30f * i, 3f), new Color(0.9f, 0.85f, 0.8f, 0.7f));
            crack.RaycastTarget = false;
            crack.Transform.LocalRotation = MathUtil.Euler(0f, 0f, -35f + 17f * i);
        }
        scratches.SetActive(false);
        return scratches;
    }

    private static (GameObject, Button, Button, Button) BuildPauseMenu(GameObject hud, InGameGUI gui)
    {
        var menu = Group(hud, "pause_menu");
        menu.AddComponent<Panel>().Color = Backdrop;
        Label(menu, "pause_title", "PAUSED", Center, new Vector2(0f, -190f), new Vector2(600f, 80f), 64f, Accent);
        var resume = Button(menu, "resume_button", "RESUME", Center, new Vector2(0f, -60f), new Vector2(360f, 86f), gui.resume_pressed, 34f);
        var restart = Button(menu, "restart_button", "RESTART", Center, new Vector2(0f, 50f), new Vector2(360f, 86f), gui.restart_btn_pressed, 34f);
        var home = Button(menu, "home_button", "HOME", Center, new Vector2(0f, 160f), new Vector2(360f, 86f), gui.home_btn_pressed, 34f);
        menu.SetActive(false);
        return (menu, resume, restart, home);
    }

    private static (GameObject, Text, Button) BuildStartPanel(GameObject hud, game_starter starter)
    {
        var panel = Group(hud, "start_panel");
        panel.AddComponent<Panel>().Color = Backdrop;
        Label(panel, "level_caption", "LEVEL", Center, new Vector2(0f, -170f), new Vector2(400f, 50f), 40f, Accent);
        var level = Label(panel, "level_value", "", Center, new Vector2(0f, -95f), new Vector2(400f, 100f), 96f);
        var field = Label(panel, "battlefield_name", "", Center, new Vector2(0f, -22f), new Vector2(800f, 40f), 28f).GameObject.AddComponent<battlefield_title_label>();
        field.battlefield_of_level = LevelBattlefields.Names;
        field.order_of_level = LevelBattlefields.Orders;
        Label(panel, "objective", "ELIMINATE EVERY ENEMY", Center, new Vector2(0f, 30f), new Vector2(800f, 44f), 30f);
        var start = Button(panel, "start_button", "START", Center, new Vector2(0f, 130f), new Vector2(360f, 96f), starter.start_the_game, 42f);
        return (panel, level, start);
    }
}
