namespace Ridgeline.Game.Frontend;

/// <summary>An easing curve: maps progress 0..1 to the blend factor a menu motion uses that frame.</summary>
public sealed class EaseCurve
{
    private readonly Func<float, float> _f;

    public EaseCurve(Func<float, float> f) => _f = f;

    public float Evaluate(float t) => _f(Math.Clamp(t, 0f, 1f));

    /// <summary>The factor is the progress itself.</summary>
    public static EaseCurve Linear { get; } = new(t => t);

    /// <summary>Starts gently and closes the distance fast near the end.</summary>
    public static EaseCurve EaseIn { get; } = new(t => t * t);

    /// <summary>A steady fraction each frame; with the per-frame blend it gives an ease-out slide.</summary>
    public static EaseCurve Soft { get; } = new(t => 0.08f + 0.25f * t);
}
