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
    /// Bits that drift across the whole view: <see cref="count"/> per tile, moving at
    /// <see cref="velocity"/> sky units per second, swaying sideways by <see cref="sway"/>.
    /// Streaks (not round) are turned along their motion.
    /// </summary>
    internal sealed record Weather
    {
        [Field("colour of most bits", Required = true)]
        public Color color { get; init; }

        [Field("colour of every third bit, drawn a little smaller", Required = true)]
        public Color alt { get; init; }

        [Field("a bit's size [width, height] in sky units (round bits use the width)", Required = true)]
        public Vector2 size { get; init; }

        [Field("bits per tile of weather", Min = 1, Max = 500, Required = true)]
        public int count { get; init; }

        [Field("drift [x, y] in sky units a second", Required = true)]
        public Vector2 velocity { get; init; }

        [Field("round bits; otherwise streaks turned along their drift", Required = true)]
        public bool round { get; init; }

        [Field("sideways sway in sky units; above 1 the bits also tumble at fixed angles", Min = 0f, Max = 10f)]
        public float sway { get; init; }
    }

    /// <summary>The two translucent curtains of an aurora.</summary>
    internal sealed record AuroraColours
    {
        [Field("the lower curtain's colour", Required = true)]
        public Color low { get; init; }

        [Field("the upper curtain's colour", Required = true)]
        public Color high { get; init; }
    }

    /// <summary>One sky theme as skies.json gives it, with the ground's colours under it.</summary>
    internal sealed record Theme
    {
        [Field("the gradient's top colour", Required = true)]
        public Color top { get; init; }

        [Field("the gradient's middle colour", Required = true)]
        public Color mid { get; init; }

        [Field("the gradient's colour at the horizon and below", Required = true)]
        public Color horizon { get; init; }

        [Field("the far ridge row's colour", Required = true)]
        public Color far { get; init; }

        [Field("the near ridge row's colour", Required = true)]
        public Color near { get; init; }

        [Field("the clouds' colour", Required = true)]
        public Color cloud { get; init; }

        [Field("a sun or a moon, or neither")]
        public Body body { get; init; } = Body.None;

        [Field("the sun's or moon's colour; its alpha also fades its outline")]
        public Color bodyColor { get; init; } = Color.white;

        [Field("where the sun or moon stands [x, y], in sky units from the view's centre")]
        public Vector2 bodyAt { get; init; }

        [Field("the sun's or moon's diameter in sky units", Min = 0f, Max = 20f)]
        public float bodySize { get; init; }

        [Field("the far ridge row's outline", Required = true)]
        public Ridge farRidge { get; init; }

        [Field("the near ridge row's outline", Required = true)]
        public Ridge nearRidge { get; init; }

        [Field("how many clouds", Min = 0, Max = 50, Required = true)]
        public int clouds { get; init; }

        [Field("a fixed scatter of stars")]
        public bool stars { get; init; }

        [Field("drifting bits (rain, snow, embers, leaves, ash, sand, fireflies); none without it")]
        public Weather? weather { get; init; }

        [Field("pale bands of mist low over the far ridge")]
        public bool mist { get; init; }

        [Field("two wavy curtains of light that slide slowly sideways; none without it")]
        public AuroraColours? aurora { get; init; }

        [Field("a lightning flash every 7 seconds")]
        public bool lightning { get; init; }

        [Field("the ground's colours under this sky", Required = true)]
        public GroundPalette ground { get; init; } = new();
    }

    /// <summary>The themes of skies.json by name, in file order.</summary>
    internal sealed class Themes
    {
        private readonly List<(string name, Theme theme)> _all;

        public Themes(List<(string name, Theme theme)> all)
        {
            _all = all;
            names = all.ConvertAll(t => t.name);
        }

        public IReadOnlyList<string> names { get; }

        /// <summary>The theme named <paramref name="sky"/>; the first one for a name the file lacks.</summary>
        public Theme For(string sky)
        {
            foreach (var (name, theme) in _all)
                if (name == sky) return theme;
            return _all[0].theme;
        }
    }

    /// <summary>The sky themes' names, in the order of skies.json.</summary>
    public static IReadOnlyList<string> Names => GameData.SkyLooks.names;

    internal static Theme For(string sky) => GameData.SkyLooks.For(sky);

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
        if (t.aurora is { } lights) backdrop.aurora = Aurora(sky.transform, lights);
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
    private static SkyBackdrop.Layer Aurora(Transform parent, AuroraColours lights)
    {
        const float period = 16f;
        var layer = new GameObject("Aurora", parent);
        float left = -HalfWidth - 2f, right = HalfWidth + period + 2f;
        int n = (int)MathF.Ceiling((right - left) / 0.5f) + 1;
        float step = (right - left) / (n - 1);
        var v = new List<Vector3>();
        var c = new List<Color>();
        var tris = new List<int>();
        (float y, float h, float phase, Color color)[] curtains = { (4.5f, 3.2f, 0f, lights.low), (6.5f, 2.4f, 2.1f, lights.high) };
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
