namespace Pellmark;

/// <summary>
/// Paints a sky theme: a gradient, a sun or moon, far and near hill silhouettes and clouds, each
/// layer a flat shape with the game's dark outline where it reads better. Sizes are in "sky units":
/// the backdrop is scaled so that 10 of them are half the camera's view height.
/// </summary>
internal static class SkyPainter
{
    /// <summary>Half the view height the sky is painted for; the backdrop scales to the real one.</summary>
    public const float ViewHalfHeight = 10f;

    /// <summary>Half the widest view the sky must cover, in sky units (a 2.4:1 window).</summary>
    public const float HalfWidth = 24f;

    private readonly record struct Theme(Color top, Color horizon, Color far, Color near, Color cloud, Color body, bool moon, bool stars, int clouds, bool rain = false);

    private static Theme For(string sky) => sky switch
    {
        "dusk" => new(Color.FromRgb(0x3D2C6B), Color.FromRgb(0xF6A05A), Color.FromRgb(0x9C5C7E), Color.FromRgb(0x6B3F63), Color.FromRgb(0xF7C59F), Color.FromRgb(0xFFD166), false, false, 5),
        "night" => new(Color.FromRgb(0x0B1230), Color.FromRgb(0x2C3D73), Color.FromRgb(0x223160), Color.FromRgb(0x18224A), Color.FromRgb(0x3B4A7A), Color.FromRgb(0xF1F4FF), true, true, 3),
        "storm" => new(Color.FromRgb(0x3A4252), Color.FromRgb(0x8A96A3), Color.FromRgb(0x5D6A78), Color.FromRgb(0x46525E), Color.FromRgb(0x6E7886), Color.FromRgb(0xD8DEE6), false, false, 9, rain: true),
        _ => new(Color.FromRgb(0x4BA3E3), Color.FromRgb(0xBDE6FB), Color.FromRgb(0x8CC7A1), Color.FromRgb(0x6DB07F), Color.FromRgb(0xFFFFFF), Color.FromRgb(0xFFE066), false, false, 6),
    };

    private static readonly Color Ink = Color.FromRgb(0x2B2D42);

