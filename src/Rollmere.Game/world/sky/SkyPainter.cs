namespace Pellmark;

/// <summary>
/// Paints a sky theme: a three-stop gradient, a sun or moon, far and near ridges, clouds, and the
/// theme's own weather (rain, snow, embers, leaves, ash, blown sand, fireflies), mist or aurora.
/// Every layer is a flat shape in the game's palette family, with the dark outline where it reads
/// better. Sizes are in "sky units": the backdrop is scaled so that 10 of them are half the camera's
/// view height.
/// </summary>
internal static class SkyPainter
{
    /// <summary>Half the view height the sky is painted for; the backdrop scales to the real one.</summary>
    public const float ViewHalfHeight = 10f;

    /// <summary>Half the widest view the sky must cover, in sky units (a 2.4:1 window).</summary>
    public const float HalfWidth = 24f;

    /// <summary>The widest window, width over height, the sky covers; wider ones show bars at the sides.</summary>
    public const float WidestAspect = HalfWidth / ViewHalfHeight;

    internal enum Body { None, Sun, Moon }

    /// <summary>The outline of a ridge row: rounded hills, sharp peaks, flat-topped mesas or leaning dunes.</summary>
    internal enum Ridge { Round, Peaks, Mesas, Dunes }

    /// <summary>
    /// Bits that drift across the whole view: <paramref name="count"/> per tile, moving at
    /// <paramref name="velocity"/> sky units per second, swaying sideways by <paramref name="sway"/>.
    /// Streaks (not round) are turned along their motion.
    /// </summary>
    internal readonly record struct Weather(Color color, Color alt, Vector2 size, int count, Vector2 velocity, bool round, float sway = 0f);

    internal sealed record Theme(
        Color top, Color mid, Color horizon, Color far, Color near, Color cloud,
        Body body, Color bodyColor, Vector2 bodyAt, float bodySize,
        Ridge farRidge, Ridge nearRidge, int clouds, bool stars = false,
        Weather? weather = null, bool mist = false, bool aurora = false, bool lightning = false);

    private static Color C(uint rgb) => Color.FromRgb(rgb);

    private static Color C(uint rgb, float alpha) => Color.FromRgb(rgb).WithAlpha(alpha);

