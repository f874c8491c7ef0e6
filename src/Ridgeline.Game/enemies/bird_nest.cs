using System.Numerics;
using Ridgeline.Engine;

namespace Ridgeline.Game.Enemies;

/// <summary>
/// Sets a level's birds loose over the battlefield: on the bird waypoint container, it creates
/// its birds spread a little round the container's centre, each heading its own way.
/// </summary>
public class bird_nest : Component
{
    public Template? bird_template;
    public int count;
    public float spread = 6f;

    protected override void Awake()
    {
        if (count <= 0) return;
        if (bird_template == null)
        {
            Log.Warning("bird_nest: no bird template; the level's birds are left out");
            return;
        }
        for (int i = 0; i < count; i++)
        {
            float yaw = 360f * i / count + 40f;
            var offset = Vector3.Transform(new Vector3(0f, 1.5f * i, spread), MathUtil.Euler(0f, yaw, 0f));
            Instantiate(bird_template, Transform.Position + offset, MathUtil.Euler(0f, yaw + 90f, 0f));
        }
    }
}
