/*
 * Fades an image by moving its alpha towards a target and keeping the rest of its colour. In both
 * classes ResetAlways captures the image's current colour, ResetQuick puts the starting alpha on
 * it, and Blend moves it on, so ResetAlways must run first. The second class also ends by hiding
 * its object or revealing others in AtEnd.
 */
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.UI;

namespace Ridgeline.Game.Frontend;

/// <summary>Fades the image on its object in to full opacity when shown.</summary>
public sealed class curve_fadeout : MenuMotion
{
    public Color initial_color;
    public Color target_color;
    public Image? this_image;

    protected override float PausedIncrement => 0.03f;

    protected override void ResetAlways(bool firstShowing)
    {
        this_image ??= GetComponent<Image>();
        if (this_image == null) return;
        initial_color = this_image.Color;
        target_color = initial_color.WithAlpha(1f);
    }

    protected override void ResetQuick(bool firstShowing)
    {
        if (this_image != null) this_image.Color = initial_color.WithAlpha(firstShowing ? 0.5f : 0f);
    }

    protected override void Blend(float factor)
    {
        // Starts from the colour now on the image, not initial_color, so calls build up: from
        // alpha 0, two calls with factor 0.5 give 0.5, then 0.75.
        if (this_image != null) this_image.Color = Color.Lerp(this_image.Color, target_color, Math.Clamp(factor, 0f, 1f));
    }
}

/// <summary>
/// Fades the image on its object between two opacities when shown; at the end it can hide the object
/// and reveals follow-up objects once per showing.
/// </summary>
public sealed class curve_fadeout_image : MenuMotion
{
    public Color initial_color;
    public Color target_color;
    public Image? this_image;
    public float initial_offset = 0.5f;
    public float final_offset = 1f;
    public bool should_disable;
    public GameObject?[] next_obj = Array.Empty<GameObject?>();
    public bool once;

    protected override float PausedIncrement => 0.03f;
    protected override float PausedBelow => 0.9f;

    protected override void ResetAlways(bool firstShowing)
    {
        // The first showing leaves next_obj and once as they were set; later ones rearm the reveal
        // in AtEnd.
        if (!firstShowing)
        {
            SetAll(next_obj, false);
            once = false;
        }
        this_image ??= GetComponent<Image>();
        if (this_image == null) return;
        initial_color = this_image.Color;
        target_color = initial_color.WithAlpha(final_offset);
    }

    protected override void ResetQuick(bool firstShowing)
    {
        if (this_image != null) this_image.Color = initial_color.WithAlpha(initial_offset);
    }

    protected override void Blend(float factor)
    {
        if (this_image != null) this_image.Color = Color.Lerp(this_image.Color, target_color, Math.Clamp(factor, 0f, 1f));
    }

    protected override void AtEnd()
    {
        // Stands before the once check, so the object is hidden on every call, even when the
        // reveal has already happened.
        if (should_disable) GameObject.SetActive(false);
        if (once) return;
        once = true;
        SetAll(next_obj, true);
    }
}
