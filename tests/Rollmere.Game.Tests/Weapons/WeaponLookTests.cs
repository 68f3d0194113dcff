/*
 * Renders the garage in software, once bare and once per weapon, and compares which pixels each
 * weapon changes. Draw rebuilds the app from the same starting state and hands the camera's draw
 * list to Raster, which sends triangles to Tri and the other shapes to Capsule. Pictures are
 * row-by-row arrays of packed colours, so the same index is the same pixel in each. The comparison
 * holds only if nothing but the weapon differs between two draws.
 */
using System.Numerics;
using Rollmere.Game.Tests.World;

namespace Rollmere.Game.Tests.Weapons;

/// <summary>Each of the six weapons has a drawing of its own: drawn alone on the still machine in the garage, no two cover mostly the same pixels.</summary>
public sealed class WeaponLookTests : RunScene
{
    private const int W = 480, H = 480;

    /// <summary>The garage at the smallest window with one weapon (or none) on the top mount, the machine held still in the view's middle, drawn to pixels.</summary>
    private int[] Draw(int weapon)
    {
        // The same seed, a frozen clock and a new empty store each time keep one draw from
        // affecting the next.
        AppRuntime.Reset(1);
        Clock.Freeze(Start);
        AppPaths.dataDir = Directory.CreateTempSubdirectory("rollmere-look-").FullName;
        SettingsStore.Open(AppPaths.dataDir);
        Camera.screenWidth = W;
        Camera.screenHeight = H;
        Open(level: 12, fit: new[] { weapon, -1, -1, -1, -1, -1 }, running: false);
        Frames(3);
        var cam = Camera.main!;
        cam.GetComponent<CameraFollow>()!.enabled = false;
        machine.SetActive(true);
        // No frame is run after this placement, so the machine cannot roll or fall before the list
        // is built.
        machine.transform.position = new Vector3(cam.transform.position.X, cam.transform.position.Y, 0);
        machine.transform.rotation = 0f;
        var list = new DrawList();
        Camera.BuildDrawList(list);
        return Raster(list);
    }

    [Fact]
    public void No_two_weapons_cover_two_thirds_of_the_pixels_either_draws()
    {
        var bare = Draw(-1);
        var masks = new List<bool[]>();
        for (int w = 0; w < 6; w++)
        {
            var with = Draw(w);
            var mask = new bool[W * H];
            int n = 0;
            for (int i = 0; i < mask.Length; i++)
                if (with[i] != bare[i])
                {
                    mask[i] = true;
                    n++;
                }
            // Without this floor a weapon that draws nothing would pass the overlap check below,
            // since it shares no pixels with any other.
            Assert.True(n > 150, $"weapon {w} changes only {n} pixels of the garage");
            masks.Add(mask);
        }
        for (int a = 0; a < 6; a++)
            for (int b = a + 1; b < 6; b++)
            {
                int both = 0, either = 0;
                for (int i = 0; i < W * H; i++)
                {
                    if (masks[a][i] && masks[b][i]) both++;
                    if (masks[a][i] || masks[b][i]) either++;
                }
                // Tests both / either < 2/3 in whole numbers: 299 shared of 450 passes (897 <
                // 900), 300 fails.
                Assert.True(both * 3 < either * 2, $"weapons {a} and {b} share {both} of {either} pixels");
            }
    }

