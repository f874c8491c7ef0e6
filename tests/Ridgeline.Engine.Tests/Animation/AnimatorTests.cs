/*
 * Checks the animator's state machine by building controllers in code, stepping a headless host
 * and reading which state is current and how far it has run. AnimatorWith attaches a controller to
 * a given figure, or to a bare object when only the state logic matters. Shooter supplies the idle
 * and shot pair that several tests share. Parameters are set between steps and take effect when
 * the next frame evaluates the transitions. The state added first is the one the machine starts
 * in, so the order of AddState calls matters.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Animation;
using Ridgeline.Engine.Hosting;
using static Ridgeline.Engine.Tests.Animation.AnimationKit;

namespace Ridgeline.Engine.Tests.Animation;

public class AnimatorTests : IDisposable
{
    /// <summary>
    /// The default frame is 1/60 s, so step counts divide by 60: 30 steps are 0.5 s and 120 are 2
    /// s.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Without a figure, the component goes on a new object that has no bones, which is enough for
    /// states given only a length.
    /// </summary>
    private static Animator AnimatorWith(AnimatorController controller, GameObject? on = null)
    {
        var animator = (on ?? new GameObject("rifleman")).AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    // One transition "idle" → "next" guarded by a single condition on parameter "p".
    [Theory]
    [InlineData(AnimatorParameterType.Bool, AnimatorConditionMode.If, 0f, 1f, true)]
    [InlineData(AnimatorParameterType.Bool, AnimatorConditionMode.If, 0f, 0f, false)]
    [InlineData(AnimatorParameterType.Bool, AnimatorConditionMode.IfNot, 0f, 0f, true)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Greater, 0.5f, 0.6f, true)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Greater, 0.5f, 0.5f, false)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Less, 0.5f, 0.4f, true)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Less, 0.5f, 0.5f, false)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Equals, 2f, 2f, true)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Equals, 2f, 3f, false)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.NotEqual, 2f, 3f, true)]
    [InlineData(AnimatorParameterType.Trigger, AnimatorConditionMode.If, 0f, 1f, true)]
    [InlineData(AnimatorParameterType.Trigger, AnimatorConditionMode.If, 0f, 0f, false)]
    public void A_transition_is_taken_exactly_when_its_condition_holds(
        AnimatorParameterType type, AnimatorConditionMode mode, float threshold, float value, bool moves)
    {
        var c = new AnimatorController();
        switch (type)
        {
            // For IfNot the parameter starts true, so the transition can only be taken if
            // SetBool(false) really changes it. With a false start the row would pass without the
            // call having any effect.
            case AnimatorParameterType.Bool: c.AddBool("p", value == 0f && mode == AnimatorConditionMode.IfNot); break;
            case AnimatorParameterType.Float: c.AddFloat("p"); break;
            case AnimatorParameterType.Int: c.AddInt("p"); break;
            case AnimatorParameterType.Trigger: c.AddTrigger("p"); break;
        }
        // Both states loop and "next" has no way out, so once the transition is taken the result
        // stays readable however many frames follow.
        c.AddState("idle", 1f, loop: true);
        c.AddState("next", 1f, loop: true);
        c.GetState("idle")!.AddTransition("next").When("p", mode, threshold);
        var animator = AnimatorWith(c);

        switch (type)
        {
            case AnimatorParameterType.Bool: animator.SetBool("p", value != 0f); break;
            case AnimatorParameterType.Float: animator.SetFloat("p", value); break;
            case AnimatorParameterType.Int: animator.SetInteger("p", (int)value); break;
            // SetTrigger takes no value, so the row with 0 stands for a trigger that was never
            // set.
            case AnimatorParameterType.Trigger: if (value != 0f) animator.SetTrigger("p"); break;
        }
        _host.Step(2);

        Assert.Equal(moves ? "next" : "idle", animator.GetCurrentAnimatorStateInfo(0).Name);
    }

    private static AnimatorController Shooter()
    {
        // "idle" leaves on the trigger alone, at any point of its 2 s loop. "shot" leaves only at
        // normalised time 1, the end of its 0.5 s, or 30 frames after it was entered.
        var c = new AnimatorController("shooter");
        c.AddTrigger("fire");
        c.AddState("idle", 2f, loop: true, tag: "calm");
        c.AddState("shot", 0.5f, loop: false, tag: "attack");
        c.GetState("idle")!.AddTransition("shot").WhenTriggered("fire");
        c.GetState("shot")!.AddTransition("idle").AtExitTime(1f);
        return c;
    }

    [Fact]
    public void A_tag_reads_true_in_exactly_the_frames_its_state_lasts()
    {
        var animator = AnimatorWith(Shooter());
        // A few frames settle the machine in "idle", so the frames counted below start from the
        // trigger and not from start-up.
        _host.Step(3);
        var attackFrames = new List<int>();
        animator.SetTrigger("fire");
        // 60 frames are twice the length of the shot, so a second, unwanted entry would also land
        // in the list.
        for (int frame = 0; frame < 60; frame++)
        {
            _host.Step();
            var info = animator.GetCurrentAnimatorStateInfo(0);
            // A frame without the attack tag must carry the calm one, so there is no frame in
            // which neither state is current.
            if (info.IsTag("attack")) attackFrames.Add(frame);
            else Assert.True(info.IsTag("calm"));
        }
        // Entered on the frame the trigger was seen; 0.5 s at 60 frames a second is 30 frames.
        Assert.Equal(Enumerable.Range(0, 30), attackFrames);
        Assert.False(animator.GetCurrentAnimatorStateInfo(0).IsTag("attack"));
    }

    [Fact]
    public void A_trigger_waits_until_a_transition_uses_it_and_fires_once()
    {
        var animator = AnimatorWith(Shooter());
        // Starting half way through leaves 0.25 s, or 15 frames, of "shot".
        animator.Play("shot", 0, 0.5f);
        animator.SetTrigger("fire"); // nothing in "shot" listens: it stays set
        _host.Step(20);              // past the end: back to idle, where it is used at once
        // This is a second shot: the first ran out after about 15 of the 20 frames, and the
        // waiting trigger then led straight out of "idle" again.
        Assert.Equal("shot", animator.GetCurrentAnimatorStateInfo(0).Name);
        // 40 frames outlast the 30 of the second shot. Ending in "idle" shows that the trigger was
        // used up, since a trigger still set would have fired a third.
        _host.Step(40);
        Assert.Equal("idle", animator.GetCurrentAnimatorStateInfo(0).Name);
    }

    [Fact]
    public void A_state_that_does_not_loop_holds_its_last_pose_until_its_exit_time_takes_it_out()
    {
        var (root, arm) = Figure();
        var c = new AnimatorController();
        c.AddBool("up");
        var raise = new AnimationClip("raise", 1f).Rotate("arm", 0f, 0f, 0f, 0f).Rotate("arm", 1f, 70f, 0f, 0f);
        c.AddState("raise", raise, loop: false);
        c.AddState("rest", 1f, loop: true);
        // Exit time 1.5: the pose has to be held for half a second past the clip's end.
        c.GetState("raise")!.AddTransition("rest").AtExitTime(1.5f).WhenFalse("up");
        var animator = AnimatorWith(c, root);
        // The exit needs both the exit time and "up" being false, so a true value keeps the state
        // in place past 1.5.
        animator.SetBool("up", true);

        _host.Step(120); // 2 s
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("raise"));
        Assert.False(info.Loop);
        // Normalised time goes on counting past 1 in a state that does not loop, while the pose
        // stays at the last key, 70 degrees.
        Assert.Equal(2f, info.NormalizedTime, 2);
        Assert.Equal(70f, Pitch(arm), 1);

        // Exit time 1.5 went by half a second ago. In a state without a loop it still counts as
        // reached, so the next frame leaves.
        animator.SetBool("up", false);
        _host.Step();
        // IsName takes the name with its layer in front as well as the bare name used above.
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.rest"));
    }

    [Fact]
    public void A_looping_state_offers_an_exit_time_below_one_once_per_loop()
    {
        var c = new AnimatorController();
        c.AddBool("go");
        c.AddState("loop", 1f, loop: true);
        c.AddState("out", 1f);
        // In a looping state the exit time is a mark that comes round at 0.5, 1.5 and so on, and
        // the condition has to hold when it is passed.
        c.GetState("loop")!.AddTransition("out").AtExitTime(0.5f).WhenTrue("go");
        var animator = AnimatorWith(c);

        _host.Step(42); // normalized 0.7: the 0.5 mark has gone by
        // Set too late for the mark at 0.5, so the state must wait for 1.5: 42 + 45 frames reach
        // 1.45, and 6 more reach 1.55.
        animator.SetBool("go", true);
        _host.Step(45); // 1.45: not at the next mark yet
        Assert.Equal("loop", animator.GetCurrentAnimatorStateInfo(0).Name);
        Assert.Equal(1.45f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 2);
        _host.Step(6);  // 1.55: past it
        Assert.Equal("out", animator.GetCurrentAnimatorStateInfo(0).Name);
    }

    [Fact]
    public void Any_state_transitions_win_over_a_state_s_own_and_restart_only_when_allowed()
    {
        var c = new AnimatorController();
        c.AddTrigger("hit");
        c.AddTrigger("kill");
        c.AddFloat("speed");
        c.AddState("idle", 1f, loop: true);
        c.AddState("walk", 1f, loop: true);
        c.AddState("flinch", 1f, tag: "hit");
        c.AddState("dead", 1f, tag: "dead");
        // AllowSelf lets "flinch" be entered again while it is current. The "dead" transition
        // below lacks it.
        c.AddAnyStateTransition("flinch").WhenTriggered("hit").AllowSelf();
        c.AddAnyStateTransition("dead").WhenTriggered("kill");
        c.GetState("idle")!.AddTransition("walk").WhenGreater("speed", 0.1f);
        c.GetState("flinch")!.AddTransition("idle").AtExitTime();
        var animator = AnimatorWith(c);

        // With the speed above 0.1, the transition from "idle" to "walk" is open in the same frame
        // as the hit, so the two compete.
        animator.SetFloat("speed", 1f);
        animator.SetTrigger("hit");
        _host.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsTag("hit"));

        // Half a second into the 1 s "flinch": its time stands near 0.5, so a restart shows as a
        // drop to almost zero.
        _host.Step(30);
        animator.SetTrigger("hit"); // allowed to restart itself
        _host.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).NormalizedTime < 0.05f);

        animator.SetTrigger("kill");
        _host.Step();
        animator.SetTrigger("kill"); // not allowed to restart: the trigger stays unused
        _host.Step(30);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsTag("dead"));
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 1);
    }

    [Fact]
    public void A_transition_with_a_duration_blends_the_two_poses_then_settles()
    {
        var (root, arm) = Figure();
        var c = new AnimatorController();
        c.AddBool("aim");
        // Both clips hold one constant pose, so the pitch measures the blend weight directly.
        c.AddState("low", new AnimationClip("low", 1f).Rotate("arm", 0f, 0f, 0f, 0f), loop: true);
        c.AddState("high", new AnimationClip("high", 1f).Rotate("arm", 0f, -80f, 0f, 0f), loop: true, tag: "aim");
        c.GetState("low")!.AddTransition("high").WhenTrue("aim").Over(0.5f);
        var animator = AnimatorWith(c, root);
        _host.Step(2);

        animator.SetBool("aim", true);
        // 16 frames are about 0.27 s of the 0.5 s blend, a weight near 0.53 and a pitch near -43.
        // The accepted range stands for weights from 0.4 to 0.6.
        _host.Step(16);
        Assert.True(animator.IsInTransition(0));
        // Until the blend is over the source state remains the current one, and the target is
        // reported only as the next.
        Assert.Equal("low", animator.GetCurrentAnimatorStateInfo(0).Name);
        Assert.Equal("high", animator.GetNextAnimatorStateInfo(0).Name);
        Assert.InRange(Pitch(arm), -48f, -32f);

        // 36 frames since the bool was set make 0.6 s, past the end of the blend. The target is
        // then current, and the next state's info is no longer valid.
        _host.Step(20);
        Assert.False(animator.IsInTransition(0));
        Assert.False(animator.GetNextAnimatorStateInfo(0).IsValid);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsTag("aim"));
        Assert.Equal(-80f, Pitch(arm), 1);
    }

    [Fact]
    public void The_state_machine_is_frozen_at_time_scale_zero_unless_it_runs_on_real_time()
    {
        var game = AnimatorWith(Shooter());
        var menu = AnimatorWith(Shooter());
        // The two animators share a controller layout and get the same trigger, so this switch is
        // what separates them.
        menu.UseUnscaledTime = true;
        _host.Step(6);

        Time.TimeScale = 0f;
        game.SetTrigger("fire");
        menu.SetTrigger("fire");
        _host.Step(60);

        Assert.Equal("idle", game.GetCurrentAnimatorStateInfo(0).Name);
        // The 6 frames before the freeze are 0.1 s of the 2 s "idle", hence 0.05, and the 60
        // frozen frames add nothing.
        Assert.Equal(0.05f, game.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        Assert.Equal("idle", menu.GetCurrentAnimatorStateInfo(0).Name); // shot and came back
    }

    [Fact]
    public void Playback_speed_scales_state_time()
    {
        var animator = AnimatorWith(Shooter());
        animator.Speed = 2f;
        // 0.5 s at double speed is 1 s of the 2 s "idle", so normalised time is 0.5.
        _host.Step(30);
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 2);
    }

    // Transitions keep the state they lead to; a state defined again in play (the later one
    // counts) must be the one a transition then enters.
    [Fact]
    public void A_state_defined_again_in_play_is_the_one_its_transitions_enter()
    {
        var c = Shooter();
        var animator = AnimatorWith(c);
        // The first shot makes the transition use its target once, before that state is replaced.
        // 40 frames cover its 30 and the return to "idle".
        animator.SetTrigger("fire");
        _host.Step(40);
        Assert.Equal("idle", animator.GetCurrentAnimatorStateInfo(0).Name);

        // The same name with another tag and length, so the check below can tell which definition
        // was entered.
        c.AddState("shot", 0.75f, loop: false, tag: "burst");
        animator.SetTrigger("fire");
        _host.Step();

        var now = animator.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(("shot", "burst", 0.75f), (now.Name, now.Tag, now.Length));
    }

    [Fact]
    public void Unknown_parameters_and_broken_transitions_are_reported_once_and_ignored()
    {
        var c = Shooter();
        // Both broken transitions come after the working one from Shooter: one leads to a state
        // that does not exist, the other tests a parameter that does not.
        c.GetState("idle")!.AddTransition("nowhere").WhenTriggered("fire");
        c.GetState("idle")!.AddTransition("shot").WhenTrue("ghost");
        var animator = AnimatorWith(c);

        // Five calls with the same unknown name must leave a single warning, and reading the name
        // back gives false.
        for (int i = 0; i < 5; i++) animator.SetBool("alert", true);
        Assert.False(animator.GetBool("alert"));
        animator.SetFloat("fire", 1f); // wrong type
        // The mistyped SetFloat above must leave the trigger usable, since this call still has to
        // lead to "shot".
        animator.SetTrigger("fire");
        _host.Step();

        Assert.Equal("shot", animator.GetCurrentAnimatorStateInfo(0).Name);
        var warnings = _host.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text).ToList();
        Assert.Single(warnings, w => w.Contains("\"alert\""));
        Assert.Single(warnings, w => w.Contains("\"nowhere\""));
        Assert.Single(warnings, w => w.Contains("\"ghost\""));
        Assert.Single(warnings, w => w.Contains("\"fire\" is a Trigger"));
    }

    [Fact]
    public void The_soldier_controller_walks_runs_fires_and_falls_on_the_standard_skeleton()
    {
        var root = new GameObject("soldier");
        var bones = HumanoidClips.BuildSkeleton(root.Transform);
        var animator = AnimatorWith(HumanoidClips.SoldierController(), root);
        // Both sides are sorted because only the set of names matters, not the order in which the
        // bones were built.
        Assert.Equal(HumanoidClips.BoneNames.OrderBy(n => n), bones.Keys.OrderBy(n => n));

        animator.SetFloat("speed", 2f);
        _host.Step(40);
        Assert.Equal("walk", animator.GetCurrentAnimatorStateInfo(0).Name);
        // A quarter into the stride the legs swing opposite ways.
        animator.Play("walk", 0, 0f);
        // Play has just put "walk" at normalised time 0, so the legs are read one frame into the
        // clip, where they must already be more than 15 degrees apart from rest in opposite
        // directions.
        _host.Step(1);
        Assert.True(Pitch(bones["leg_l"]) < -15f && Pitch(bones["leg_r"]) > 15f);

        animator.SetFloat("speed", 5f);
        _host.Step(40);
        Assert.Equal("run", animator.GetCurrentAnimatorStateInfo(0).Name);

        animator.SetTrigger("fire");
        // Four frames are under 0.07 s, early enough to catch the attack state while the weapon is
        // lifted more than 0.02 above its rest height.
        _host.Step(4);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsTag("attack"));
        Assert.True(bones["weapon"].LocalPosition.Y > HumanoidClips.WeaponRest.Y + 0.02f);

        // Set without waiting for the shot to finish. Two seconds later the fall must be over,
        // with the hips near the ground and pitched almost flat.
        animator.SetBool("dead", true);
        _host.Step(120);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsTag("dead"));
        Assert.InRange(bones["hips"].LocalPosition.Y, 0.1f, 0.2f);
        Assert.InRange(Pitch(bones["hips"]), -90f, -80f);
    }
}
