namespace Ridgeline.Game.Content;

/// <summary>
/// One fault in an authored data file: the file, where in it (a line and column, or the row and
/// field a designer would look for), and what is wrong.
/// </summary>
public sealed record ContentFault(string File, string Where, string Message)
{
    public override string ToString() => $"{File}: {Where}: {Message}";
}
