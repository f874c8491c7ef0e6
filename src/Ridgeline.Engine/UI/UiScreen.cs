using System.Numerics;
using System.Runtime.CompilerServices;

namespace Ridgeline.Engine.UI;

/// <summary>Size of the drawing surface in pixels; the window backend keeps it current.</summary>
public static class UiScreen
{
    public const int DefaultWidth = 1280, DefaultHeight = 720;

    public static int Width { get; private set; } = DefaultWidth;
    public static int Height { get; private set; } = DefaultHeight;

#pragma warning disable CA2255 // the reset must be registered before any host resets the process
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterReset() => ProcessState.Register(() => Set(DefaultWidth, DefaultHeight));

    public static void Set(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    public static Vector2 Center => new(Width * 0.5f, Height * 0.5f);
}

/// <summary>An axis-aligned rectangle; in screen space X grows right and Y grows down.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>Edges on the left/top count as inside, right/bottom edges do not, so neighbours never both claim a point.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public UiRect Scaled(float k) => new(X * k, Y * k, Width * k, Height * k);

    public override string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##} x {Height:0.##})";
}
