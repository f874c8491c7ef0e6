using Raylib_cs;
using Ridgeline.Game.Services;

namespace Ridgeline.Desktop;

/// <summary>The system clipboard through the window (X11 selection, macOS pasteboard, Windows clipboard).</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public void SetText(string text) => Raylib.SetClipboardText(text);
}
