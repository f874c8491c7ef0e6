namespace Ridgeline.Game.Content.Environments;

/// <summary>Shaping functions for the environments' relief.</summary>
internal static class Relief
{
    /// <summary>1 at the centre, falling smoothly to about 0 two widths away.</summary>
    public static float Bump(float v, float centre, float width)
    {
        float t = (v - centre) / width;
        return MathF.Exp(-t * t);
    }

    public static float SmoothStep(float from, float to, float v)
    {
        float t = Math.Clamp((v - from) / (to - from), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
