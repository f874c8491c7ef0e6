using Ridgeline.Engine;
using Ridgeline.Game.Core;
using Ridgeline.Game.Enemies;

namespace Ridgeline.Game.Mission;

/// <summary>
/// The mission end detector on the HUD object; also holds the mission's process-wide counters.
/// Won once the last wave is out, no soldier is alive and the level's vehicles are destroyed;
/// lost when the player dies. The voice line plays at once, the HUD hears 0.4 s later.
/// </summary>
public partial class GameManager : Component
{
    /// <summary>Global number of the level to play: mission index × 30 + position 1..30.</summary>
    public static int level_no;

    // Mission counters, reset when a mission starts.
    public static int soldier_killed;
    public static int heli_destroyed;
    public static int humvee_destroyed;
    public static bool waves_completed;

    /// <summary>Delay between deciding the end and telling the HUD, in game seconds.</summary>
    public const float ReportDelay = 0.4f;

    /// <summary>The win check runs on every this-many-th frame once the waves are out.</summary>
    public const int CheckEveryFrames = 6;

    public int counter;
    public bool is_game_end;
    public int max_humvee;
    public int max_heli;
    public bool game_end_called;
    public bool is_game_status;

    // The level the vehicle quotas were read for; -1 before they have been read.
    private int _quotaLevel = -1;

    protected override void Awake()
    {
        // Reset here, not in Start: the HUD shows the counters in its own Start, which may run first.
        ResetMissionCounters();
        ReadVehicleQuotas();
    }

    private void ResetMissionCounters()
    {
        humvee_destroyed = 0;
        heli_destroyed = 0;
        soldier_killed = 0;
        waves_completed = false;
        is_game_end = false;
    }

    private void ReadVehicleQuotas()
    {
        _quotaLevel = level_no;
        var spawnerObject = GameObject.FindWithTag(Tags.enemy_spawner);
        var spawner = spawnerObject?.GetComponent<enemy_spawner>();
        if (spawner == null)
        {
            Log.Warning("GameManager: no enemy_spawner found; the level counts as having no vehicles");
            return;
        }
        max_humvee = TableEntry(spawner.number_of_humvees, level_no);
        max_heli = TableEntry(spawner.number_of_helis, level_no);
    }

    private static int TableEntry(int[]? table, int index)
    {
        if (table != null && index >= 0 && index < table.Length) return table[index];
        Log.Warning($"GameManager: no vehicle count for level {index}; taking 0");
        return 0;
    }

    protected override void Start()
    {
        // Created before the bootstrap, the detector may have read the quotas of a level number
        // the bootstrap has since corrected (0, or beyond the last environment).
        if (_quotaLevel != level_no) ReadVehicleQuotas();
    }

    protected override void Update()
    {
        if (is_game_end || !waves_completed) return;
        counter++;
        if (counter < CheckEveryFrames) return;
        counter = 0;
        if (World.Current.CountWithTag(Tags.enemy_soldier) > 0) return;
        if (humvee_destroyed >= max_humvee && heli_destroyed >= max_heli)
        {
            is_game_end = true;
            is_game_status = true;
            call_game_end();
        }
    }

    public void player_dead()
    {
        is_game_status = false;
        call_game_end();
    }

    private void call_game_end()
    {
        if (game_end_called) return;
        game_end_called = true;
        Invoke(DelayedOps.send_msg_for_game_end, ReportDelay);
        var voice = GameObject.FindWithTag(Tags.interactive_sound);
        voice?.SendMessage(is_game_status ? Messages.play_mission_accomplished : Messages.play_generic_mission_fail);
    }

    public void send_msg_for_game_end() => SendMessage(Messages.game_is_ended, is_game_status);

    public bool is_game_ended() => game_end_called;
}