    public static GameObject Build(string themeName, Transform? parent)
    {
        var t = For(themeName);
        var sky = new GameObject("Sky " + themeName);
        if (parent is not null) sky.transform.SetParent(parent, false);
        var backdrop = sky.AddComponent<SkyBackdrop>();

        var gradient = new GameObject("Gradient", sky.transform);
        gradient.AddComponent<MeshFilter>(f => f.mesh = Gradient(t.top, t.horizon));
        gradient.AddComponent<MeshRenderer>(r => r.sortingOrder = -100);

        if (t.stars)
        {
            var stars = new GameObject("Stars", sky.transform);
            var rng = new System.Numerics.Vector2(0.37f, 0.71f);
            for (int i = 0; i < 40; i++)
            {
                // A fixed scatter: the same sky every time, without drawing from the game's random source.
                rng = new Vector2(Fract(rng.X * 7.31f + 0.113f), Fract(rng.Y * 5.17f + 0.271f + rng.X));
                var star = new GameObject("Star", stars.transform);
                star.transform.localPosition = new Vector3(-HalfWidth + rng.X * 2 * HalfWidth, 1f + rng.Y * 9f, 0);
                float size = 0.08f + 0.1f * Fract(rng.X * 13.7f);
                star.AddComponent<SpriteRenderer>(r =>
                {
                    r.sprite = Sprite.Circle(size, Color.white.WithAlpha(0.6f + 0.4f * Fract(rng.Y * 3.3f)));
                    r.sortingOrder = -99;
                });
            }
        }

        var body = new GameObject(t.moon ? "Moon" : "Sun", sky.transform);
        body.transform.localPosition = new Vector3(5.5f, 6.2f, 0);
        body.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = Sprite.Circle(4.2f, t.body.WithAlpha(0.22f));
            r.sortingOrder = -98;
        });
        var disc = new GameObject("Disc", body.transform);
        disc.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = Sprite.Circle(2.6f, t.body, 0.1f, Ink);
            r.sortingOrder = -97;
        });
        if (t.moon)
        {
            var crater = new GameObject("Crater", disc.transform);
            crater.transform.localPosition = new Vector3(-0.4f, 0.3f, 0);
            crater.AddComponent<SpriteRenderer>(r =>
            {
                r.sprite = Sprite.Circle(0.6f, Color.FromRgb(0xC9CFE8));
                r.sortingOrder = -96;
            });
        }

        backdrop.far = Hills("Far hills", sky.transform, t.far, -2.5f, 3.6f, 23f, 0.04f, -92);
        backdrop.near = Hills("Near hills", sky.transform, t.near, -5.5f, 3f, 17f, 0.12f, -90);

        var clouds = new GameObject("Clouds", sky.transform);
        for (int i = 0; i < t.clouds; i++)
        {
            float x = -HalfWidth + (i + 0.5f) * (2 * HalfWidth / t.clouds) + (i % 2 == 0 ? 1.3f : -0.9f);
            float y = 3.2f + (i * 37 % 5) * 1.05f;
            Cloud(clouds.transform, new Vector2(x, y), 0.8f + (i * 53 % 4) * 0.22f, t.cloud);
        }
        backdrop.clouds = clouds.transform;
        if (t.rain) backdrop.rain = Rain(sky.transform);
        return sky;
    }

    private static float Fract(float x) => x - MathF.Floor(x);

    /// <summary>A full-view rectangle, top colour to horizon colour, with a little extra below.</summary>
    private static Mesh Gradient(Color top, Color horizon)
    {
        float w = HalfWidth + 2f, h = ViewHalfHeight + 2f;
        var v = new Vector3[] { new(-w, h, 0), new(w, h, 0), new(-w, -2f, 0), new(w, -2f, 0), new(-w, -h, 0), new(w, -h, 0) };
        var c = new[] { top, top, horizon, horizon, horizon, horizon };
        var mesh = new Mesh { name = "Sky", vertices = v, colors = c, triangles = new[] { 0, 1, 2, 2, 1, 3, 2, 3, 4, 4, 3, 5 } };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// A row of rounded hills that repeats every <paramref name="period"/>, so scrolling it back by
    /// whole periods never shows a seam.
    /// </summary>
    private static SkyBackdrop.Layer Hills(string name, Transform parent, Color color, float baseY, float height, float period, float parallax, int order)
    {
        var layer = new GameObject(name, parent);
        // The row scrolls by up to one period to the left, so it must reach a period past the right edge.
        float left = -HalfWidth - 2f, right = HalfWidth + period + 2f;
        int n = (int)MathF.Ceiling((right - left) / 0.5f) + 1;
        float step = (right - left) / (n - 1);
        var top = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float x = left + i * step;
            float a = x / period * MathF.Tau;
            // Two waves over one period keep the row from looking machine-made yet repeat exactly.
            float y = baseY + height * (0.55f + 0.3f * MathF.Sin(a) + 0.15f * MathF.Sin(2 * a + 1.3f));
            top[i] = new Vector2(x, y);
        }
        float bottom = -ViewHalfHeight - 4f;
        var v = new Vector3[n * 4];
        var c = new Color[n * 4];
        var tris = new List<int>();
        var outline = color * 0.72f;
        outline = outline with { a = 1f };
        for (int i = 0; i < n; i++)
        {
            v[i * 4] = new Vector3(top[i], 0);
            v[i * 4 + 1] = new Vector3(top[i].X, top[i].Y - 0.1f, 0);
            v[i * 4 + 2] = new Vector3(top[i].X, top[i].Y - 0.1f, 0);
            v[i * 4 + 3] = new Vector3(top[i].X, bottom, 0);
            c[i * 4] = outline;
            c[i * 4 + 1] = outline;
            c[i * 4 + 2] = color;
            c[i * 4 + 3] = Color.Lerp(color, outline, 0.5f);
            if (i == 0) continue;
            int a = (i - 1) * 4, b = i * 4;
            tris.AddRange(new[] { a, b, a + 1, a + 1, b, b + 1, a + 2, b + 2, a + 3, a + 3, b + 2, b + 3 });
        }
        var mesh = new Mesh { name = name, vertices = v, colors = c, triangles = tris.ToArray() };
        mesh.RecalculateBounds();
        layer.AddComponent<MeshFilter>(f => f.mesh = mesh);
        layer.AddComponent<MeshRenderer>(r => r.sortingOrder = order);
        return new SkyBackdrop.Layer(layer.transform, period, parallax);
    }

    /// <summary>Height of one tile of rain; the streaks fill two tiles so the fall can wrap.</summary>
    public const float RainTile = 2 * ViewHalfHeight + 4f;

    /// <summary>Slanted streaks over the whole view, two tiles high, falling by whole tiles.</summary>
    private static Transform Rain(Transform parent)
    {
        var rain = new GameObject("Rain", parent);
        var streak = Sprite.Rect(new Vector2(0.07f, 1.2f), Color.FromRgb(0xDDE6F0).WithAlpha(0.5f));
        for (int i = 0; i < 280; i++)
        {
            // An even scatter (a two-dimensional golden-ratio sequence): no clumps, no gaps, the same every time.
            var p = new Vector2(Fract(0.5f + i * 0.7548777f), Fract(0.5f + i * 0.5698403f));
            var drop = new GameObject("Drop", rain.transform);
            drop.transform.localPosition = new Vector3(-HalfWidth - 2f + p.X * (2 * HalfWidth + 4f), -ViewHalfHeight - 2f + p.Y * 2 * RainTile, 0);
            drop.transform.localRotation = -14f;
            drop.AddComponent<SpriteRenderer>(r =>
            {
                r.sprite = streak;
                r.sortingOrder = -93;
            });
        }
        return rain.transform;
    }

    /// <summary>A flat cloud of overlapping puffs on a flat base.</summary>
    private static void Cloud(Transform parent, Vector2 at, float scale, Color color)
    {
        var cloud = new GameObject("Cloud", parent);
        cloud.transform.localPosition = new Vector3(at, 0);
        cloud.transform.localScale = new Vector3(scale, scale, 1);
        var shade = (color * 0.86f) with { a = 1f };
        (float x, float y, float d)[] puffs = { (-1.3f, 0f, 1.6f), (-0.3f, 0.45f, 2.2f), (0.9f, 0.2f, 1.9f), (1.8f, -0.1f, 1.3f) };
        foreach (var (x, y, d) in puffs)
        {
            var puff = new GameObject("Puff", cloud.transform);
            puff.transform.localPosition = new Vector3(x, y, 0);
            puff.AddComponent<SpriteRenderer>(r =>
            {
                r.sprite = Sprite.Circle(d, color);
                r.sortingOrder = -94;
            });
        }
        var baseBar = new GameObject("Base", cloud.transform);
        baseBar.transform.localPosition = new Vector3(0.25f, -0.45f, 0);
        baseBar.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = Sprite.RoundedRect(new Vector2(4.1f, 0.9f), 0.45f, shade);
            r.sortingOrder = -95;
        });
    }
}

