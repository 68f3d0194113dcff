/*
 * Build lays out four rows from top to bottom, reusing y as the current row's centre so that
 * sprites and captions move together when it changes. The rows show basic shapes, polygons with a
 * painted texture, sorting and alpha, and one sprite tinted six ways. Shape and fill belong to the
 * Sprite, while tint, flip and enabled are set on the renderer that GalleryKit.Sprite returns.
 * Only the star goes on moving once Build is done.
 */
using System.Numerics;
namespace Rollmere.Desktop;

/// <summary>Every sprite shape, outlines, tints with alpha, flips, and overlapping sorting orders.</summary>
internal static class SpritesPage
{
    public static void Build()
    {
        GalleryKit.MainCamera();
        GalleryKit.Title("Sprites and sorting");

        // Row 1: the shapes.
        float y = 5f;
        GalleryKit.Sprite("rect", Sprite.Rect(new Vector2(1.6f, 1.2f), GalleryKit.Orange, 0.12f), new Vector2(-3.6f, y));
        GalleryKit.Sprite("rounded", Sprite.RoundedRect(new Vector2(1.6f, 1.2f), 0.35f, GalleryKit.Teal, 0.12f), new Vector2(-1.2f, y));
        GalleryKit.Sprite("circle", Sprite.Circle(1.4f, GalleryKit.Red, 0.12f), new Vector2(1.2f, y));
        // The circle shape takes a separate width and height, so unequal sizes make an ellipse.
        GalleryKit.Sprite("ellipse", new Sprite { shape = SpriteShape.Circle, size = new Vector2(1.8f, 1.0f), fill = GalleryKit.Yellow, outlineWidth = 0.12f }, new Vector2(3.6f, y));
        GalleryKit.Label("rectangle", new Vector2(-3.6f, y - 1.1f), 0.3f);
        GalleryKit.Label("rounded", new Vector2(-1.2f, y - 1.1f), 0.3f);
        GalleryKit.Label("circle", new Vector2(1.2f, y - 1.1f), 0.3f);
        GalleryKit.Label("ellipse", new Vector2(3.6f, y - 1.1f), 0.3f);

        // Row 2: polygons (a star, a concave arrow) and a painted texture; the star spins.
        y = 2f;
        var star = new Vector2[10];
        // Ten points, 36 degrees apart from straight up, alternate between radius 0.85 and 0.38
        // and make a five-pointed star. Point 0 is (0, 0.85); point 1, at 126 degrees, is about
        // (-0.22, 0.31).
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? 0.85f : 0.38f;
            star[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        var spin = GalleryKit.Sprite("star", Sprite.Polygon(star, GalleryKit.Yellow, 0.1f), new Vector2(-3.2f, y));
        spin.gameObject.AddComponent<GallerySpin>(s => s.degreesPerSecond = 40);
        // Points right and is symmetric about y = 0, so a horizontal flip shows plainly as a
        // change of direction.
        var arrow = new[] { new Vector2(-0.9f, 0.25f), new Vector2(0.1f, 0.25f), new Vector2(0.1f, 0.7f), new Vector2(0.9f, 0f), new Vector2(0.1f, -0.7f), new Vector2(0.1f, -0.25f), new Vector2(-0.9f, -0.25f) };
        GalleryKit.Sprite("arrow", Sprite.Polygon(arrow, GalleryKit.Purple, 0.1f), new Vector2(-0.4f, y));
        var flipped = GalleryKit.Sprite("arrow flipped", Sprite.Polygon(arrow, GalleryKit.Blue, 0.1f), new Vector2(1.6f, y));
        // Mirrors only this renderer; the points in arrow stay as they are.
        flipped.flipX = true;
        GalleryKit.Sprite("face", Sprite.FromTexture(PaintFace(), 10f), new Vector2(3.7f, y));
        GalleryKit.Label("polygon", new Vector2(-3.2f, y - 1.2f), 0.3f);
        GalleryKit.Label("concave", new Vector2(-0.4f, y - 1.2f), 0.3f);
        GalleryKit.Label("flipX", new Vector2(1.6f, y - 1.2f), 0.3f);
        GalleryKit.Label("painted", new Vector2(3.7f, y - 1.2f), 0.3f);

        // Row 3: sorting order beats creation order; alpha tints show what is below.
        y = -1.6f;
        // The three boxes share a small area around x -2.6, y -1.55, where red must cover yellow
        // and yellow must cover blue.
        GalleryKit.Sprite("order 2", Sprite.RoundedRect(new Vector2(2f, 1.4f), 0.2f, GalleryKit.Red, 0.1f), new Vector2(-2.6f, y - 0.4f), order: 2);
        GalleryKit.Sprite("order 0", Sprite.RoundedRect(new Vector2(2f, 1.4f), 0.2f, GalleryKit.Blue, 0.1f), new Vector2(-1.8f, y + 0.2f), order: 0);
        GalleryKit.Sprite("order 1", Sprite.RoundedRect(new Vector2(2f, 1.4f), 0.2f, GalleryKit.Yellow, 0.1f), new Vector2(-3.4f, y + 0.5f), order: 1);
        GalleryKit.Label("orders 1, 0, 2 made in that order", new Vector2(-2.4f, y - 1.6f), 0.26f);

        GalleryKit.Sprite("solid", Sprite.Circle(1.6f, GalleryKit.Grass, 0.1f), new Vector2(2.3f, y));
        for (int i = 0; i < 3; i++)
        {
            // Strips 0.7 wide at a pitch of 0.8 stand at x 1.5, 2.3 and 3.1 across the green
            // circle, so each alpha can be judged against both the circle and the background.
            var s = GalleryKit.Sprite("alpha", Sprite.Rect(new Vector2(0.7f, 2.2f), Color.white, 0.06f), new Vector2(1.5f + i * 0.8f, y), order: 1);
            // The fill is white, so the tint alone decides the colour seen.
            s.color = GalleryKit.Purple.WithAlpha(0.25f + 0.3f * i);
        }
        GalleryKit.Label("alpha 0.25, 0.55, 0.85", new Vector2(2.3f, y - 1.6f), 0.26f);

        // Row 4: a disabled sprite (not drawn) beside its enabled twin; tinting one shared sprite.
        y = -5.2f;
        // White, so that each renderer's tint comes out as given. All six renderers hold this one
        // object, so a change to it would show in all of them.
        var shared = Sprite.RoundedRect(new Vector2(1.1f, 1.1f), 0.25f, Color.white, 0.1f);
        var tints = new[] { GalleryKit.Red, GalleryKit.Orange, GalleryKit.Yellow, GalleryKit.Grass, GalleryKit.Teal, GalleryKit.Blue };
        for (int i = 0; i < tints.Length; i++)
        {
            // Steps of 1.5 from -3.75 to 3.75 centre the six on the page, and each is turned 9
            // degrees further, from 0 to 45.
            var s = GalleryKit.Sprite("tint", shared, new Vector2(-3.75f + i * 1.5f, y), rotation: i * 9);
            s.color = tints[i];
        }
        var hidden = GalleryKit.Sprite("disabled", Sprite.Circle(1, Color.black), new Vector2(0, y - 1.4f));
        // The black circle lies right behind the caption, so it would be easy to notice if it were
        // drawn.
        hidden.enabled = false;
        GalleryKit.Label("one white sprite, six tints (a disabled one below is not drawn)", new Vector2(0, y - 1.2f), 0.24f);
    }

    private static SpriteTexture PaintFace()
    {
        // Later shapes cover earlier ones, so the order runs from the outline inwards to the
        // features. The eyes are in rows 5 to 7 and the mouth in rows 11 and 12, so rows count
        // downwards.
        var t = new SpriteTexture(16, 16);
        t.FillCircle(8, 8, 7.6f, GalleryKit.Ink);
        // One pixel less in radius than the ink disc, which leaves the outline.
        t.FillCircle(8, 8, 6.6f, GalleryKit.Grass);
        t.FillRect(4, 5, 3, 3, Color.white);
        t.FillRect(9, 5, 3, 3, Color.white);
        // The middle pixel of the 3 by 3 white that starts at (4, 5); the other pupil sits the
        // same way in its own.
        t.FillRect(5, 6, 1, 1, GalleryKit.Ink);
        t.FillRect(10, 6, 1, 1, GalleryKit.Ink);
        t.FillRect(5, 11, 6, 2, GalleryKit.Red);
        return t;
    }
}
