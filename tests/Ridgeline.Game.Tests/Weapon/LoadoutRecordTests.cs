/*
 * Checks how the game_data record is found, created and dropped, and how the rifle number is kept
 * in the preferences. Reading game_data.Instance does the work: it creates a record when there is
 * none, adopts a lone one, and replaces duplicates. A created record outlives scene loads, whereas
 * an adopted one goes with its scene. Every test starts its own HeadlessHost, because the static
 * record must not carry over from one world to the next.
 */
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Storage;
using Ridgeline.Game.Core;
using Ridgeline.Game.Weapon;

namespace Ridgeline.Game.Tests.Weapon;

public class LoadoutRecordTests
{
    /// <summary>
    /// Must stay the same as the text the record logs, since the test counts its occurrences.
    /// </summary>
    private const string TwoRecordsError =
        "You have more than one game_data in the scene. You only need 1, it's a singleton!";

    [Fact]
    public void With_no_record_one_is_created_named_after_the_type_and_survives_a_scene_load()
    {
        using var host = new HeadlessHost();
        host.RegisterScene("other", () => _ = new GameObject("scenery"));

        var record = game_data.Instance;
        // A value other than the default of 1 shows after the scene load that the data survived,
        // not just an object of the same name.
        record.zoom = 3;
        Assert.Equal("game_data", record.GameObject.Name);
        Assert.Same(record, game_data.Instance);

        host.LoadScene("other");
        host.Step();

        Assert.False(record.GameObject.IsDestroyed);
        Assert.Same(record, game_data.Instance);
        Assert.Equal(3, game_data.Instance.zoom);
    }

    [Fact]
    public void A_single_record_in_the_scene_is_adopted_renamed_and_dies_with_its_scene()
    {
        using var host = new HeadlessHost();
        // The 4 differs from the 1 of a fresh record, so reading it back proves that the authored
        // component was adopted and not replaced.
        host.RegisterScene("with_record", () => new GameObject("authored").AddComponent<game_data>().ist_clip_size = 4);
        host.RegisterScene("empty", () => _ = new GameObject("scenery"));
        host.LoadScene("with_record");
        host.Step();

        var record = game_data.Instance;
        Assert.Equal(4, record.ist_clip_size);
        Assert.Equal("game_data", record.GameObject.Name);

        host.LoadScene("empty");
        host.Step();

        Assert.True(record.GameObject.IsDestroyed);
        // With the adopted record gone, the next read builds a new one, whose clip size is back at
        // 1.
        var fresh = game_data.Instance;
        Assert.NotSame(record, fresh);
        Assert.Equal(1, fresh.ist_clip_size);
    }

    [Fact]
    public void Two_records_log_the_error_are_both_destroyed_and_a_fresh_one_starts_at_ones()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("a").AddComponent<game_data>();
        var b = new GameObject("b").AddComponent<game_data>();
        // Both duplicates hold 5, so the ones found in the new record show that nothing was copied
        // from either.
        a.ist_clip_size = b.ist_clip_size = 5;
        a.zoom = b.zoom = 5;

        var record = game_data.Instance;

        Assert.Equal(1, host.Log.Count(TwoRecordsError));
        // No frame is stepped between reading Instance and these checks: the duplicates are
        // already destroyed when the getter returns.
        Assert.True(a.GameObject.IsDestroyed);
        Assert.True(b.GameObject.IsDestroyed);
        Assert.NotSame(a, record);
        Assert.NotSame(b, record);
        Assert.Equal((1, 1, 1), (record.ist_clip_size, record.ist_damage, record.zoom));
        Assert.Same(record, game_data.Instance);
        // The count stays at one because the second read finds the new record and has no
        // duplicates to report.
        Assert.Equal(1, host.Log.Count(TwoRecordsError));
    }

    [Fact]
    public void A_process_reset_forgets_the_record_of_the_previous_world()
    {
        game_data first;
        // The first host is disposed as soon as this statement ends, so its record belongs to a
        // finished world when the next host starts.
        using (new HeadlessHost()) first = game_data.Instance;
        using var host = new HeadlessHost();
        Assert.NotSame(first, game_data.Instance);
        Assert.Same(World.Current, game_data.Instance.GameObject.World);
    }

    [Fact]
    public void The_rifle_number_is_one_when_nothing_is_stored_and_is_written_to_the_preference()
    {
        using var host = new HeadlessHost();
        Prefs.Store = new MemoryPreferenceStore();

        Assert.Equal(1, game_data.ist_weapon_no);
        // The fallback of -1 would show up if the key were missing, so a 1 proves that reading
        // ist_weapon_no also stored its default.
        Assert.Equal(1, Prefs.GetInt(PrefKeys.weapon_sel_1, -1));

        game_data.ist_weapon_no = 3;
        Assert.Equal(3, Prefs.GetInt(PrefKeys.weapon_sel_1));
        Assert.Equal(3, game_data.ist_weapon_no);
    }
}
