/*
 * Checks the tutorial markers that travel to enemy soldiers in the early levels. Most tests set
 * the static level number, build the manager, place tagged soldiers and start the help, either by
 * a direct call or by a message; the markers are then looked up in the world. The last test goes
 * through the whole mission scene and its start button instead, which shows that the scene itself
 * contains a manager.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Rendering;
using Ridgeline.Game.Content;
using Ridgeline.Game.Core;
using Ridgeline.Game.Mission;

namespace Ridgeline.Game.Tests.Mission;

public class TutorialTests
{
    private static GameObject Soldier(Vector3 at)
    {
        var s = new GameObject("soldier") { Tag = Tags.enemy_soldier };
        s.Transform.Position = at;
        return s;
    }

    private static tut_manager Manager(int level)
    {
        // The level is static and outlives a test, so it is set before each manager is built here.
        GameManager.level_no = level;
        var cam = new GameObject("cam") { Tag = Tags.MainCamera };
        cam.AddComponent<Camera>();
        return TutorialHints.Build();
    }

    private static hint_mover[] Markers() => World.Current.FindObjectsOfType<hint_mover>().ToArray();

    [Theory]
    [InlineData(1, 3)]
    [InlineData(3, 3)]
    [InlineData(4, 0)]
    public void The_first_three_levels_send_one_marker_to_each_soldier_standing_at_the_start(int level, int markers)
    {
        using var host = new HeadlessHost();
        var tut = Manager(level);
        var soldiers = new[] { Soldier(new(0, 0, 40)), Soldier(new(10, 0, 50)), Soldier(new(-10, 0, 60)) };
        // The body carries a different tag and must attract no marker, so three soldiers still
        // give three markers.
        _ = new GameObject("body") { Tag = Tags.dead_soldier };
        host.Step();

        tut.GameObject.SendMessage(Messages.custom_start);
        var sent = Markers();
        Assert.Equal(markers, sent.Length);
        // Each marker knows its soldier at once, before its first frame.
        Assert.Equal(soldiers.Take(markers).ToHashSet(), sent.Select(m => m.enemy_player!).ToHashSet());
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void A_marker_follows_a_walking_soldier_and_vanishes_on_reaching_it_or_when_it_dies()
    {
        using var host = new HeadlessHost();
        var tut = Manager(2);
        var walker = Soldier(new(0, 0, 50));
        var doomed = Soldier(new(20, 0, 50));
        host.Step();
        tut.custom_start();
        var toWalker = Markers().Single(m => m.enemy_player == walker);
        var toDoomed = Markers().Single(m => m.enemy_player == doomed);
        host.Step(10);
        // Taken after ten frames of travel, this distance is the upper limit for each later frame
        // in the loop.
        float before = Vector3.Distance(toWalker.Transform.Position, walker.Transform.Position);

        World.Current.Destroy(doomed);
        host.Step();
        Assert.True(toDoomed.IsDestroyed);

        // The soldier walks off sideways; the marker keeps closing on where it is now.
        for (int i = 0; i < 60 && !toWalker.IsDestroyed; i++)
        {
            walker.Transform.Position += new Vector3(0.05f, 0f, 0f);
            host.Step();
            if (!toWalker.IsDestroyed)
                Assert.True(Vector3.Distance(toWalker.Transform.Position, walker.Transform.Position) < before);
        }
        // The soldier now stands still, and 600 frames bound the wait if the marker fails to
        // arrive.
        host.StepUntil(() => toWalker.IsDestroyed, 600);
        Assert.True(toWalker.IsDestroyed);
        // Passing 0.5 at 0.05 a frame takes about ten frames, which proves the marker was chasing
        // a moving soldier and had not vanished at the outset.
        Assert.True(walker.Transform.Position.X > 0.5f);
    }

    [Fact]
    public void Stopping_the_help_deactivates_the_manager_and_a_marker_without_a_soldier_goes_at_once()
    {
        using var host = new HeadlessHost();
        var tut = Manager(1);
        tut.stop_help();
        Assert.False(tut.should_show_help);
        Assert.False(tut.GameObject.ActiveSelf);

        // The marker is created straight from its template, so no manager has given it a soldier.
        var stray = World.Current.Instantiate(TutorialHints.Marker, Vector3.Zero, Quaternion.Identity, null);
        host.Step();
        Assert.True(stray.IsDestroyed);
    }

    [Fact]
    public void The_mission_scene_has_its_tutorial_so_starting_level_one_sends_markers_without_the_missing_line()
    {
        using var host = new HeadlessHost();
        Ridgeline.Engine.Storage.Prefs.Store = new Ridgeline.Engine.Storage.MemoryPreferenceStore();
        GameManager.level_no = 1;
        MissionObjects? built = null;
        // The factory keeps the built objects in a local, because the test needs the start button
        // after the scene has loaded.
        host.RegisterScene(SceneNames.mission, () => built = MissionScene.Build(MissionContent.Levels));
        host.LoadScene(SceneNames.mission);
        host.Step();
        built!.StartButton.Click();
        Assert.NotEmpty(Markers());
        Assert.False(host.Log.Contains("tut_manager not found"));
        // Labels are checked only after two more frames, whereas the markers must exist as soon as
        // the click returns.
        host.Step(2);
        Assert.Contains(World.Current.FindObjectsOfType<hint_label>(), l => l.label != null);
    }
}
