/*
 * Lays out sample labels in world units from the top of the view downwards, then sets a camera
 * hook that draws two more lines in pixels. World labels are objects made through GalleryKit and
 * adjusted through the reference it returns. The hook's lines have no object behind them: they are
 * issued anew each time the hook runs.
 */
using System.Numerics;

namespace Rollmere.Desktop;

/// <summary>World texts: sizes, colours, alignment, shadows, scaled and moving; and screen-space text from the hook.</summary>
internal static class TextPage
{
    public static void Build()
    {
        GalleryKit.MainCamera();
        GalleryKit.Title("Texts");
        float y = 5.5f;
        foreach (var size in new[] { 0.25f, 0.4f, 0.6f, 0.9f })
        {
            GalleryKit.Label($"World text {size:F2} units", new Vector2(0, y), size);
            // The step depends on the size just placed, so larger text gets more room: the labels
            // land at 5.5, 4.8, 3.95 and 2.9.
            y -= size + 0.45f;
        }

        // Shares x = 0 with the next three labels, so their alignment shows against it.
        var guide = GalleryKit.Sprite("guide", Sprite.Rect(new Vector2(0.04f, 3f), GalleryKit.Ink.WithAlpha(0.4f)), new Vector2(0, -0.7f));
        _ = guide;
        var left = GalleryKit.Label("left aligned", new Vector2(0, 0.2f), 0.4f, GalleryKit.Blue);
        left.alignment = TextAlign.Left;
        GalleryKit.Label("centred", new Vector2(0, -0.7f), 0.4f, GalleryKit.Purple);
        var right = GalleryKit.Label("right aligned", new Vector2(0, -1.6f), 0.4f, GalleryKit.Red);
        right.alignment = TextAlign.Right;

        var coins = GalleryKit.Label("+250 coins", new Vector2(0, -3f), 0.7f, GalleryKit.Yellow);
        coins.shadowColor = GalleryKit.Ink;
        var moving = GalleryKit.Label("Zombies: 37  Äöü ß é ñ", new Vector2(0, -4.2f), 0.45f, Color.white);
        moving.shadowColor = GalleryKit.Ink.WithAlpha(0.8f);
        moving.gameObject.AddComponent<GallerySwing>(s => s.amplitude = new Vector2(1.2f, 0));
        var scaled = GalleryKit.Label("scaled by its object", new Vector2(0, -5.4f), 0.4f, GalleryKit.Teal);
        scaled.transform.localScale = new Vector3(1.5f, 1.5f, 1);

        // Screen-space text in pixels (y down), added through the screen pass like the UI does.
        Camera.screenPassHook = list =>
        {
            list.Text("screen text, pixel units, top-left", new Vector2(12, 12), 18, GalleryKit.Ink, TextAlign.Left, 0, 0);
            // The size is read inside the hook, so the text follows a resized window; 640 by 960
            // gives (628, 926).
            list.Text("bottom-right", new Vector2(Camera.screenWidth - 12, Camera.screenHeight - 34), 18, GalleryKit.Ink, TextAlign.Right, 0, 0);
        };
    }
}
