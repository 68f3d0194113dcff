using System.Numerics;
using Pellmark;

namespace Rollmere.Desktop;

/// <summary>Three hundred zombies awake along one level section, a roller rolling through them, at game zoom: the crowd's frame timing (--timing).</summary>
internal static class CrowdPage
{
    public const int Count = 300;

    public static void Build() => Build(Count);

    /// <summary>The same section with a smaller crowd ("crowd100"), to find the largest one a frame affords.</summary>
    public static void Build(int count)
    {
        LayerSetup.ApplyFile(Path.Combine(AppContext.BaseDirectory, "data", "layers.json"));
        // Game zoom, following the roller as the run's camera follows the machine.
        var cam = GalleryKit.MainCamera(11f, Palette.Sky);
        var roller = ZombieCrowd.Build(count);
        cam.gameObject.AddComponent<CrowdCamera>(c => c.target = roller.transform);
    }
}

/// <summary>Keeps the roller a little left of the middle, a little below.</summary>
internal sealed class CrowdCamera : Behaviour
{
    public Transform target = null!;

    protected override void LateUpdate()
    {
        var p = target.position;
        transform.position = new Vector3(p.X + 4f, p.Y + 2.5f, -10);
    }
}