    /// <summary>A plain painter over the world passes: triangles, circles, lines and outlines in their order, each pixel its last colour.</summary>
    private static int[] Raster(DrawList list)
    {
        var px = new int[W * H];
        foreach (var pass in list.passes)
        {
            if (!pass.world) continue;
            // Pixels per world unit: a pass 480 pixels high with a half-height of 6 gives 40.
            float unit = pass.vh / (2f * pass.halfHeight);
            // Y is subtracted because world heights grow upwards while pixel rows grow downwards.
            Vector2 ToPx(Vector2 p) => new(pass.vx + pass.vw / 2f + (p.X - pass.center.X) * unit, pass.vy + pass.vh / 2f - (p.Y - pass.center.Y) * unit);
            for (int k = pass.itemStart; k < pass.itemStart + pass.itemCount; k++)
            {
                var it = list.items[k];
                switch (it.kind)
                {
                    case DrawKind.Triangles:
                        for (int t = 0; t + 2 < it.indexCount; t += 3)
                        {
                            // Indices count from the item's own first vertex, so vertexStart is
                            // added to reach the shared point list.
                            int i0 = it.vertexStart + list.indices[it.indexStart + t], i1 = it.vertexStart + list.indices[it.indexStart + t + 1], i2 = it.vertexStart + list.indices[it.indexStart + t + 2];
                            // The triangle is painted flat in its first vertex's colour, tinted by
                            // the item's.
                            var c = list.colors[i0];
                            Tri(px, ToPx(list.points[i0]), ToPx(list.points[i1]), ToPx(list.points[i2]), Pack(new Color(c.r * it.color.r, c.g * it.color.g, c.b * it.color.b, c.a * it.color.a)));
                        }
                        break;
                    case DrawKind.Circle:
                        Capsule(px, ToPx(it.a), ToPx(it.a), it.radius * unit, Pack(it.color));
                        break;
                    case DrawKind.Line:
                        Capsule(px, ToPx(it.a), ToPx(it.b), it.width * unit / 2f, Pack(it.color));
                        break;
                    case DrawKind.Outline:
                        // A closed outline gets one more segment, which the modulo leads back to
                        // the start: four points give 0-1, 1-2, 2-3 and 3-0, but an open one stops
                        // at 2-3.
                        for (int v = 0; v + 1 < it.vertexCount + (it.closed ? 1 : 0); v++)
                            Capsule(px, ToPx(list.points[it.vertexStart + v]), ToPx(list.points[it.vertexStart + (v + 1) % it.vertexCount]), it.width * unit / 2f, Pack(it.color));
                        break;
                }
            }
        }
        return px;
    }

    /// <summary>
    /// Nearly clear colours become int.MinValue, which the painters skip. Others cannot equal it
    /// while channels stay within 0 to 1, as alpha takes only three bits above the colour: opaque
    /// red is 0x07FF0000. Nothing is blended, so a translucent shape replaces what lies under it.
    /// </summary>
    private static int Pack(Color c) => c.a < 0.05f ? int.MinValue : ((int)(c.r * 255) << 16) | ((int)(c.g * 255) << 8) | (int)(c.b * 255) | ((int)(c.a * 7) << 24);

    private static void Tri(int[] px, Vector2 a, Vector2 b, Vector2 c, int colour)
    {
        if (colour == int.MinValue) return;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X)))), x1 = Math.Min(W - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y)))), y1 = Math.Min(H - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        float area = Cross(a, b, c);
        // A triangle with no area covers nothing and would make the divisions below meaningless.
        if (MathF.Abs(area) < 1e-6f) return;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Dividing by the signed area makes the weights positive inside for either
                // winding: -2 / -8 is 0.25, just as 2 / 8 is.
                float w0 = Cross(b, c, p) / area, w1 = Cross(c, a, p) / area, w2 = Cross(a, b, p) / area;
                if (w0 >= 0 && w1 >= 0 && w2 >= 0) px[y * W + x] = colour;
            }
    }

    /// <summary>
    /// Twice the signed area of a, b, p, and zero when they lie on one line: (0,0), (2,0), (0,3)
    /// gives 6.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    private static void Capsule(int[] px, Vector2 a, Vector2 b, float r, int colour)
    {
        if (colour == int.MinValue) return;
        int x0 = Math.Max(0, (int)(MathF.Min(a.X, b.X) - r - 1)), x1 = Math.Min(W - 1, (int)(MathF.Max(a.X, b.X) + r + 1));
        int y0 = Math.Max(0, (int)(MathF.Min(a.Y, b.Y) - r - 1)), y1 = Math.Min(H - 1, (int)(MathF.Max(a.Y, b.Y) + r + 1));
        var d = b - a;
        float len2 = d.LengthSquared();
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Finds the nearest point of the segment, held to its ends so that they come out
                // round. When a equals b, t stays 0 and the shape is a disc.
                float t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, d) / len2, 0f, 1f) : 0f;
                if (Vector2.DistanceSquared(p, a + d * t) <= r * r) px[y * W + x] = colour;
            }
    }
}
