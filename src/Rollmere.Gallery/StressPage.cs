using System.Numerics;

namespace Rollmere.Desktop;

/// <summary>
/// The heaviest page, for frame timing: 2,000 outlined sprites turning and drifting, about 200 live
/// particles and a few dozen texts. Run it with --size 720x1080 --timing.
/// </summary>
internal static class StressPage
{
    public const int SpriteCount = 2000;

    public static void Build()
    {
        GalleryKit.MainCamera();
        var palette = new[] { GalleryKit.Red, GalleryKit.Orange, GalleryKit.Yellow, GalleryKit.Grass, GalleryKit.Teal, GalleryKit.Blue, GalleryKit.Purple };
        var shapes = new[]
        {
            Sprite.Rect(new Vector2(0.5f, 0.32f), Color.white, 0.05f),
            Sprite.RoundedRect(new Vector2(0.45f, 0.45f), 0.1f, Color.white, 0.05f),
            Sprite.Circle(0.4f, Color.white, 0.05f),
        };
        var renderers = new SpriteRenderer[SpriteCount];
        for (int i = 0; i < SpriteCount; i++)
        {
            // Mostly rectangles, as a level's zombie parts are.
            var shape = shapes[i % 10 < 7 ? 0 : i % 10 < 9 ? 1 : 2];
            var sr = GalleryKit.Sprite("s", shape, new Vector2(GalleryKit.Range(-5.2f, 5.2f), GalleryKit.Range(-7.8f, 7.8f)), order: i % 5, rotation: GalleryKit.Range(0, 360));
            sr.color = palette[i % palette.Length];
            renderers[i] = sr;
        }
        new GameObject("stress driver").AddComponent<StressDriver>(d => d.sprites = renderers);

        for (int i = 0; i < 4; i++)
        {
            var go = new GameObject("emitter");
            go.transform.position = new Vector3(-3.9f + i * 2.6f, -5f, 0);
            go.AddComponent<ParticleEmitter>(p =>
            {
                p.loop = true;
                p.rateOverTime = 50; // 50 a second living a second: about 50 each
                p.lifetimeMin = p.lifetimeMax = 1f;
                p.spread = 40;
                p.speedMin = 3;
                p.speedMax = 6;
                p.sortingOrder = 10;
                p.startColor = GalleryKit.Cream;
                p.endColor = GalleryKit.Orange.WithAlpha(0);
            });
        }
        for (int i = 0; i < 30; i++)
        {
            var t = GalleryKit.Label($"Zombie {i + 1}: 100 HP", new Vector2(GalleryKit.Range(-3.5f, 3.5f), -6.5f + i * 0.45f), 0.3f, Color.white);
            t.shadowColor = GalleryKit.Ink;
        }
        var stats = GalleryKit.Label("", new Vector2(0, 7.3f), 0.4f, Color.white);
        stats.shadowColor = GalleryKit.Ink;
        stats.gameObject.AddComponent<StressStats>(s => s.label = stats);
    }
}

/// <summary>Turns and bobs every sprite of the page from one behaviour (2,000 behaviours would measure the loop, not drawing).</summary>
internal sealed class StressDriver : Behaviour
{
    public SpriteRenderer[] sprites = Array.Empty<SpriteRenderer>();
    private float _t;

    protected override void Update()
    {
        _t += Time.deltaTime;
        float dt = Time.deltaTime;
        for (int i = 0; i < sprites.Length; i++)
        {
            var tr = sprites[i].transform;
            tr.localRotation += (i % 7 - 3) * 20f * dt;
            var p = tr.localPosition;
            p.Y += MathF.Sin(_t * 2f + i) * 0.4f * dt;
            tr.localPosition = p;
        }
    }
}

/// <summary>Shows the live counts and the last frame's measured cost (with --timing).</summary>
internal sealed class StressStats : Behaviour
{
    public WorldText? label;
    private float _t;

    protected override void Update()
    {
        _t += Time.deltaTime;
        if (_t < 0.25f || label is null) return;
        _t = 0;
        int particles = 0;
        foreach (var e in EngineObject.FindObjectsOfType<ParticleEmitter>()) particles += e.particleCount;
        label.text = FormattableString.Invariant($"{StressPage.SpriteCount} sprites, {particles} particles, {FrameTiming.lastDrawMs:F1} ms");
    }
}
