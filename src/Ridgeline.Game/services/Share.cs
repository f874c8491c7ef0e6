using System.Collections;
using System.Runtime.InteropServices;
using Ridgeline.Engine;

namespace Ridgeline.Game.Services;

/// <summary>
/// Sharing the game. The desktop has no share sheet: the invitation goes to the clipboard and a
/// line on screen says so.
/// </summary>
public class Share : Component
{
    public const string Headline = "Karvesh";
    public const string Subject = "Real awesome game";
    public const string Invitation = "Try this game as a challenge ";
    public const string CopiedNotice = "Invitation copied to the clipboard";
    public const string NoClipboardNotice = "Sharing is not available on this system";

    public string title = "";
    public string content = "";

    /// <summary>Whether sharing can do anything here; share buttons hide otherwise.</summary>
    public static bool Available => ServicePlatform.Clipboard != null;

    protected override void Start() =>
        Log.Debug(ServicePlatform.Clipboard != null ? "sharePluginClass is not null" : "sharePluginClass is null");

    public void share_game() => StartCoroutine(go_to_portrait());

    /// <summary>The share routine (named as on phones, where it turned the screen for the share sheet).</summary>
    public static IEnumerator go_to_portrait()
    {
        yield return null;
        CallShare();
    }

    public static void CallShare()
    {
        Log.Debug("share call start");
        CallShare(Headline, Subject, Invitation + links.rate_us_link);
        Log.Debug("share call end");
    }

    public static void CallShare(string headline, string subject, string text)
    {
        var clipboard = ServicePlatform.Clipboard;
        if (clipboard == null)
        {
            Log.Warning("no clipboard on this system: the invitation was not shared");
            ScreenNotice.Show(NoClipboardNotice);
            return;
        }
        try
        {
            clipboard.SetText(text);
            ScreenNotice.Show(CopiedNotice);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or ExternalException)
        {
            Log.Warning($"the invitation could not be copied: {e.Message}");
            ScreenNotice.Show(NoClipboardNotice);
        }
    }
}
