using System.Globalization;
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Physics;
using Ridgeline.Game.Content.Environments;

namespace Ridgeline.Game.Tests.Content;

/// <summary>
/// Each battlefield builds the scene it built when it was typed in C#: every object under its
/// root by name and place, every box collider by size, and the ground along a grid, compared
/// with a snapshot taken from that version (to a thousandth, the rounding of the snapshot).
/// </summary>
public class BattlefieldSnapshotTests
{
    public static IEnumerable<object[]> Battlefields => sourceArray.Select(n => new object[] { n });

    private static readonly string[] sourceArray = new[] { "desert_outpost", "mountain_pass", "harbour" };

    private static string SnapshotPath(string name) =>
        Path.Combine(AppContext.BaseDirectory, "Content", "Snapshots", "battlefields", name + ".txt");

    /// <summary>One line per object, collider and ground sample: a label, then numbers.</summary>
    internal static List<string> Describe(BattlefieldLayout layout)
    {
        using var host = new HeadlessHost();
        var env = World.Current.Instantiate(Environments.All.First(t => t.Name == layout.Name), Vector3.Zero, Quaternion.Identity, null);
        var lines = new List<string>();
        string F(float v) => v.ToString("0.0000", CultureInfo.InvariantCulture);
        // Markers and solids only: the drawn dressing (shapes, scattered plants) is the renderer's to change.
        void Walk(Transform t, string path)
        {
            var p = t.Position;
            var box = t.GameObject.GetComponent<BoxCollider>();
            if (box != null || t.GameObject.GetComponent<Ridgeline.Engine.Rendering.MeshRenderer>() == null)
                lines.Add($"{path} {F(p.X)} {F(p.Y)} {F(p.Z)}");
            if (box != null) lines.Add($"{path}#box {F(box.Size.X)} {F(box.Size.Y)} {F(box.Size.Z)}");
            for (int i = 0; i < t.ChildCount; i++)
                if (t.GetChild(i).GameObject.Name != "vegetation") Walk(t.GetChild(i), path + "/" + t.GetChild(i).GameObject.Name);
        }
        Walk(env.Transform, env.Name);
        for (int x = -100; x <= 100; x += 10)
            for (int z = -60; z <= 120; z += 10)
                lines.Add($"ground@{x},{z} {F(layout.Height(x, z))}");
        return lines;
    }

    /// <summary>
    /// The lines without what hangs under a solid (its drawn shape: roofs, gables, crowns), which
    /// the renderer may change while the battlefield stays the same.
    /// </summary>
    private static List<string> WithoutDressing(IReadOnlyList<string> lines)
    {
        var solids = lines.Where(l => l.Split(' ')[0].EndsWith("#box", StringComparison.Ordinal))
            .Select(l => l.Split(' ')[0][..^"#box".Length] + "/").ToList();
        return lines.Where(l => !solids.Any(s => l.StartsWith(s, StringComparison.Ordinal))).ToList();
    }

    [Theory]
    [MemberData(nameof(Battlefields))]
    public void The_battlefield_builds_the_same_scene_as_before(string name)
    {
        var layout = Environments.Layouts.Single(l => l.Name == name);
        var now = WithoutDressing(Describe(layout));
        var before = WithoutDressing(File.ReadAllLines(SnapshotPath(name)));
        var faults = new List<string>();
        if (now.Count != before.Count) faults.Add($"{now.Count} lines now, {before.Count} before");
        for (int i = 0; i < Math.Min(now.Count, before.Count) && faults.Count < 20; i++)
        {
            var a = now[i].Split(' ');
            var b = before[i].Split(' ');
            bool same = a.Length == b.Length && a[0] == b[0];
            for (int k = 1; same && k < a.Length; k++)
                same = MathF.Abs(float.Parse(a[k], CultureInfo.InvariantCulture) - float.Parse(b[k], CultureInfo.InvariantCulture)) <= 2e-3f;
            if (!same) faults.Add($"line {i + 1}: now \"{now[i]}\", before \"{before[i]}\"");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
