using Ridgeline.Engine;

namespace Ridgeline.Game.Frontend;

/// <summary>A notice (such as "NOT ENOUGH COINS") that puts itself away a moment after it is shown, in real time.</summary>
public sealed class timed_notice : Component
{
    public float seconds = 2f;
    private double _until;

    protected override void OnEnable() => _until = Time.UnscaledTime + seconds;

    protected override void Update()
    {
        if (Time.UnscaledTime >= _until) GameObject.SetActive(false);
    }
}
