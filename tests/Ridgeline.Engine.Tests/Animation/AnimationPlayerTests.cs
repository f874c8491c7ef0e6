/*
 * Checks the clip player by stepping a headless host and reading back clip time and bone poses. A
 * test builds the root, body and arm figure, adds a ClipPlayer with its clips, steps a counted
 * number of frames and compares the pose with angles worked out from the keys. Swing turns the arm
 * evenly over one second, so elapsed time maps straight to degrees. Wrap mode and automatic play
 * are set before the first step, since frames drive the playback. The ClipPlayer alias is needed
 * because Animation is the name of both a namespace and a type.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Animation;
using Ridgeline.Engine.Hosting;
using static Ridgeline.Engine.Tests.Animation.AnimationKit;
using ClipPlayer = Ridgeline.Engine.Animation.Animation;

namespace Ridgeline.Engine.Tests.Animation;

public class AnimationPlayerTests : IDisposable
{
    /// <summary>
    /// With 0.01 s a frame, step counts read as hundredths of a second: Step(50) is half of the
    /// one-second swing and should leave the arm near 40 degrees.
    /// </summary>
    private readonly HeadlessHost _host = new() { FrameTime = 0.01f };

    /// <summary>
    /// xUnit builds a new instance for each test case and disposes it afterwards, so a host serves
    /// one case only.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>One second: the arm swings from 0 to 80 degrees of pitch.</summary>
    private static AnimationClip Swing(string name = "swing") =>
        new AnimationClip(name).Rotate("arm", 0f, 0f, 0f, 0f).Rotate("arm", 1f, 80f, 0f, 0f);

    // 1.25 s of a 1 s clip under each wrap mode: where its time is, whether it still plays, and
    // where the arm was left.
    [Theory]
    [InlineData(AnimationWrapMode.Loop, 0.25f, true, 20f)]
    [InlineData(AnimationWrapMode.Once, 0f, false, 80f)]
    [InlineData(AnimationWrapMode.ClampForever, 1.25f, true, 80f)]
    [InlineData(AnimationWrapMode.PingPong, 1.25f, true, 60f)]
    public void Clip_time_wraps_holds_or_stops_by_wrap_mode(AnimationWrapMode wrap, float normalized, bool playing, float pitch)
    {
        var (root, arm) = Figure();
        var player = root.AddComponent<ClipPlayer>();
        var clip = Swing();
        clip.WrapMode = wrap;
        // No Play call follows: automatic play is left on, so the added clip starts without one.
        player.AddClip(clip);

        // After 1.25 s, Loop has wrapped to 0.25 (20 degrees) and Once has rewound its time but
        // left the arm at 80. ClampForever counts on to 1.25 while holding 80, and PingPong also
        // reports 1.25 but poses the arm on the way back, at 0.75 of the swing, or 60 degrees.
        _host.Step(125);

        Assert.Equal(normalized, player["swing"]!.NormalizedTime, 2);
        Assert.Equal(playing, player.IsPlaying("swing"));
        Assert.Equal(playing, player.IsPlaying());
        // Precision 0 compares whole degrees, which absorbs the rounding error of 125 summed frame
        // times.
        Assert.Equal(pitch, Pitch(arm), 0);
    }

    [Fact]
    public void A_once_clip_stops_on_the_frame_it_reaches_its_end()
    {
        var (root, _) = Figure();
        var player = root.AddComponent<ClipPlayer>();
        player.AddClip(Swing());
        int lastPlayingFrame = -1;
        // The loop runs 50 frames past the end, so a clip that started again would push
        // lastPlayingFrame beyond 99.
        for (int frame = 1; frame <= 150; frame++)
        {
            _host.Step();
            if (player.IsPlaying("swing")) lastPlayingFrame = frame;
        }
        // 100 frames of 0.01 s reach 1 s: the 100th frame shows the end and stops the clip.
        Assert.Equal(99, lastPlayingFrame);
        // Stopping rewinds the time to exactly zero, so no tolerance is given.
        Assert.Equal(0f, player["swing"]!.NormalizedTime);
    }

    [Fact]
    public void The_default_clip_plays_by_itself_only_when_asked_to()
    {
        var (a, armA) = Figure();
        var auto = a.AddComponent<ClipPlayer>();
        auto.Clip = Swing();
        var (b, armB) = Figure();
        var manual = b.AddComponent<ClipPlayer>();
        // Switched off before the clip is assigned and before a frame runs, so nothing has had a
        // chance to start it.
        manual.PlayAutomatically = false;
        manual.Clip = Swing();

        _host.Step(50);

        Assert.True(auto.IsPlaying("swing"));
        Assert.InRange(Pitch(armA), 35f, 45f);
        Assert.False(manual.IsPlaying());
        Assert.Equal(0f, Pitch(armB), 3);
    }

    [Fact]
    public void A_cross_fade_blends_both_poses_then_settles_on_the_new_clip()
    {
        var (root, arm) = Figure();
        var player = root.AddComponent<ClipPlayer>();
        // A single key at time 0 makes a constant pose, so a change in the arm during the fade
        // comes from the blend and not from clip time. This clip has no position key, so the arm's
        // rest height of 0.5 is its side of the position blend.
        player.AddClip(new AnimationClip("low", 1f) { WrapMode = AnimationWrapMode.Loop }.Rotate("arm", 0f, 0f, 0f, 0f));
        player.AddClip(new AnimationClip("high", 1f) { WrapMode = AnimationWrapMode.Loop }.Rotate("arm", 0f, 60f, 0f, 0f)
            .Move("arm", 0f, new Vector3(0.3f, 1.5f, 0f)));
        player.Play("low");
        _host.Step(5);

        player.CrossFade("high", 0.5f);
        // 25 frames are 0.25 s of the 0.5 s fade: pitch is midway between 0 and 60, and height
        // midway between the resting 0.5 and the keyed 1.5, so about 30 degrees and 1.0.
        _host.Step(25); // half way
        Assert.InRange(Pitch(arm), 25f, 35f);
        Assert.InRange(arm.LocalPosition.Y, 0.9f, 1.1f);
        Assert.True(player.IsPlaying("low"));
        Assert.True(player.IsPlaying("high"));

        // 55 frames since CrossFade make 0.55 s, just past the fade's end, where the old clip must
        // have stopped.
        _host.Step(30);
        Assert.Equal(60f, Pitch(arm), 1);
        Assert.Equal(1.5f, arm.LocalPosition.Y, 3);
        Assert.False(player.IsPlaying("low"));
        Assert.True(player.IsPlaying("high"));
    }

    [Fact]
    public void A_bone_only_the_old_clip_moved_returns_to_rest_when_the_new_one_plays()
    {
        var (root, arm) = Figure();
        var head = new GameObject("head", root.Transform).Transform;
        var player = root.AddComponent<ClipPlayer>();
        // Only this clip keys the head. Once "wave" plays, no clip writes to that bone, so the
        // player itself has to put it back to rest.
        player.AddClip(new AnimationClip("nod", 1f).Rotate("head", 0f, 30f, 0f, 0f).Rotate("arm", 0f, 10f, 0f, 0f));
        player.AddClip(new AnimationClip("wave", 1f).Rotate("arm", 0f, 50f, 0f, 0f));
        player.Play("nod");
        _host.Step(3);
        Assert.Equal(30f, Pitch(head), 1);

        player.Play("wave");
        _host.Step(3);
        Assert.Equal(0f, Pitch(head), 1);
        Assert.Equal(50f, Pitch(arm), 1);
    }

    [Fact]
    public void Speed_and_time_set_through_the_indexer_drive_playback()
    {
        var (root, arm) = Figure();
        var player = root.AddComponent<ClipPlayer>();
        // Off, so the state can be given its speed and start time before playback begins.
        player.PlayAutomatically = false;
        player.AddClip(Swing());
        // The state is a live view: the same object is read again after stepping and after Stop.
        var state = player["swing"]!;
        state.Speed = 2f;
        state.NormalizedTime = 0.25f;

        // Play starts from the time already set, 0.25, rather than from zero.
        player.Play("swing");
        _host.Step(10); // 0.1 s at double speed: 0.25 + 0.2
        Assert.Equal(0.45f, state.NormalizedTime, 3);
        // 0.45 of the 80 degree swing is 36.
        Assert.Equal(36f, Pitch(arm), 0);

        player.Play("swing"); // already playing: not rewound
        Assert.Equal(0.45f, state.NormalizedTime, 3);
        player.Stop();
        Assert.False(player.IsPlaying());
        Assert.Equal(0f, state.NormalizedTime);
    }

    [Fact]
    public void Nothing_plays_on_at_time_scale_zero()
    {
        var (root, arm) = Figure();
        var player = root.AddComponent<ClipPlayer>();
        player.Clip = Swing();
        // 0.2 s of play brings the arm to about 16 degrees, a pose that differs from rest, so both
        // a freeze and a reset would show.
        _host.Step(20);
        float pitch = Pitch(arm);

        Time.TimeScale = 0f;
        _host.Step(50);
        Assert.Equal(0.2f, player["swing"]!.NormalizedTime, 3);
        Assert.Equal(pitch, Pitch(arm), 3);
    }

    // The bones are found while the game stands still (the start panel); a figure changed before
    // play must have its bone found again, and its rest pose is the one it has when play starts.
    [Theory]
    [InlineData("replaced")]
    [InlineData("renamed")]
    [InlineData("moved out")]
    [InlineData("kept")]
    public void A_bone_found_while_the_game_stands_still_is_found_again_if_the_figure_changed(string change)
    {
        var (root, arm) = Figure();
        var player = root.AddComponent<ClipPlayer>();
        player.Clip = Swing();
        // Scale zero goes in before the first step, so the frames that follow run without moving
        // clip time.
        Time.TimeScale = 0f;
        _host.Step(3);

        // The bone the clip is expected to drive in the end. "kept" matches no case below, so
        // there it stays the first arm.
        var posed = arm;
        var body = root.Transform.Find("body")!;
        switch (change)
        {
            case "replaced":
                Ridgeline.Engine.Component.Destroy(arm.GameObject);
                posed = new GameObject("arm", body).Transform;
                break;
            case "renamed":
                // The old bone stays under the body and only its name stops matching, so a cached
                // reference would still look alive.
                arm.GameObject.Name = "old_arm";
                posed = new GameObject("arm", body).Transform;
                break;
            case "moved out":
                // This bone keeps the name "arm" but leaves the figure, so being alive and rightly
                // named is not enough: it must also still be below the root.
                arm.SetParent(null, false);
                posed = new GameObject("arm", body).Transform;
                break;
        }
        // Swing has no position keys, so this position, set before time runs, must come through
        // playback unchanged.
        posed.LocalPosition = new Vector3(0.1f, 0.2f, 0.3f);
        Time.TimeScale = 1f;
        _host.Step(50);

        Assert.InRange(Pitch(posed), 35f, 45f);
        Assert.Equal(new Vector3(0.1f, 0.2f, 0.3f), posed.LocalPosition);
        // The bone that was given up must not be driven any more. It is skipped when destroyed,
        // and in the "kept" case, where both variables hold the same bone.
        if (posed != arm && !arm.GameObject.IsDestroyed) Assert.Equal(0f, Pitch(arm), 3);
    }

    // A clip keeps the bones it posed; one destroyed in play must give way to the bone of that
    // name found again, and a missing one must stay skipped, in every frame.
    [Fact]
    public void A_bone_destroyed_in_play_is_found_again_and_the_new_one_posed()
    {
        var (root, arm) = Figure();
        var player = root.AddComponent<ClipPlayer>();
        // The figure has no "tail", so this key can never find its bone and should give one
        // warning over all 50 frames.
        var clip = Swing().Rotate("tail", 0f, 45f, 0f, 0f);
        clip.WrapMode = AnimationWrapMode.Loop;
        player.AddClip(clip);
        _host.Step(25);
        Assert.InRange(Pitch(arm), 15f, 25f);

        Ridgeline.Engine.Component.Destroy(arm.GameObject);
        var again = new GameObject("arm", root.Transform.Find("body")!).Transform;
        // Clip time carries on across the swap: 25 and 25 frames make 0.5 s, so the new arm
        // belongs near 40 degrees, not 20.
        _host.Step(25);

        Assert.InRange(Pitch(again), 35f, 45f);
        Assert.Single(_host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("\"tail\""));
    }

    [Fact]
    public void Unknown_clips_and_missing_bones_are_reported_once_and_skipped()
    {
        var (root, arm) = Figure();
        var player = root.AddComponent<ClipPlayer>();
        player.AddClip(Swing().Rotate("tail", 0f, 45f, 0f, 0f));

        // A failed Play returns false and leaves the known clip alone, which still plays by itself
        // in the steps below.
        Assert.False(player.Play("dance"));
        Assert.Null(player["dance"]);
        _host.Step(50);

        Assert.InRange(Pitch(arm), 35f, 45f);
        Assert.Equal(1, _host.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Text.Contains("\"tail\"")));
        Assert.Contains(_host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("\"dance\""));
    }

    [Fact]
    public void Bones_are_found_by_path_or_by_name_anywhere_below()
    {
        var (root, arm) = Figure();
        var player = root.AddComponent<ClipPlayer>();
        // "body/arm" is a path from the root, while other tests here find the same bone by "arm"
        // alone, two levels down.
        player.Clip = new AnimationClip("reach", 1f)
            .Rotate("body/arm", 0f, 0f, 30f, 0f)
            .Move("body", 0f, new Vector3(0f, 2f, 0f));

        _host.Step(1);

        Assert.Equal(30f, MathUtil.ToEuler(arm.LocalRotation).Y, 1);
        Assert.Equal(new Vector3(0f, 2f, 0f), root.Transform.Find("body")!.LocalPosition);
        Assert.Equal(new Vector3(0.3f, 0.5f, 0f), arm.LocalPosition); // unkeyed position stays at rest
    }
}
