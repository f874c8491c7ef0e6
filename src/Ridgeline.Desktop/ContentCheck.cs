using Ridgeline.Game.Content;

namespace Ridgeline.Desktop;

/// <summary>--check-content: every fault in the authored data, one a line; exit 1 when there is any.</summary>
internal static class ContentCheck
{
    public static int Run(TextWriter output)
    {
        var faults = ContentChecker.CheckShipped();
        foreach (var fault in faults) output.WriteLine(fault);
        return faults.Count == 0 ? 0 : 1;
    }
}
