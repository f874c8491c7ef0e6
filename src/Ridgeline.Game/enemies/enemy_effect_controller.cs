using System.Collections;
using Ridgeline.Engine;
using Ridgeline.Game.Core;
using Ridgeline.Game.Weapon;
using EngineAnimation = Ridgeline.Engine.Animation.Animation;

namespace Ridgeline.Game.Enemies;

/// <summary>
/// The bird strike's slow motion: the screen fades, the player is turned to face the bird, aiming
/// is locked and time runs at a fifth; when the fade is complete the bird strikes and the rifle is
/// put away. A bird shot before its strike lands calls it all off.
/// </summary>
public class enemy_effect_controller : Component
{
    public const float SlowTimeScale = 0.2f;

    public GameObject? fade_in_object;
    public GameObject? player_obj;
    public MouseLook? touch_script;
    public screen_fade? fade_inout_script;
    public EngineAnimation? enemy_anim;

    protected override void Start()
    {
        player_obj = GameObject.FindWithTag(Tags.Player);
        touch_script = player_obj?.GetComponentInChildren<MouseLook>();
        fade_inout_script = fade_in_object?.GetComponent<screen_fade>();
        if (fade_in_object == null) Log.Warning("enemy_effect_controller: no fade object; a bird strike lands at once");
    }

    public void start_the_effect(EngineAnimation? anim_received)
    {
        enemy_anim = anim_received;
        fade_in_object?.SetActive(true);
        if (player_obj != null && enemy_anim != null) player_obj.Transform.LookAt(enemy_anim.Transform.Root.Position);
        if (touch_script != null) touch_script.Enabled = false;
        Time.TimeScale = SlowTimeScale;
        StartCoroutine(RoutineNames.Wait_for_effect_disable);
    }

    public IEnumerator Wait_for_effect_disable()
    {
        while (fade_inout_script != null && fade_inout_script.incrementStep < 1f) yield return null;
        var bird = enemy_anim != null && !enemy_anim.IsDestroyed ? enemy_anim.Transform.Root.GameObject : null;
        bird?.SendMessage(Messages.start_killing_player);
        player_obj?.SendMessage(Messages.hide_gun, SendMessageOptions.DontRequireReceiver);
    }

    /// <summary>The striking bird is dead: time back to normal, the screen clear, aiming free.</summary>
    public void cancel_the_effect()
    {
        StopCoroutine(RoutineNames.Wait_for_effect_disable);
        enemy_anim = null;
        fade_in_object?.SetActive(false);
        if (touch_script != null) touch_script.Enabled = true;
        Time.TimeScale = 1f;
    }
}
