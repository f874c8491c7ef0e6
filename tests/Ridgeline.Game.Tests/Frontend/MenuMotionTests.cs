/*
 * Steps a headless host frame by frame to check how popup_scaling, curveMove and curve_fadeout
 * bring menu widgets on. Each test builds bare objects, adds a motion component and reads its
 * incrementStep, which is at 1 or more once the motion is over, together with the scale, position
 * or colour being driven. xUnit makes a new instance of the class for each test, so every test has
 * its own host. Time.TimeScale is shared static state, so the tests that set it to 0 put it back
 * to 1 at their end.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Audio;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Frontend;
using Ridgeline.Game.Mission;

namespace Ridgeline.Game.Tests.Frontend;

public class MenuMotionTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    private static GameObject Widget(string name, Vector2 at)
    {
        var obj = new GameObject(name);
        obj.AddComponent<RectTransform>().Place(Vector2.Zero, at, new Vector2(100f, 50f));
        return obj;
    }

    /// <summary>
    /// Steps before it looks, so a condition that already holds still costs a frame and gives 1.
    /// When max frames pass without success it returns -1, which falls outside the ranges the
    /// callers check.
    /// </summary>
    private int FramesUntil(Func<bool> done, int max = 500)
    {
        for (int i = 1; i <= max; i++)
        {
            _host.Step();
            if (done()) return i;
        }
        return -1;
    }

    [Fact]
    public void A_panel_shown_while_paused_still_pops_up_in_about_34_frames_and_then_reveals_its_follow_ups()
    {
        // With scaled time stopped, the motion can only finish if it advances on unscaled time, as
        // a menu over a paused game needs.
        Time.TimeScale = 0f;
        var card = Widget("card", new Vector2(300f, 200f));
        var next = new GameObject("next");
        var pop = card.AddComponent<popup_scaling>();
        pop.initial_scale_factor = 0.5f;
        pop.next_obj = new GameObject?[] { next };

        int frames = FramesUntil(() => pop.incrementStep >= 1f);
        Assert.InRange(frames, 33, 35);
        _host.Step();
        Assert.True(next.ActiveSelf);
        Assert.Equal(1f, card.GetComponent<RectTransform>()!.LocalScale, 2);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void A_slide_shown_while_paused_takes_40_frames_reveals_at_40_percent_and_slides_in_again_from_the_same_offset()
    {
        Time.TimeScale = 0f;
        var card = Widget("card", new Vector2(300f, 200f));
        var next = new GameObject("next");
        var move = card.AddComponent<curveMove>();
        move.next_obj = new GameObject?[] { next };
        var rt = card.GetComponent<RectTransform>()!;

        _host.Step();
        Assert.False(next.ActiveSelf);
        // The rest place is 300 and the entrance starts 200 to its left, so after one frame the
        // card must still be below 200.
        Assert.True(rt.AnchoredPosition.X < 300f - 100f, "starts from its offset");
        int reveal = FramesUntil(() => next.ActiveSelf);
        Assert.InRange(move.incrementStep, 0.4f, 0.45f);
        // The second count begins at the reveal, so both are added. The single step taken before
        // them is not counted, which is why a 40-frame slide may give 39 here.
        int end = FramesUntil(() => move.incrementStep >= 1f) + reveal;
        Assert.InRange(end, 38, 41);
        Assert.Equal(300f, rt.AnchoredPosition.X, 0);

        // Hidden halfway through its second entrance, it still comes back to the same rest place.
        card.SetActive(false);
        // No frame runs between showing the card and the checks: enabling it must itself move the
        // card back to 100 and hide the follow-up again.
        card.SetActive(true);
        Assert.Equal(300f - 200f, rt.AnchoredPosition.X, 0);
        Assert.False(next.ActiveSelf);
        _host.Step(10);
        // Ten frames in, the card is between 100 and 300. If enabling took that position as the
        // new rest place, the next start would not be 100.
        card.SetActive(false);
        card.SetActive(true);
        Assert.Equal(300f - 200f, rt.AnchoredPosition.X, 0);
        FramesUntil(() => move.incrementStep >= 1f);
        Assert.Equal(300f, rt.AnchoredPosition.X, 0);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void At_a_low_frame_rate_a_slide_and_a_pop_up_still_land_on_their_targets()
    {
        _host.FrameTime = 0.1f;
        var card = Widget("card", new Vector2(300f, 200f));
        var move = card.AddComponent<curveMove>();
        move.speed = 1.8f;
        var pop = Widget("pop", Vector2.Zero).AddComponent<popup_scaling>();
        pop.speed = 2.2f;
        // Twelve frames of 0.1 s give 1.2 s of motion in coarse steps, so progress can jump past
        // 1; position and scale must still end on 300 and 1.
        _host.Step(12);
        Assert.True(move.incrementStep >= 1f && pop.incrementStep >= 1f);
        Assert.Equal(300f, card.GetComponent<RectTransform>()!.AnchoredPosition.X, 3);
        Assert.Equal(1f, pop.Scale, 4);
    }

    [Fact]
    public void Running_motion_follows_the_speed_and_a_fade_reaches_full_opacity()
    {
        var card = Widget("card", Vector2.Zero);
        var image = card.AddComponent<Image>();
        image.Color = new Color(0.2f, 0.3f, 0.4f, 1f);
        var fade = card.AddComponent<curve_fadeout>();
        fade.speed = 2f;
        _host.Step();
        // The image was given alpha 1, so a value below 0.8 after a frame shows the fade has taken
        // over the alpha.
        Assert.True(image.Color.A < 0.8f);
        _host.StepSeconds(0.6f);
        Assert.True(fade.incrementStep >= 1f);
        Assert.True(image.Color.A > 0.97f, $"alpha {image.Color.A}");
    }

    [Fact]
    public void A_sound_timed_pop_up_spawns_its_effect_once_at_30_percent_and_reveals_nothing()
    {
        GameManager1.isSoundMute = false;
        var card = Widget("card", Vector2.Zero);
        var next = new GameObject("next");
        int effects = 0;
        var pop = card.AddComponent<popup_scaling>();
        pop.is_sound_depended = true;
        pop.hit_sound = AudioClip.Create("hit", new float[22050], 1, 22050); // one second
        pop.next_obj = new GameObject?[] { next };
        pop.sound_end_effect = new Template("spark", _ => effects++);
        _host.Step();
        float length = pop.sound_time;
        Assert.Equal((float)pop.hit_sound.Length, length, 3);
        _host.StepSeconds(length * 0.25f);
        Assert.Equal(0, effects);
        // Together the two waits reach 35% of the one-second clip plus a thirtieth of a second,
        // just past the 30% mark.
        _host.StepSeconds(length * 0.1f + 1f / 30f);
        Assert.Equal(1, effects);
        _host.StepSeconds(length * 2f);
        Assert.Equal(1, effects);
        Assert.False(next.ActiveSelf);
    }
}
