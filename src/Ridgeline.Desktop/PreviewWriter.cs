/*
 * Looks up a battlefield layout by its exact, case-sensitive name, renders it to a pixel array,
 * copies that into a raylib image in main memory and exports it; the exit code is 1 for an unknown
 * name or a failed export.
 */
using Raylib_cs;
using Ridgeline.Game.Content.Environments;

namespace Ridgeline.Desktop;

/// <summary>--preview NAME: the battlefield's overhead picture written as a PNG; no window is opened.</summary>
internal static class PreviewWriter
{
    public const int Size = 768;

    public static int Run(string name, string? path, TextWriter output, TextWriter error)
    {
        var layout = Environments.Layouts.FirstOrDefault(l => l.Name == name);
        if (layout == null)
        {
            error.WriteLine($"Ridgeline: there is no battlefield \"{name}\" (there are {string.Join(", ", Environments.Layouts.Select(l => l.Name))})");
            return 1;
        }
        var pixels = BattlefieldPreview.Render(layout, Size);
        string file = Path.GetFullPath(path ?? $"{name}.png");
        var image = Raylib.GenImageColor(Size, Size, Color.Black);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // Rows lie one after another: x 5, y 2 is index 2 * 768 + 5 = 1541.
                var c = pixels[y * Size + x];
                Raylib.ImageDrawPixel(ref image, x, y, new Color((byte)(c.R * 255f), (byte)(c.G * 255f), (byte)(c.B * 255f), (byte)255));
            }
        bool ok = Raylib.ExportImage(image, file);
        // Freed before the result is checked, so a failed export releases the native memory too.
        Raylib.UnloadImage(image);
        if (!ok)
        {
            error.WriteLine($"Ridgeline: the preview could not be written to {file}");
            return 1;
        }
        output.WriteLine($"preview of {name} written to {file}");
        return 0;
    }
}