    /// <summary>The themes by name, in the order the levels first use them.</summary>
    private static readonly (string name, Theme theme)[] s_themes =
    {
        ("day", new(C(0x4BA3E3), C(0x7CC3EE), C(0xCDEEFB), C(0x9BD3A8), C(0x6DB07F), C(0xFFFFFF),
            Body.Sun, C(0xFFE066), new(5.5f, 6.2f), 2.6f, Ridge.Round, Ridge.Round, 6)),
        ("dawn", new(C(0x5B6BB5), C(0xC78FB8), C(0xFFC9A3), C(0xB58DB0), C(0x8C6A9E), C(0xFFE1D0),
            Body.Sun, C(0xFFB38A), new(4.2f, 1f), 3.4f, Ridge.Peaks, Ridge.Round, 3, mist: true)),
        ("night", new(C(0x0B1230), C(0x1C2A5A), C(0x2C3D73), C(0x223160), C(0x18224A), C(0x3B4A7A),
            Body.Moon, C(0xF1F4FF), new(5.5f, 6.2f), 2.6f, Ridge.Round, Ridge.Round, 3, stars: true,
            weather: new(C(0xD8F27A, 0.85f), C(0xFFF3A0, 0.7f), new(0.16f, 0.16f), 24, new(0.3f, 0.5f), true, 0.7f))),
        ("heat", new(C(0x5FB6E0), C(0xBFE0E8), C(0xFFE8B0), C(0xE3A868), C(0xC9814A), C(0xFFF6E0),
            Body.Sun, C(0xFFF3C4), new(2.5f, 6.4f), 3.8f, Ridge.Mesas, Ridge.Dunes, 1,
            weather: new(C(0xF2D49A, 0.7f), C(0xE0B878, 0.6f), new(0.32f, 0.08f), 50, new(-7f, -0.5f), false))),
        ("blizzard", new(C(0x8795AA), C(0xB4C0CE), C(0xDCE3EA), C(0xBAC6D4), C(0x98A6B8), C(0xE6EBF0),
            Body.None, C(0xFFFFFF), default, 0f, Ridge.Peaks, Ridge.Peaks, 7,
            weather: new(C(0xFFFFFF, 0.9f), C(0xEEF3F8, 0.75f), new(0.3f, 0.3f), 150, new(-2.6f, -3.4f), true, 0.8f))),
        ("sunset", new(C(0x4A1F4F), C(0xC2413B), C(0xFF9A3C), C(0x8E2F3A), C(0x5E1F33), C(0xF48A5A),
            Body.Sun, C(0xFFD166), new(3f, -0.6f), 5.5f, Ridge.Mesas, Ridge.Peaks, 3,
            weather: new(C(0xFFB703, 0.9f), C(0xFF6B3D, 0.8f), new(0.15f, 0.15f), 40, new(0.6f, 1.8f), true, 0.5f))),
        ("aurora", new(C(0x071A2E), C(0x0E3A4A), C(0x2A5C6E), C(0x2C5A72), C(0x1D4058), C(0x2C4A60),
            Body.Moon, C(0xE8F6FF), new(3.5f, 6.8f), 1.5f, Ridge.Peaks, Ridge.Peaks, 0, stars: true, aurora: true)),
        ("storm", new(C(0x3A4252), C(0x5E6878), C(0x8A96A3), C(0x5D6A78), C(0x46525E), C(0x6E7886),
            Body.None, C(0xD8DEE6), default, 0f, Ridge.Round, Ridge.Round, 9, lightning: true,
            weather: new(C(0xDDE6F0, 0.5f), C(0xC8D4E2, 0.4f), new(0.08f, 1.3f), 130, new(4f, -16f), false))),
        ("bloodmoon", new(C(0x1A0A14), C(0x3D1020), C(0x6E1E2A), C(0x3A1420), C(0x260C16), C(0x7A3444),
            Body.Moon, C(0xD6453F), new(4.5f, 5.4f), 4.2f, Ridge.Peaks, Ridge.Round, 2, stars: true,
            weather: new(C(0xFF6B3D, 0.9f), C(0xFFB703, 0.7f), new(0.13f, 0.13f), 40, new(-0.8f, 1.4f), true, 0.4f))),
        ("winter", new(C(0x3E8FD6), C(0x8CC8F0), C(0xE6F6FF), C(0xDDEBF7), C(0xB9D2EA), C(0xFFFFFF),
            Body.Sun, C(0xFFF4C2), new(6f, 7f), 2.2f, Ridge.Peaks, Ridge.Round, 4,
            weather: new(C(0xFFFFFF, 0.85f), C(0xFFFFFF, 0.6f), new(0.2f, 0.2f), 50, new(-0.8f, -1.6f), true, 0.6f))),
        ("dusk", new(C(0x3D2C6B), C(0x9C5A8A), C(0xF6A05A), C(0x9C5C7E), C(0x6B3F63), C(0xF7C59F),
            Body.Sun, C(0xFFD166), new(1.5f, -0.2f), 3.6f, Ridge.Round, Ridge.Round, 4,
            weather: new(C(0xE76F51), C(0xFFB703), new(0.38f, 0.22f), 24, new(-1.4f, -1.2f), false, 1.2f))),
        ("ashfall", new(C(0x2A2730), C(0x4A3F48), C(0xA8503A), C(0x4A3A40), C(0x332A30), C(0x5A5058),
            Body.Sun, C(0xFF8A5C, 0.75f), new(-3f, 5f), 2.4f, Ridge.Peaks, Ridge.Peaks, 8,
            weather: new(C(0xB0A8A8, 0.8f), C(0x8A8288, 0.7f), new(0.17f, 0.17f), 70, new(-1.2f, -1.8f), false, 0.5f))),
    };

    /// <summary>The sky themes' names.</summary>
    public static readonly IReadOnlyList<string> Names = Array.ConvertAll(s_themes, t => t.name);

