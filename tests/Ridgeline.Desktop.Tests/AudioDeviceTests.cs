using Ridgeline.Desktop.Audio;
using Ridgeline.Engine;
using Ridgeline.Engine.Audio;
using Ridgeline.Engine.Hosting;

namespace Ridgeline.Desktop.Tests;

/// <summary>
/// The real device layer, on whatever this machine has: with no sound card it must log one line
/// and run silent; with one (or a null device) overlapping sounds go through aliases. Timing is
/// the engine's either way.
/// </summary>
public class AudioDeviceTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        DesktopAudio.Shutdown();
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void Sounds_play_for_their_length_with_or_without_a_device_and_nothing_crashes()
    {
        DesktopAudio.Init();
        DesktopAudio.Update();
        if (DesktopAudio.DeviceReady) Assert.NotNull(AudioSystem.Backend);
        else
        {
            Assert.Null(AudioSystem.Backend);
            Assert.Single(_host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("silent"));
        }

        var source = new GameObject("rifle").AddComponent<AudioSource>();
        source.Clip = SoundSynth.GunShot();
        var shot = SoundSynth.CaseClink();
        source.Play();
        for (int i = 0; i < 12; i++) source.PlayOneShot(shot, 0.5f); // more than the alias pool holds
        source.Volume = 0.3f;
        source.Pitch = 1.5f;
        _host.StepSeconds(0.2f);
        Assert.True(source.IsPlaying);
        _host.StepSeconds((float)(source.Clip.Length / 1.5));
        Assert.False(source.IsPlaying);
        DesktopAudio.Update();
    }
}
