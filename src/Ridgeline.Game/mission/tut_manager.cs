using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Game.Core;

namespace Ridgeline.Game.Mission;

/// <summary>
/// The tutorial of the first levels: when play starts, a hint marker flies from the camera to
/// every enemy soldier on the field, so a new player sees where to look.
/// </summary>
public sealed class tut_manager : Component
{
    /// <summary>Levels up to this one show the hints.</summary>
    public const int LastTutorialLevel = 3;

    public bool should_show_help = true;
    public GameObject? main_camera_obj;
    public Template? enemy_hint_obj;

    public void custom_start()
    {
        main_camera_obj = Camera.Main?.GameObject ?? GameObject.FindWithTag(Tags.MainCamera);
        if (GameManager.level_no > LastTutorialLevel) return;
        send_hint_effect();
    }

    public void send_hint_effect()
    {
        if (enemy_hint_obj == null)
        {
            Log.Warning("tut_manager: no hint marker template; no hints shown");
            return;
        }
        var from = main_camera_obj?.Transform.Position ?? Vector3.Zero;
        foreach (var soldier in GameObject.FindGameObjectsWithTag(Tags.enemy_soldier))
        {
            var marker = Instantiate(enemy_hint_obj, from, Quaternion.Identity);
            marker.SendMessage(Messages.get_enemy_obj, soldier);
        }
    }

    public void stop_help()
    {
        should_show_help = false;
        GameObject.SetActive(false);
    }
}
