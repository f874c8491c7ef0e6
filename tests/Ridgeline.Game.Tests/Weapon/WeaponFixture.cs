/*
 * Builds a small scene for tests of the gun and records which messages its objects receive.
 * RifleRange.Build sets the preference store, level and clip size, then creates the player,
 * camera, rifle and targets and returns them together. A test turns the camera with one of the
 * AimAt methods, works the gun, and reads the Heard logs to see who was told what. The store,
 * level and clip size are process-wide, so the latest Build decides them for every range still in
 * use.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Audio;
using Ridgeline.Engine.Physics;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.Storage;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Core;
using Ridgeline.Game.Mission;
using Ridgeline.Game.Weapon;
using Animation = Ridgeline.Engine.Animation.Animation;
using AnimationClip = Ridgeline.Engine.Animation.AnimationClip;
using AnimationWrapMode = Ridgeline.Engine.Animation.AnimationWrapMode;

namespace Ridgeline.Game.Tests.Weapon;

/// <summary>Records what a scene object is told, with the argument.</summary>
public sealed class Heard : Component
{
    /// <summary>
    /// Entries stay in the order the messages arrived, so a test can check sequence as well as
    /// number. Messages without a parameter are logged with a null argument.
    /// </summary>
    public readonly List<(string Message, object? Argument)> Log = new();

    public void damage_is(float d) => Log.Add((Messages.damage_is, d));
    public void make_damage(float d) => Log.Add((Messages.make_damage, d));
    public void start_shooting() => Log.Add((Messages.start_shooting, null));
    public void golden_shot_stop_navmesh_agent() => Log.Add((Messages.golden_shot_stop_navmesh_agent, null));
    public void explode_barrel() => Log.Add((Messages.explode_barrel, null));
    public void play_head_shot() => Log.Add((Messages.play_head_shot, null));
    public void play_dont_waste_bulet() => Log.Add((Messages.play_dont_waste_bulet, null));
    public void change_music(int track) => Log.Add((Messages.change_music, track));
    public void set_bullet_active(int shots) => Log.Add((Messages.set_bullet_active, shots));
    public void set_final_target(Vector3 p) => Log.Add((Messages.set_final_target, p));
    public void set_final_gb(GameObject target) => Log.Add((Messages.set_final_gb, target));

    /// <summary>
    /// Matches on the message name alone, whatever the argument was.
    /// </summary>
    public int Count(string message) => Log.Count(e => e.Message == message);
    /// <summary>
    /// Evaluated lazily: each enumeration reads the log as it stands then, so take a copy to
    /// compare before and after a shot.
    /// </summary>
    public IEnumerable<object?> Arguments(string message) => Log.Where(e => e.Message == message).Select(e => e.Argument);
}

/// <summary>
/// A rifle range: the player with one rifle and a main camera at the origin looking along +Z, and
/// targets placed down range. A second soldier stands off to the side so a hit is never the last
/// kill unless a test removes it.
/// </summary>
public sealed class RifleRange
{
    /// <summary>
    /// Required members make the compiler reject a Build that forgets to fill one of these.
    /// </summary>
    public required GameObject Player;
    public required Heard PlayerHeard;
    public required Camera Camera;
    public required Gun Gun;
    public required Animation Clips;
    public required Heard Voice;
    public required Heard Music;
    public required GameObject Soldier;
    public required GameObject Head;
    public required Heard SoldierHeard;
    public required GameObject Bystander;
    public required Heard BystanderHeard;
    public required GameObject Wall;
    public required GameObject Blocker;
    public required GameObject Barrel;
    public required Heard BarrelHeard;

    /// <summary>
    /// Equals the camera's local position under a player that Build leaves at the origin. AimAt
    /// measures from this constant, not from the camera, so a test that moves the player must work
    /// out its own direction.
    /// </summary>
    public static readonly Vector3 Eye = new(0f, 1.6f, 0f);
    /// <summary>
    /// Centre of the soldier's body box: feet at (0, 0, 20) plus the box centre 0.8 up.
    /// </summary>
    public static readonly Vector3 BodyPoint = new(0f, 0.8f, 20f);
    /// <summary>
    /// Centre of the head ball. A shot from eye height 1.6 rises to about 1.65 at the soldier, so
    /// it passes just over the body box, whose top is at 1.6, and meets the ball.
    /// </summary>
    public static readonly Vector3 HeadPoint = new(0f, 1.65f, 20f);

    /// <summary>Turns the view to a point; the shot goes through the screen centre.</summary>
    public void AimAt(Vector3 point) => Camera.Transform.Rotation = MathUtil.LookRotation(point - Eye);

    /// <summary>
    /// Climbs 50 for every 10 forward, about 79 degrees up. By the targets' distance of 20 the line
    /// is some 100 units above them.
    /// </summary>
    public void AimAtSky() => AimAt(Eye + new Vector3(0f, 50f, 10f));
    public void AimAtWall() => AimAt(Wall.Transform.Position);
    public void AimAtBlocker() => AimAt(Blocker.Transform.Position);
    public void AimAtBarrel() => AimAt(Barrel.Transform.Position);
    public void AimAtBody() => AimAt(BodyPoint);
    public void AimAtHead() => AimAt(HeadPoint);

    public static RifleRange Build(int level = 4, int clipSize = 1, Action<Gun>? author = null)
    {
        // These three are set before any object is created, so the components added below meet a
        // fresh store and the requested level and clip size.
        Prefs.Store = new MemoryPreferenceStore();
        GameManager.level_no = level;
        game_data.Instance.ist_clip_size = clipSize;

        var player = new GameObject("player") { Tag = Tags.Player };
        var playerHeard = player.AddComponent<Heard>();

        var camObj = new GameObject("main_camera", player.Transform) { Tag = Tags.MainCamera };
        camObj.Transform.LocalPosition = Eye;
        var camera = camObj.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.FarClip = 1500f;

        // A child of the camera, so the rifle turns with the view whenever a test aims.
        var rifle = new GameObject("rifle", camObj.Transform);
        rifle.SetLayerRecursively(Layers.PlayerOwn);
        rifle.Transform.LocalPosition = new Vector3(0.2f, -0.2f, 0.5f);
        var clips = rifle.AddComponent<Animation>();
        clips.AddClip(Clip("Idle", 1f, AnimationWrapMode.Loop));
        clips.AddClip(Clip("Shoot", 0.3f, AnimationWrapMode.ClampForever));
        clips.AddClip(Clip("Bolt", 1f, AnimationWrapMode.ClampForever));
        clips.AddClip(Clip("Reload", 2f, AnimationWrapMode.ClampForever));
        clips.Clip = clips.States[0].Clip;
        rifle.AddComponent<AudioSource>();
        var gun = rifle.AddComponent<Gun>();
        gun.NormalCamera = camera;
        gun.ZoomFOVLists = new[] { 20f };
        // Runs after the camera and zoom list are set, so a test can override them here. The music
        // object is assigned later and would replace a value given in this callback.
        author?.Invoke(gun);

        // A shield in front of the eye on the player's own layer: the shot must pass through it.
        var own = new GameObject("own_shield", camObj.Transform) { Layer = Layers.PlayerOwn };
        // Hanging from the camera, the shield stays across the line of fire in every direction. At
        // distance 1 the 60 degree view reaches only about 0.58 above and below the centre, well
        // inside the shield's half height of 1.
        own.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
        own.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 0.1f);

        var voice = new GameObject("voice") { Tag = Tags.interactive_sound }.AddComponent<Heard>();
        var music = new GameObject("music") { Tag = Tags.ingame_music }.AddComponent<Heard>();
        // The music object is handed to the gun directly as well as tagged; the voice object is
        // marked by its tag alone.
        gun.ingame_music = music.GameObject;

        // The targets share the depth 20 but differ in x, so from the eye none stands in front of
        // another.
        var (soldier, head, soldierHeard) = MakeSoldier("soldier", new Vector3(0f, 0f, 20f));
        var (bystander, _, bystanderHeard) = MakeSoldier("bystander", new Vector3(40f, 0f, 20f));

        // Boxes are 2 units a side and centred at height 1, so they rest on the ground plane. This
        // one spans x from -11 to -9.
        var wall = Box("wall", GameObject.Untagged, new Vector3(-10f, 1f, 20f));
        var blocker = Box("blocker", Tags.blocker, new Vector3(10f, 1f, 20f));
        var barrel = Box("barrel", Tags.explosion_barrel, new Vector3(-20f, 1f, 20f));
        var barrelHeard = barrel.AddComponent<Heard>();

        return new RifleRange
        {
            Player = player,
            PlayerHeard = playerHeard,
            Camera = camera,
            Gun = gun,
            Clips = clips,
            Voice = voice,
            Music = music,
            Soldier = soldier,
            Head = head,
            SoldierHeard = soldierHeard,
            Bystander = bystander,
            BystanderHeard = bystanderHeard,
            Wall = wall,
            Blocker = blocker,
            Barrel = barrel,
            BarrelHeard = barrelHeard,
        };
    }

    public static AnimationClip Clip(string name, float length, AnimationWrapMode wrap) =>
        new(name, length) { WrapMode = wrap };

    /// <summary>A soldier: a body box on its root and a head ball tagged "head" on a child.</summary>
    public static (GameObject root, GameObject head, Heard heard) MakeSoldier(string name, Vector3 feet)
    {
        // Only the root carries a Heard. The head has its own tag and collider but no log, so a
        // test sees a head hit only through what reaches the root.
        var root = new GameObject(name) { Tag = Tags.enemy_soldier };
        root.Transform.Position = feet;
        var body = root.AddComponent<BoxCollider>();
        // With its centre 0.8 up and a height of 1.6, the box reaches from the feet to 1.6.
        body.Size = new Vector3(0.6f, 1.6f, 0.4f);
        body.Center = new Vector3(0f, 0.8f, 0f);
        var heard = root.AddComponent<Heard>();
        var head = new GameObject("head", root.Transform) { Tag = Tags.head };
        head.Transform.LocalPosition = new Vector3(0f, 1.65f, 0f);
        // The ball spans heights 1.5 to 1.8 and overlaps the top 0.1 of the body box, so aim at
        // its centre to hit the head clearly.
        head.AddComponent<SphereCollider>().Radius = 0.15f;
        return (root, head, heard);
    }

    private static GameObject Box(string name, string tag, Vector3 at)
    {
        var obj = new GameObject(name) { Tag = tag };
        obj.Transform.Position = at;
        obj.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 2f);
        return obj;
    }
}