    internal static Theme For(string sky)
    {
        foreach (var (name, theme) in s_themes)
            if (name == sky) return theme;
        return s_themes[0].theme;
    }

    private static Color Ink => Palette.Ink;

    public static GameObject Build(string themeName, Transform? parent)
    {
        var t = For(themeName);
        var sky = new GameObject("Sky " + themeName);
        if (parent is not null) sky.transform.SetParent(parent, false);
        var backdrop = sky.AddComponent<SkyBackdrop>();

        var gradient = new GameObject("Gradient", sky.transform);
        gradient.AddComponent<MeshFilter>(f => f.mesh = Gradient(t.top, t.mid, t.horizon));
        gradient.AddComponent<MeshRenderer>(r => r.sortingOrder = -100);

        if (t.stars) Stars(sky.transform);
        if (t.aurora) backdrop.aurora = Aurora(sky.transform);
        if (t.body != Body.None) Disc(sky.transform, t);

        backdrop.far = Hills("Far hills", sky.transform, t.far, t.farRidge, -2.5f, 3.6f, 23f, 0.04f, -92);
        backdrop.near = Hills("Near hills", sky.transform, t.near, t.nearRidge, -5.5f, 3f, 17f, 0.12f, -90);

        var clouds = new GameObject("Clouds", sky.transform);
        for (int i = 0; i < t.clouds; i++)
        {
            float x = -HalfWidth + (i + 0.5f) * (2 * HalfWidth / t.clouds) + (i % 2 == 0 ? 1.3f : -0.9f);
            float y = 3.2f + (i * 37 % 5) * 1.05f;
            Cloud(clouds.transform, new Vector2(x, y), 0.8f + (i * 53 % 4) * 0.22f, t.cloud);
        }
        if (t.mist) Mist(clouds.transform, t.horizon);
        backdrop.clouds = clouds.transform;
        if (t.weather is { } w)
        {
            backdrop.weather = WeatherLayer(sky.transform, w, out backdrop.weatherBits);
            backdrop.weatherVelocity = w.velocity;
            backdrop.weatherSway = w.sway;
        }
        if (t.lightning) backdrop.flash = Flash(sky.transform);
        return sky;
    }

    private static float Fract(float x) => x - MathF.Floor(x);

    /// <summary>A full-view rectangle, top colour through a middle colour to the horizon, with a little extra below.</summary>
    private static Mesh Gradient(Color top, Color mid, Color horizon)
    {
        float w = HalfWidth + 2f, h = ViewHalfHeight + 2f;
        var v = new Vector3[]
        {
            new(-w, h, 0), new(w, h, 0), new(-w, 3.5f, 0), new(w, 3.5f, 0),
            new(-w, -2f, 0), new(w, -2f, 0), new(-w, -h, 0), new(w, -h, 0),
        };
        var c = new[] { top, top, mid, mid, horizon, horizon, horizon, horizon };
        var tris = new[] { 0, 1, 2, 2, 1, 3, 2, 3, 4, 4, 3, 5, 4, 5, 6, 6, 5, 7 };
        var mesh = new Mesh { name = "Sky", vertices = v, colors = c, triangles = tris };
        mesh.RecalculateBounds();
        return mesh;
    }

    private static void Stars(Transform parent)
    {
        var stars = new GameObject("Stars", parent);
        var rng = new Vector2(0.37f, 0.71f);
        for (int i = 0; i < 40; i++)
        {
            // A fixed scatter: the same sky every time, without drawing from the game's random source.
            rng = new Vector2(Fract(rng.X * 7.31f + 0.113f), Fract(rng.Y * 5.17f + 0.271f + rng.X));
            var star = new GameObject("Star", stars.transform);
            star.transform.localPosition = new Vector3(-HalfWidth + rng.X * 2 * HalfWidth, 1f + rng.Y * 9f, 0);
            float size = 0.08f + 0.1f * Fract(rng.X * 13.7f);
            var color = Color.white.WithAlpha(0.6f + 0.4f * Fract(rng.Y * 3.3f));
            star.AddComponent<SpriteRenderer>(r =>
            {
                r.sprite = Sprite.Circle(size, color);
                r.sortingOrder = -99;
            });
        }
    }

