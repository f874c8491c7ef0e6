namespace Ridgeline.Engine.UI;

/// <summary>
/// Where a widget's event goes: a code callback, or an operation name sent as a message to a
/// target object (the way authored screens wire buttons to game components).
/// </summary>
public sealed class UiMessageTarget
{
    public UiMessageTarget(GameObject target, string operation, object? argument = null)
    {
        Target = target;
        Operation = operation;
        Argument = argument;
    }

    public GameObject Target { get; }
    public string Operation { get; }
    /// <summary>Fixed argument for buttons; sliders send their value instead when this is null.</summary>
    public object? Argument { get; }

    internal void Send(object? value)
    {
        if (Target.IsDestroyed) return;
        Target.SendMessage(Operation, Argument ?? value);
    }
}

internal static class UiCalls
{
    /// <summary>Runs a handler the way the world runs components: logged, not fatal, unless the world rethrows.</summary>
    public static void Guard(Component owner, Action call)
    {
        if (!World.Current.CatchExceptions)
        {
            call();
            return;
        }
        try { call(); }
        catch (Exception e) { Log.Error($"{owner}: {e}"); }
    }
}
