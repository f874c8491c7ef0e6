using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Game.Content.Birds;
using Ridgeline.Game.Content.Soldiers;
using Ridgeline.Game.Core;
using Ridgeline.Game.Enemies;

namespace Ridgeline.Game.Content;

/// <summary>
/// The enemy templates a level's elements refer to by number. Index 0 is the assault soldier,
/// which the wave spawner also sends; index 1 is the rifleman; 2 the paratrooper (which the
/// spawner drops in with the waves of some levels); 3 the stationary soldier; 4 the bird of prey. The stand-in
/// target figure stays available for tests and previews.
/// </summary>
public static class EnemyTemplates
{
    public const int AssaultIndex = 0, RiflemanIndex = 1, ParatrooperIndex = 2, StationaryIndex = 3, BirdIndex = 4;

    public static readonly Template TargetFigure = new("target_figure", BuildTargetFigure);

    public static Template Assault => SoldierTemplates.Assault;
    public static Template Rifleman => SoldierTemplates.Rifleman;
    public static Template Paratrooper => AirborneTemplates.Paratrooper;
    public static Template Stationary => AirborneTemplates.Stationary;
    public static Template Bird => BirdTemplates.Bird;

    public static Template[] All { get; } =
        { SoldierTemplates.Assault, SoldierTemplates.Rifleman, AirborneTemplates.Paratrooper, AirborneTemplates.Stationary, BirdTemplates.Bird };

    /// <summary>
    /// Readies, on a worker as the mission loads, what the runtime makes at the first paratrooper,
    /// helicopter, humvee, enemy bullet and enemy rocket of a process: the statics of the behaviours
    /// only they bring, and the record the runtime looks up to make the first of each (made in the
    /// frame of the first spawn otherwise). Throwaway instances, never part of a world: nothing of
    /// the simulation is touched.
    /// </summary>
    public static void PrepareFirstSpawns()
    {
        Make<enemy_controller>();
        Make<parachute_fold>();
        Make<heli_controller>();
        Make<humvee_controller>();
        Make<enemy_weapon_controller>();
        Make<vehicle_wheels>();
        Make<vehicle_rotor>();
        Make<enemy_bullet_mover>();
        Make<enemy_rocket_blast>();
        Make<rocket_trail>();
        Make<Engine.Navigation.NavMeshAgent>();
    }

    // Made as a template's build makes it, through a type argument (the runtime keeps its maker per class).
    private static void Make<T>() where T : Component, new()
    {
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(T).TypeHandle);
        GC.KeepAlive(new T());
    }

    private static void BuildTargetFigure(GameObject root)
    {
        root.Tag = Tags.enemy_soldier;
        var figure = root.AddComponent<target_figure>();
        var head = new GameObject("head", root.Transform) { Tag = Tags.head };
        head.Transform.LocalPosition = new Vector3(0f, 1.65f, 0f);
        figure.health_dis_contrl = target_figure_look.Decorate(root, head);
    }
}
