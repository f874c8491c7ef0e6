using Ridgeline.Engine;
using Ridgeline.Engine.Audio;
using Ridgeline.Engine.Physics;

namespace Ridgeline.Game.Weapon;

/// <summary>A spent cartridge case: clinks, and shows a small effect, at every bounce.</summary>
public sealed class ShellDrop : Component
{
    public AudioSource? audiosource;
    public Template? ParticleHit;
    public AudioClip[] Sounds = Array.Empty<AudioClip>();

    protected override void Start()
    {
        var own = GetComponent<AudioSource>();
        if (own != null && Sounds.Length > 0) audiosource = own;
    }

    protected override void Update()
    {
        if (audiosource != null && Sounds.Length > 0) audiosource.Pitch = MathF.Max(Time.TimeScale, 0.5f);
    }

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
