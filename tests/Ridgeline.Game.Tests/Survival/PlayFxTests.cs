/*
 * Checks that either click message sent to the main camera starts its sound, and that the sound
 * has ended half a second later instead of looping.
 */
using Ridgeline.Engine;
using Ridgeline.Engine.Audio;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Rendering;
using Ridgeline.Game.Core;
using Ridgeline.Game.Survival;

namespace Ridgeline.Game.Tests.Survival;

public class PlayFxTests
{
    [Theory]
    [InlineData(Messages.play_click_sound)]
    [InlineData(Messages.Click)]
    public void Both_click_messages_to_the_main_camera_play_the_click_once(string message)
    {
        using var host = new HeadlessHost();
        var cam = new GameObject("cam") { Tag = Tags.MainCamera };
        cam.AddComponent<Camera>();
        cam.AddComponent<play_fx>();

        Messaging.SendToMainCamera(message);

        // The test adds no AudioSource itself, so the lookup relies on the components put on the
        // camera.
        var source = cam.GetComponent<AudioSource>()!;
        Assert.True(source.IsPlaying);
        Assert.Empty(host.Log.Errors);
        host.StepSeconds(0.5f);
        Assert.False(source.IsPlaying);
    }
}
