namespace Ridgeline.Engine.Animation;

/// <summary>
/// Advances every enabled <see cref="Animator"/> and <see cref="Animation"/> in the update phase
/// (after navigation has moved the bodies) and poses their bones. Game time: frozen at time scale 0.
/// </summary>
public sealed class AnimationSystem : WorldSystem
{
    private readonly List<Animator> _animators = new();
    private readonly List<Animation> _players = new();

    public override int Order => 200;

    public int AnimatorCount => _animators.Count;
    public int PlayerCount => _players.Count;

    public override void Update(float dt)
    {
        for (int i = 0; i < _animators.Count; i++) _animators[i].Tick(dt);
        for (int i = 0; i < _players.Count; i++) _players[i].Tick(dt);
    }

    internal void Register(Animator a)
    {
        if (!_animators.Contains(a)) _animators.Add(a);
    }

    internal void Unregister(Animator a) => _animators.Remove(a);

    internal void Register(Animation a)
    {
        if (!_players.Contains(a)) _players.Add(a);
    }

    internal void Unregister(Animation a) => _players.Remove(a);
}
