using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;
using Ridgeline.Engine.Rendering;

namespace Ridgeline.Game.Weapon;

/// <summary>
/// The view controller under the player: the recoil kick, the scope's wandering sway (stilled by
/// holding the breath), the camera roll while the bolt is worked, a small camera bob, and the
/// switch that hides the rifle model while zoomed. The rifle writes <see cref="stunY"/>,
/// <see cref="Noise"/> and <see cref="localCameraRotationOffset"/> and reads <see cref="rotationDif"/>.
/// </summary>
public sealed class FPSController : Component
{
    /// <summary>Share of the kick that remains after each frame.</summary>
    public const float KickKeep = 19f / 20f;

    public CharacterMotor? motor;
    /// <summary>The view camera that bobs and rolls; the first camera below when not set.</summary>
    public Camera? FPSCamera;
    /// <summary>Carries kick and sway; this object when not set.</summary>
    public GameObject? FPSmain;
    /// <summary>The camera that draws the rifle model.</summary>
    public Camera? GunView;
    public float minimumX = -360f;
    public float maximumX = 360f;
    public float minimumY = -60f;
    public float maximumY = 60f;
    public float delayMouse = 3f;
    public float noiseX = 0.1f;
    public float noiseY = 0.1f;
    /// <summary>Scope sway on; the rifle sets it to its zoom state every frame.</summary>
    public bool Noise;
    public float rotationX;
    public float rotationY;
    public float rotationXtemp;
    public float rotationYtemp;
    public Quaternion originalRotation = Quaternion.Identity;
    public float noisedeltaX;
    public float noisedeltaY;
    /// <summary>Vertical kick in degrees; positive lifts the view.</summary>
    public float stunY;
    /// <summary>Wanted breath factor: 1 breathes, 0 holds the breath.</summary>
    public float breathHolderValtarget = 1f;
    public float breathHolderVal = 1f;
    /// <summary>Change of the view camera's world angles over the last frame, each in (-180, 180].</summary>
    public Vector3 rotationDif;
    public Vector3 lastRotation;
    public Vector3 localCameraPositionTemp;
    public Quaternion localCameraRotationTemp = Quaternion.Identity;
    /// <summary>Extra camera rotation (Euler degrees) that eases back to zero; the bolt's roll.</summary>
    public Vector3 localCameraRotationOffset;

    private Transform Main => FPSmain != null && !FPSmain.IsDestroyed ? FPSmain.Transform : Transform;

    protected override void Start()
    {
        FPSCamera ??= GetComponentInChildren<Camera>();
        if (FPSCamera != null)
        {
            localCameraPositionTemp = FPSCamera.Transform.LocalPosition;
            localCameraRotationTemp = FPSCamera.Transform.LocalRotation;
            lastRotation = FPSCamera.Transform.EulerAngles;
        }
        else
        {
            Log.Warning($"FPSController on \"{Name}\": no view camera below it; bob and roll are off");
        }
        motor = GetComponent<CharacterMotor>();
        var body = GetComponent<Rigidbody>();
        if (body != null) body.FreezeRotation = true;
        originalRotation = Transform.LocalRotation;
    }

    public void HideGun(bool visible)
    {
        if (GunView != null && !GunView.IsDestroyed) GunView.Enabled = visible;
    }

    public void Holdbreath(float val) => breathHolderValtarget = val;

    public void Stun(float val) => stunY = val;

    protected override void Update()
    {
        float ts = Time.TimeScale;
        // Per frame, not per second: the kick falls back the same in slow motion.
        stunY += (0f - stunY) / 20f;

        if (Noise)
        {
            float t = (float)Time.GameTime;
            noisedeltaX += ts * ((noiseX * (MathF.Cos(t) * GameRandom.Range(-10, 10) / 5f)) - noisedeltaX) / 100f;
            noisedeltaY += ts * ((noiseY * (MathF.Sin(t) * GameRandom.Range(-10, 10) / 5f)) - noisedeltaY) / 100f;
        }
        else
        {
            noisedeltaX = 0f;
            noisedeltaY = 0f;
        }

        rotationXtemp += noisedeltaX * breathHolderVal;
        rotationYtemp += noisedeltaY * breathHolderVal;
        rotationX += (rotationXtemp - rotationX) / delayMouse * ts;
        rotationY += (rotationYtemp - rotationY) / delayMouse * ts;
        if (rotationX >= 360f || rotationX <= -360f) rotationX = rotationXtemp = 0f;
        rotationX = ClampAngle(rotationX, minimumX, maximumX);
        rotationY = ClampAngle(rotationY, minimumY, maximumY);
        rotationYtemp = ClampAngle(rotationYtemp, minimumY, maximumY);

        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rotationX * MathUtil.Deg2Rad);
        // About the left axis: a positive angle lifts the view.
        var pitch = Quaternion.CreateFromAxisAngle(-Vector3.UnitX, (rotationY + stunY) * MathUtil.Deg2Rad);
        Main.LocalRotation = originalRotation * yaw * pitch;

        breathHolderVal += (breathHolderValtarget - breathHolderVal) / 10f;

        if (FPSCamera != null && !FPSCamera.IsDestroyed)
        {
            var now = FPSCamera.Transform.EulerAngles;
            rotationDif = new Vector3(MathUtil.Signed(now.X - lastRotation.X), MathUtil.Signed(now.Y - lastRotation.Y),
                MathUtil.Signed(now.Z - lastRotation.Z));
            lastRotation = now;
        }
    }

    protected override void FixedUpdate()
    {
        float dt = Time.DeltaTime;
        float s = motor != null && !motor.IsDestroyed ? motor.Velocity.Length() * 0.5f : 0f;
        float f, a;
        if (s > 3f) { f = 1.8f; a = 2f; }
        else if (s > 1f) { f = 1f; a = 1f; }
        else { f = 0f; a = 1f; }

        localCameraRotationOffset = MathUtil.Lerp(localCameraRotationOffset, Vector3.Zero, dt * 3f);
        if (FPSCamera == null || FPSCamera.IsDestroyed) return;
        float t = (float)Time.GameTime;
        var bob = new Vector3(a * MathF.Sin(f * t * 5f) * 0.2f, a * MathF.Cos(f * t * 10f) * 0.3f, 0f);
        var cam = FPSCamera.Transform;
        cam.LocalPosition = MathUtil.Lerp(cam.LocalPosition, localCameraPositionTemp + bob, dt * 3f);
        var rest = MathUtil.ToEuler(localCameraRotationTemp);
        cam.LocalRotation = MathUtil.Slerp(cam.LocalRotation, MathUtil.Euler(rest + localCameraRotationOffset), dt * 3f);
    }

    /// <summary>Brings an angle past a full turn back by one turn, then clamps it.</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return angle < min ? min : angle > max ? max : angle;
    }
}