/// <summary>
/// Keeps a painted sky behind the game camera: it follows the camera, scales with its zoom, and
/// scrolls the hill rows and clouds slower than the world for depth.
/// </summary>
public sealed class SkyBackdrop : Behaviour
{
    /// <summary>A row that repeats every <paramref name="period"/> sky units and moves at <paramref name="parallax"/> of the camera's travel.</summary>
    internal readonly record struct Layer(Transform transform, float period, float parallax);

    internal Layer far;
    internal Layer near;
    internal Transform? clouds;
    internal Transform? rain;

    /// <summary>Rain fall speed in sky units per second.</summary>
    public float rainSpeed = 16f;

    /// <summary>Cloud drift in sky units per second.</summary>
    public float wind = 0.35f;

    private float _drift;
    private float _fall;

    protected override void LateUpdate()
    {
        var cam = Camera.main;
        if (cam is null) return;
        var c = cam.transform.position;
        float s = cam.orthographicSize / SkyPainter.ViewHalfHeight;
        transform.position = new Vector3(c.X, c.Y, 0);
        transform.localScale = new Vector3(s, s, 1);
        Scroll(far, c.X / s);
        Scroll(near, c.X / s);
        Fall();
        if (clouds is not null)
        {
            _drift += wind * Time.deltaTime;
            float span = 2 * SkyPainter.HalfWidth + 8f;
            float x = Wrap(-(c.X / s) * 0.05f + _drift, span);
            clouds.localPosition = new Vector3(x, 0, 0);
            // Clouds leaving one side come back on the other.
            for (int i = 0; i < clouds.childCount; i++)
            {
                var cloud = clouds.GetChild(i);
                float wx = cloud.localPosition.X + x;
                if (wx > SkyPainter.HalfWidth + 4f) cloud.localPosition -= new Vector3(span, 0, 0);
                else if (wx < -SkyPainter.HalfWidth - 4f) cloud.localPosition += new Vector3(span, 0, 0);
            }
        }
    }

    private void Fall()
    {
        if (rain is null) return;
        _fall += rainSpeed * Time.deltaTime;
        _fall %= SkyPainter.RainTile;
        // Slanted like the streaks: they drift sideways a quarter as fast as they fall.
        rain.localPosition = new Vector3(_fall * 0.25f % 4f, -_fall, 0);
    }

    private static void Scroll(Layer layer, float cameraX)
    {
        if (layer.transform is null) return;
        // The sky rides with the camera, so a row that slides back by a small share of the travel looks far away.
        float offset = Wrap(-cameraX * layer.parallax, layer.period);
        layer.transform.localPosition = new Vector3(offset, 0, 0);
    }

    private static float Wrap(float x, float period)
    {
        float m = x % period;
        return m > 0 ? m - period : m;
    }
}
