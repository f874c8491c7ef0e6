using BenchmarkDotNet.Attributes;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Game.Content.Showcase;

namespace Ridgeline.Bench;

/// <summary>
/// The CPU side of a drawn frame: reading the showcase world (50 jointed figures, village, trees,
/// terrain tiles, effects) into the per-camera draw list, and building the terrain surface.
/// </summary>
[MemoryDiagnoser]
public class RenderBenchmarks
{
    private readonly RenderList _list = new();
    private TerrainData _terrain = null!;

    [GlobalSetup]
    public void Setup()
    {
        ProcessState.ResetAll();
        Log.ToConsole = false;
        ShowcaseScene.Register(World.Current.Scenes);
        World.Current.Scenes.Load(ShowcaseScene.Name);
        for (int i = 0; i < 10; i++) World.Current.Step(1f / 60f);
        _terrain = ShowcaseScene.MakeTerrain();
    }

    [Benchmark]
    public int BuildShowcaseRenderList()
    {
        _list.Build(World.Current);
        return _list.Views[0].Opaque.Count;
    }

    [Benchmark]
    public int BuildShowcaseTerrainMeshes() => Primitives.Terrain(_terrain, tileCells: 16).Count;
}