    private static void Disc(Transform parent, Theme t)
    {
        var body = new GameObject(t.body == Body.Moon ? "Moon" : "Sun", parent);
        body.transform.localPosition = new Vector3(t.bodyAt, 0);
        float d = t.bodySize;
        body.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = Sprite.Circle(d * 1.6f, t.bodyColor.WithAlpha(0.2f * t.bodyColor.a));
            r.sortingOrder = -98;
        });
        var disc = new GameObject("Disc", body.transform);
        disc.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = Sprite.Circle(d, t.bodyColor, 0.1f, Ink.WithAlpha(t.bodyColor.a));
            r.sortingOrder = -97;
        });
        if (t.body != Body.Moon) return;
        var shade = Color.Lerp(t.bodyColor, Ink, 0.18f);
        (float x, float y, float s)[] craters = { (-0.15f, 0.12f, 0.23f), (0.2f, -0.18f, 0.14f), (0.18f, 0.22f, 0.09f) };
        foreach (var (x, y, s) in craters)
        {
            var crater = new GameObject("Crater", disc.transform);
            crater.transform.localPosition = new Vector3(x * d, y * d, 0);
            crater.AddComponent<SpriteRenderer>(r =>
            {
                r.sprite = Sprite.Circle(s * d, shade);
                r.sortingOrder = -96;
            });
        }
    }

    /// <summary>The ridge's height at phase <paramref name="a"/> (radians over one period), from about 0 to 1.</summary>
    internal static float RidgeAt(Ridge ridge, float a) => ridge switch
    {
        // Cusps of |sin| point up: a sharp summit where the wave crosses zero.
        Ridge.Peaks => 0.1f + 0.6f * (1f - MathF.Abs(MathF.Sin(a + 0.4f))) + 0.3f * (1f - MathF.Abs(MathF.Sin(2 * a + 1.1f))),
        Ridge.Mesas => Math.Clamp(0.5f + 0.55f * MathF.Sin(a) + 0.2f * MathF.Sin(3 * a + 0.5f), 0.25f, 0.8f),
        Ridge.Dunes => 0.5f + 0.35f * MathF.Sin(a + 0.7f * MathF.Sin(a)) + 0.1f * MathF.Sin(2 * a + 0.9f),
        _ => 0.55f + 0.3f * MathF.Sin(a) + 0.15f * MathF.Sin(2 * a + 1.3f),
    };

    /// <summary>
    /// A row of hills that repeats every <paramref name="period"/>, so scrolling it back by whole
    /// periods never shows a seam.
    /// </summary>
    private static SkyBackdrop.Layer Hills(string name, Transform parent, Color color, Ridge ridge, float baseY, float height, float period, float parallax, int order)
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
            // Integer harmonics of one period keep the row from looking machine-made yet repeat exactly.
            top[i] = new Vector2(x, baseY + height * RidgeAt(ridge, x / period * MathF.Tau));
        }
        float bottom = -ViewHalfHeight - 4f;
        var v = new Vector3[n * 4];
        var c = new Color[n * 4];
        var tris = new List<int>();
        var outline = (color * 0.72f) with { a = 1f };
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

    /// <summary>Width of one tile of weather: wider than the widest view, so two side by side always cover it.</summary>
    public const float WeatherTileWidth = 2 * HalfWidth + 4f;

    /// <summary>Height of one tile of weather.</summary>
    public const float WeatherTileHeight = 2 * ViewHalfHeight + 4f;

    /// <summary>
    /// The same even scatter in two by two tiles, so moving the layer by whole tiles in either
    /// direction wraps it without a seam.
    /// </summary>
    private static Transform WeatherLayer(Transform parent, Weather w, out SpriteRenderer[] bits)
    {
        var layer = new GameObject("Weather", parent);
        bits = new SpriteRenderer[w.count * 4];
        var main = w.round ? Sprite.Circle(w.size.X, w.color) : Sprite.RoundedRect(w.size, MathF.Min(w.size.X, w.size.Y) * 0.45f, w.color);
        var alt = w.round ? Sprite.Circle(w.size.X * 0.75f, w.alt) : Sprite.RoundedRect(w.size * 0.8f, MathF.Min(w.size.X, w.size.Y) * 0.36f, w.alt);
        // Streaks lie along their motion; round bits and leaves tumble at fixed angles.
        float along = MathF.Atan2(w.velocity.X, -w.velocity.Y) * 180f / MathF.PI;
        var origin = new Vector2(-HalfWidth - 2f, -ViewHalfHeight - 2f);
        for (int i = 0; i < w.count; i++)
        {
            // A two-dimensional golden-ratio sequence: no clumps, no gaps, the same every time.
            var p = new Vector2(Fract(0.5f + i * 0.7548777f), Fract(0.5f + i * 0.5698403f));
            var sprite = i % 3 == 2 ? alt : main;
            float angle = w.sway > 1f ? i * 47f % 180f : along;
            for (int k = 0; k < 4; k++)
            {
                var at = origin + new Vector2((p.X + k % 2) * WeatherTileWidth, (p.Y + k / 2) * WeatherTileHeight);
                var bit = new GameObject("Bit", layer.transform);
                bit.transform.localPosition = new Vector3(at, 0);
                bit.transform.localRotation = angle;
                bits[i * 4 + k] = bit.AddComponent<SpriteRenderer>(r =>
                {
                    r.sprite = sprite;
                    r.sortingOrder = -93;
                });
            }
        }
        return layer.transform;
    }

    /// <summary>Long pale bands low over the far ridge, drifting with the clouds.</summary>
    private static void Mist(Transform clouds, Color horizon)
    {
        var color = Color.Lerp(horizon, Color.white, 0.45f).WithAlpha(0.35f);
        (float x, float y, float w)[] bands = { (-16f, -1.4f, 14f), (2f, -0.4f, 11f), (17f, -1.9f, 15f), (-4f, -3.2f, 18f) };
        foreach (var (x, y, w) in bands)
        {
            var band = new GameObject("Mist", clouds);
            band.transform.localPosition = new Vector3(x, y, 0);
            band.AddComponent<SpriteRenderer>(r =>
            {
                r.sprite = Sprite.RoundedRect(new Vector2(w, 0.9f), 0.45f, color);
                r.sortingOrder = -91;
            });
        }
    }

    /// <summary>Two translucent wavy curtains, fading upwards, that slide slowly sideways.</summary>
    private static SkyBackdrop.Layer Aurora(Transform parent)
    {
        const float period = 16f;
        var layer = new GameObject("Aurora", parent);
        float left = -HalfWidth - 2f, right = HalfWidth + period + 2f;
        int n = (int)MathF.Ceiling((right - left) / 0.5f) + 1;
        float step = (right - left) / (n - 1);
        var v = new List<Vector3>();
        var c = new List<Color>();
        var tris = new List<int>();
        (float y, float h, float phase, Color color)[] curtains = { (4.5f, 3.2f, 0f, C(0x4CE0B3)), (6.5f, 2.4f, 2.1f, C(0x8E6CEF)) };
        foreach (var (baseY, h, phase, color) in curtains)
        {
            int first = v.Count;
            for (int i = 0; i < n; i++)
            {
                float x = left + i * step;
                float a = x / period * MathF.Tau + phase;
                float y = baseY + 1.1f * MathF.Sin(a) + 0.4f * MathF.Sin(2 * a + 0.8f);
                v.Add(new Vector3(x, y, 0));
                v.Add(new Vector3(x, y + h, 0));
                c.Add(color.WithAlpha(0.42f));
                c.Add(color.WithAlpha(0f));
                if (i == 0) continue;
                int p = first + (i - 1) * 2, q = first + i * 2;
                tris.AddRange(new[] { p, q, p + 1, p + 1, q, q + 1 });
            }
        }
        var mesh = new Mesh { name = "Aurora", vertices = v.ToArray(), colors = c.ToArray(), triangles = tris.ToArray() };
        mesh.RecalculateBounds();
        layer.AddComponent<MeshFilter>(f => f.mesh = mesh);
        layer.AddComponent<MeshRenderer>(r => r.sortingOrder = -99);
        return new SkyBackdrop.Layer(layer.transform, period, 0.02f);
    }

    /// <summary>A pale sheet over the sky (not the world) that lightning lights for a moment.</summary>
    private static SpriteRenderer Flash(Transform parent)
    {
        var flash = new GameObject("Lightning", parent);
        return flash.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = Sprite.Rect(new Vector2(2 * HalfWidth + 4f, 2 * ViewHalfHeight + 4f), Color.white);
            r.color = Color.white.WithAlpha(0f);
            r.sortingOrder = -89;
        });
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
/// Keeps a painted sky behind the game camera: it follows the camera, scales with its zoom, scrolls
/// the ridge rows and clouds slower than the world for depth, and moves the weather and lightning.
/// </summary>
public sealed class SkyBackdrop : Behaviour
{
    /// <summary>A row that repeats every <paramref name="period"/> sky units and moves at <paramref name="parallax"/> of the camera's travel.</summary>
    internal readonly record struct Layer(Transform transform, float period, float parallax);

