/*
 * Covers the date gate that read_date opens, and the can_enable component that hides its object
 * while the gate is closed. The clock and the platform check are delegates that the tests replace,
 * so the outcome does not depend on the machine. Whether the gate has opened is kept twice, in a
 * static flag and in stored preferences.
 */
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Storage;
using Ridgeline.Game.Core;
using Ridgeline.Game.Services;

namespace Ridgeline.Game.Tests.Services;

public class ReleaseGateTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// The dates would trip a comparison made part by part: 30 April has a later day but an earlier
    /// month, 31 December 2015 a later day and month but an earlier year, and 1 June an earlier day
    /// but a later month.
    /// </summary>
    [Theory]
    [InlineData(2016, 5, 27, false)]
    [InlineData(2016, 5, 28, true)]
    [InlineData(2016, 4, 30, false)]
    [InlineData(2015, 12, 31, false)]
    [InlineData(2016, 6, 1, true)]
    [InlineData(2026, 12, 24, true)]
    public void The_gate_opens_on_the_release_date_and_stays_open_once_opened(int year, int month, int day, bool open)
    {
        ServicePlatform.UtcNow = () => new DateTime(year, month, day, 23, 59, 0, DateTimeKind.Utc);

        new GameObject("gate").AddComponent<read_date>();

        Assert.Equal(open, read_date.dev_release);
        Assert.Equal(open ? 1 : 0, Prefs.GetInt(PrefKeys.dev_rel));

        // A later start with the clock set back: once open, open for good.
        read_date.dev_release = false;
        ServicePlatform.UtcNow = () => new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // With the flag cleared and the clock in 2001, only the stored value can open the gate
        // again; cases that never opened stay closed.
        new GameObject("gate_again").AddComponent<read_date>();
        Assert.Equal(open, read_date.dev_release);
    }

    [Fact]
    public void On_android_a_closed_gate_hides_its_object_and_elsewhere_it_shows()
    {
        ServicePlatform.UtcNow = () => new DateTime(2016, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // The gate has to be evaluated first, because can_enable acts on its result.
        new GameObject("gate").AddComponent<read_date>();
        try
        {
            can_enable.IsAndroid = () => true;
            var hidden = new GameObject("advert_button").AddComponent<can_enable>();
            _host.Step(1);
            Assert.False(hidden.GameObject.ActiveSelf);

            can_enable.IsAndroid = () => false;
            var shown = new GameObject("advert_button2").AddComponent<can_enable>();
            _host.Step(1);
            Assert.True(shown.GameObject.ActiveSelf);
        }
        finally
        {
            // The delegate is static and outlives the test, so it is restored even when an
            // assertion fails.
            can_enable.IsAndroid = OperatingSystem.IsAndroid;
        }
    }
}
