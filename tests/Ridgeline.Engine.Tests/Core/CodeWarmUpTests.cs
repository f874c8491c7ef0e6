using Ridgeline.Engine.Hosting;

namespace Ridgeline.Engine.Tests.Core;

public class CodeWarmUpTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    // Kept outside the component: reading one of its own static fields would run its constructor.
    private static int _staticRuns;

    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    // A static constructor with an effect, as game classes have (tables, counters, random draws):
    // the warm-up runs beside a live game, so it must never be what runs one.
    private sealed class Marksman : Component
    {
        public float Taken;
        public int Reloads;

        static Marksman() => _staticRuns++;

        public void damage_is(float amount) => Taken += amount;

        public void reload() => Reloads++;

        private int Hidden() => Reloads * 2;
    }

    [Fact]
    public void Readies_code_and_message_calls_without_running_game_code_and_the_messages_still_land()
    {
        int prepared = CodeWarmUp.Prepare(new[] { typeof(Marksman) });

        Assert.Equal(0, _staticRuns);
        Assert.True(prepared >= 4, $"readied {prepared} methods");

        var obj = new GameObject("sniper");
        var m = obj.AddComponent<Marksman>();
        obj.SendMessage("damage_is", 2.5f);
        obj.SendMessage("damage_is", 1);
        obj.SendMessage("reload");

        Assert.Equal(1, _staticRuns);
        Assert.Equal(3.5f, m.Taken);
        Assert.Equal(1, m.Reloads);
        Assert.Empty(_host.Log.Errors);
    }
}
