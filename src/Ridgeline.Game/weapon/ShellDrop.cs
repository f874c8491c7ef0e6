using System.Runtime.CompilerServices;
using Ridgeline.Engine;
using Ridgeline.Engine.Audio;
using Ridgeline.Engine.Physics;

namespace Ridgeline.Game.Weapon;

/// <summary>
/// A spent cartridge case: clinks, and shows a small effect, at every bounce. Its template is
/// reusable: after its time the case is put away and thrown again at a later shot.
/// </summary>
public sealed class ShellDrop : Component
{
    public const string PutAwayCall = nameof(PutAway);

    private const int ClinksAtOnce = 3;

    // A case's life is compiled on the code warm-up's worker, not ahead: first run at the first bolt
    // of a mission and at the case's first bounce and put-away, each binding its calls in that frame.
    /// <summary>The case leaves the scene after <paramref name="seconds"/>, kept for the next shot.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void PutAwayAfter(float seconds) => Invoke(PutAwayCall, seconds);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void PutAway() => Recycle(GameObject);

    public AudioSource? audiosource;
    public Template? ParticleHit;
    public AudioClip[] Sounds = Array.Empty<AudioClip>();

    // A case clinks at each bounce, a few at once at most: voices made with it, in the frame it is
    // thrown, not at a bounce (nor at its Start, a frame later).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Awake()
    {
        if (Sounds.Length > 0) GetComponent<AudioSource>()?.ReserveOneShots(ClinksAtOnce);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Start()
    {
        var own = GetComponent<AudioSource>();
        if (own != null && Sounds.Length > 0) audiosource = own;
    }

    protected override void Update()
    {
        if (audiosource != null && Sounds.Length > 0) audiosource.Pitch = MathF.Max(Time.TimeScale, 0.5f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void OnCollisionEnter(Collision collision)
    {
        if (audiosource != null && Sounds.Length > 0)
            audiosource.PlayOneShot(Sounds[GameRandom.Range(0, Sounds.Length)]);
        if (ParticleHit != null)
        {
            var effect = Instantiate(ParticleHit, Transform.Position, Transform.Rotation);
            Destroy(effect, 3f);
        }
    }
}
