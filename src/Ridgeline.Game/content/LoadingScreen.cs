using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Content.Audio;
using Ridgeline.Game.Mission;
using static Ridgeline.Game.Content.HudLayout;

namespace Ridgeline.Game.Content;

/// <summary>
/// The loading screen every scene change goes through, and the work a scene's background load
/// does before the build (so the bar follows real work, not a timer).
/// </summary>
public static class LoadingScreen
{
    public static readonly Color Sand = new(0.11f, 0.12f, 0.09f, 1f);

    /// <summary>The screen under the given canvas object, hidden until a sender shows it.</summary>
    public static loading_text Build(GameObject canvas, params GameObject?[] hides)
    {
        var screen = Group(canvas, "loading_screen");
        screen.AddComponent<Panel>().Color = Sand;
        Label(screen, "loading_game_name", "RIDGELINE", Center, new Vector2(0f, -170f), new Vector2(900f, 100f), 84f, Accent);
        var caption = Label(screen, "loading_caption", "LOADING .", Center, new Vector2(0f, 10f), new Vector2(600f, 50f), 38f,
            alignment: TextAlignment.MiddleLeft);
        caption.RectTransform.Place(Center, new Vector2(60f, 10f), new Vector2(420f, 50f));
        Panel(screen, "loading_bar_frame", Center, new Vector2(0f, 90f), new Vector2(724f, 36f), new Color(0f, 0f, 0f, 0.6f));
        var bar = Panel(screen, "loading_bar", Center, new Vector2(0f, 90f), new Vector2(712f, 24f), Accent);
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillOrigin = FillOrigin.Left;
        bar.FillAmount = 0f;
        var percent = Label(screen, "loading_percentage", "0%", Center, new Vector2(0f, 145f), new Vector2(300f, 44f), 32f);
        Label(screen, "loading_tip", "TIP: HOLD SHIFT TO STEADY YOUR BREATH BEFORE A LONG SHOT.", Center, new Vector2(0f, 250f),
            new Vector2(1100f, 36f), 24f, new Color(0.8f, 0.8f, 0.72f));

        var loading = screen.AddComponent<loading_text>();
        loading.loading_string = caption;
        loading.loading_bar = bar;
        loading.percentage_loaded = percent;
        loading.objs = hides;
        screen.SetActive(false);
        return loading;
    }

    /// <summary>The menu needs only its click read; it is ready at once after a mission.</summary>
    public static IEnumerator<float> PrepareMenu()
    {
        if (MissionAudio.IsLoaded(MissionAudio.Click)) yield break;
        MissionAudio.Clip(MissionAudio.Click);
        yield return 1f;
    }

    /// <summary>
    /// The mission's load reads the sound files it has not read yet, one a frame, before the
    /// scene is built from them; a reload finds them read and is ready at once.
    /// </summary>
    public static IEnumerator<float> PrepareMission()
    {
        var names = MissionAudio.AllClipNames().ToArray();
        for (int i = 0; i < names.Length; i++)
        {
            if (MissionAudio.IsLoaded(names[i])) continue;
            MissionAudio.Clip(names[i]);
            yield return (i + 1) / (float)names.Length;
        }
    }
}