    internal Layer far;
    internal Layer near;
    internal Layer aurora;
    internal Transform? clouds;
    internal Transform? weather;
    internal Vector2 weatherVelocity;
    internal float weatherSway;
    internal SpriteRenderer[] weatherBits = Array.Empty<SpriteRenderer>();
    internal SpriteRenderer? flash;

    /// <summary>Cloud drift in sky units per second.</summary>
    public float wind = 0.35f;

    /// <summary>Seconds between lightning strikes.</summary>
    public float lightningEvery = 7f;

    private float _drift;
    private float _time;

    protected override void LateUpdate()
    {
        var cam = Camera.main;
        if (cam is null) return;
        _time += Time.deltaTime;
        var c = cam.transform.position;
        float s = cam.orthographicSize / SkyPainter.ViewHalfHeight;
        transform.position = new Vector3(c.X, c.Y, 0);
        transform.localScale = new Vector3(s, s, 1);
        Scroll(far, c.X / s, 0f);
        Scroll(near, c.X / s, 0f);
        Scroll(aurora, c.X / s, _time * 0.4f);
        MoveWeather(SkyPainter.ViewHalfHeight * cam.aspect);
        Lightning();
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

    private void MoveWeather(float viewHalfWidth)
    {
        if (weather is null) return;
        // Both offsets wrap by whole tiles of the repeated scatter, so the bits never jump.
        float x = Wrap(weatherVelocity.X * _time, SkyPainter.WeatherTileWidth) + weatherSway * MathF.Sin(_time * 1.3f);
        float y = Wrap(weatherVelocity.Y * _time, SkyPainter.WeatherTileHeight);
        weather.localPosition = new Vector3(x, y, 0);
        // The scatter covers four views' worth for the wrap; only the bits in view are drawn.
        float halfW = viewHalfWidth + 1.5f, halfH = SkyPainter.ViewHalfHeight + 1.5f;
        foreach (var bit in weatherBits)
        {
            var p = bit.transform.localPosition;
            bit.enabled = MathF.Abs(p.X + x) < halfW && MathF.Abs(p.Y + y) < halfH;
        }
    }

    private void Lightning()
    {
        if (flash is null) return;
        // A double flicker a moment long, then nothing until the next strike.
        float t = _time % lightningEvery;
        float a = t < 0.08f ? 0.45f : t is > 0.16f and < 0.3f ? 0.3f * (0.3f - t) / 0.14f : 0f;
        flash.color = Color.white.WithAlpha(a);
    }

    private static void Scroll(Layer layer, float cameraX, float drift)
    {
        if (layer.transform is null) return;
        // The sky rides with the camera, so a row that slides back by a small share of the travel looks far away.
        float offset = Wrap(-cameraX * layer.parallax + drift, layer.period);
        layer.transform.localPosition = new Vector3(offset, 0, 0);
    }

    private static float Wrap(float x, float period)
    {
        float m = x % period;
        return m > 0 ? m - period : m;
    }
}
