using System.Collections;
using System.Globalization;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;

namespace Ridgeline.Game.Mission;

/// <summary>
/// The loading screen: loads the asked scene in the background while a bar, a percentage and an
/// animated caption show how far it is, holds at "99%" for fifteen frames once the scene is
/// ready, then shows "Done" and lets the new scene take over.
/// </summary>
public sealed class loading_text : Component
{
    /// <summary>Frames between two steps of the caption.</summary>
    public const int CaptionEveryFrames = 8;
    /// <summary>Frames held at "99%" before the scene is let in: the counter must pass this.</summary>
    public const int HoldFrames = 14;
    /// <summary>Progress at which the engine's background load is ready.</summary>
    public const float ReadyProgress = 0.9f;

    public Text? loading_string;
    public GameObject?[] objs = Array.Empty<GameObject?>();
    public Text? percentage_loaded;
    public Image? loading_bar;
    public int changer;
    public int looper;
    public bool loaded;
    public int counter;

    /// <summary>The scene being loaded, for whoever watches (tests, the screenshot demo).</summary>
    public string? scene_name;

    protected override void OnEnable()
    {
        loaded = false;
        foreach (var o in objs) o?.SetActive(false);
    }

    protected override void Update()
    {
        looper++;
        if (looper < CaptionEveryFrames) return;
        looper = 0;
        changer++;
        if (loading_string == null) return;
        loading_string.Value = loaded ? "Wait! Loading Completed" : (changer % 3) switch
        {
            0 => "LOADING ...",
            1 => "LOADING .",
            _ => "LOADING ..",
        };
    }

    public void start_loading(string scene_name) => StartCoroutine(AsynchronousLoad(scene_name));

    public void start_loading_loaded()
    {
        string? open = World.Current.Scenes.ActiveScene;
        if (open == null)
        {
            Log.Warning("loading_text: no scene is open to load again");
            return;
        }
        StartCoroutine(AsynchronousLoad(open));
    }

    public IEnumerator AsynchronousLoad(string scene)
    {
        yield return null;
        var scenes = World.Current.Scenes;
        if (!scenes.IsRegistered(scene))
        {
            // A way out to a scene this build lacks must not leave the player on a frozen screen.
            string? open = scenes.ActiveScene;
            Log.Warning($"loading_text: there is no scene \"{scene}\"; loading \"{open}\" instead");
            if (open == null) yield break;
            scene = open;
        }
        scene_name = scene;
        var op = scenes.LoadAsync(scene);
        if (op == null) yield break;
        op.AllowSceneActivation = false;
        while (!op.IsDone && !loaded)
        {
            float p = op.Progress;
            if (loading_bar != null) loading_bar.FillAmount = p;
            if (p < ReadyProgress)
            {
                int percent = (int)(Math.Min(p / ReadyProgress, 1f) * 100f);
                if (percentage_loaded != null) percentage_loaded.Value = percent.ToString(CultureInfo.InvariantCulture) + "%";
            }
            else if (counter > HoldFrames)
            {
                loaded = true;
                if (percentage_loaded != null) percentage_loaded.Value = "Done";
                if (loading_bar != null) loading_bar.FillAmount = 1f;
                op.AllowSceneActivation = true;
            }
            else
            {
                if (loading_bar != null) loading_bar.FillAmount = 0.98f;
                counter++;
                if (percentage_loaded != null) percentage_loaded.Value = "99%";
            }
            yield return null;
        }
    }
}
