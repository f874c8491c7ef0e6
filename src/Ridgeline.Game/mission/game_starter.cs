using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Core;
using Ridgeline.Game.Enemies;
using Ridgeline.Game.Services;

namespace Ridgeline.Game.Mission;

/// <summary>
/// The mission bootstrap: builds the level's environment and first enemies, then holds the scene
/// paused behind the start panel until the player presses start.
/// </summary>
public class game_starter : Component
{
    public bool is_game_started;
    public int level_no;
    public InGameGUI? gui_script;
    public bool once_called;
    /// <summary>Play the scene as authored: no environment, no enemies.</summary>
    public bool play_it_is;
    public Template[] enemy_templates = Array.Empty<Template>();
    public Template?[] env_array = Array.Empty<Template?>();
    public Pose[] env_array_pos = Array.Empty<Pose>();
    public Text? level_show_text;
    public GameObject? start_panel;
    public GameObject?[] start_objs = Array.Empty<GameObject?>();
    public GameObject? ads_obj;

    /// <summary>Game seconds after start before the rocket launcher may fire.</summary>
    public const float PermitToFireDelay = 0.3f;

    /// <summary>How far round an enemy start the ground is made ready for bodies with the scene.</summary>
    public const float StartGround = 3f;

    protected override void Awake()
    {
        if (play_it_is) return;
        int level = GameManager.level_no;
        if (level == 0)
        {
            level = 1;
            GameManager.level_no = 1;
        }
        if (level < 0 || level >= env_array.Length)
        {
            Log.Debug("level number is greater than what we have made");
            level = 1;
        }
        GameManager.level_no = level;
        level_no = level;

        var envTemplate = level < env_array.Length ? env_array[level] : null;
        if (envTemplate == null) return;
        Pose anchor;
        if (level < env_array_pos.Length) anchor = env_array_pos[level];
        else
        {
            Log.Warning($"game_starter: no anchor for the environment of level {level}; placing it at the origin");
            anchor = new Pose(Vector3.Zero, Quaternion.Identity);
        }
        var env = Instantiate(envTemplate, anchor.Position, anchor.Rotation);
        var starts = env.GetComponent<array_start_pos>() ?? env.GetComponentInChildren<array_start_pos>();
        if (starts == null)
        {
            Log.Warning($"game_starter: environment {envTemplate.Name} has no start positions; no first enemies");
            return;
        }
        // Soldiers land, fall and lie at their starts: that ground is made ready with the scene.
        foreach (var start in starts.array_enemy_pos)
            if (start != null) Physics.PrepareStaticsNear(start, StartGround);
        PrepareRoads(env);
        PlaceFirstEnemies(starts);
    }

    /// <summary>Each humvee start's road to the end point it drives to (the same index), searched with the scene.</summary>
    private static void PrepareRoads(GameObject env)
    {
        var starts = FindMarks(env, Tags.humvee_spawn_pos);
        var ends = FindMarks(env, Tags.humvee_end_pos);
        if (starts == null || ends == null) return;
        var navigation = Engine.Navigation.NavigationSystem.Current;
        for (int i = 0; i < starts.trasn.Count && i < ends.trasn.Count; i++)
            if (starts.trasn[i] is Transform from && ends.trasn[i] is Transform to) navigation.PreparePath(from, to);
    }

    private static class_of_trans? FindMarks(GameObject env, string tag)
    {
        foreach (var marks in env.GetComponentsInChildren<class_of_trans>())
            if (marks.GameObject.CompareTag(tag)) return marks;
        return null;
    }

    private void PlaceFirstEnemies(array_start_pos starts)
    {
        var positions = starts.array_enemy_pos;
        var elements = starts.level_elements;
        // The first position is drawn even for a level without first enemies, so every later draw
        // of the mission (the opening line's coin toss among them) stays the same for a given seed.
        int a = GameRandom.Range(0, positions.Count);
        if (elements.Count == 0) return;
        if (positions.Count == 0)
        {
            Log.Warning("game_starter: the environment lists first enemies but no enemy start positions; none created");
            return;
        }
        foreach (int e in elements)
        {
            if (e < 0 || e >= enemy_templates.Length)
            {
                Log.Debug("see your input regarding generation of the enemies");
                continue;
            }
            var at = positions[a]?.Position ?? Vector3.Zero;
            var enemy = Instantiate(enemy_templates[e], at, Quaternion.Identity);
            if (e == 0) enemy.SendMessage(Messages.my_spawn_id, a);
            a++;
            if (a >= positions.Count) a = 0;
        }
    }

    protected override void OnEnable()
    {
        gui_script = FindHud();
        // Once play has begun, enabling the bootstrap again must not lock the controls in the
        // waiting mode while time runs on.
        if (gui_script != null && !once_called) gui_script.Mode = -1;
        if (!is_game_started)
        {
            is_game_started = true;
            Time.TimeScale = 0f;
        }
    }

    protected override void Start()
    {
        // The HUD may have been created after this component was enabled.
        gui_script ??= FindHud();
        if (gui_script != null) gui_script.Mode = -1;
        foreach (var o in start_objs) o?.SetActive(false);
        if (level_show_text != null) level_show_text.Value = level_no.ToString(System.Globalization.CultureInfo.InvariantCulture);
        ads_obj = GameObject.FindWithTag(Tags.ads_obj);
        show_developer_ad();
    }

    public void show_developer_ad()
    {
        if (ads_obj != null && read_date.dev_release && !once_called) ads_obj.SendMessage(Messages.start_ad);
    }

    public void start_the_game()
    {
        if (once_called) return;
        once_called = true;
        Time.TimeScale = 1f;
        gui_script ??= FindHud();
        if (gui_script != null) gui_script.Mode = 0;

        var tutorial = GameObject.FindWithTag(Tags.tut_manager);
        if (tutorial != null) tutorial.SendMessage(Messages.custom_start);
        else Log.Debug("tut_manager not found");

        if (gui_script != null) StartCoroutine(gui_script.permit_to_fire());
        else Log.Warning("game_starter: no HUD; firing is never permitted");

        var voice = GameObject.FindWithTag(Tags.interactive_sound);
        if (voice != null && (GameRandom.Range(0, 2) == 0 || level_no == 1))
            voice.SendMessage(Messages.play_kill_them_all);

        foreach (var o in start_objs) o?.SetActive(true);
        start_panel?.SetActive(false);
        Enabled = false;
        Messaging.SendToMainCamera(Messages.play_click_sound);
    }

    private static InGameGUI? FindHud() => GameObject.FindWithTag(Tags.ingamegui)?.GetComponent<InGameGUI>();
}
