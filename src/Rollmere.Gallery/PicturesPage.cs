/*
 * Build fills one scene with two layers: a 640 by 960 screen canvas holding picture cards and a
 * sound button, and a world of sprite figures whose health bars are canvases parented to them.
 * Zombie returns the body's transform, and HealthBar needs exactly that, since it reads the body
 * sprite's size to place the canvas. The Paint methods and Spikes draw the pictures in code. After
 * Build returns, the button's listener, GalleryDrain and the swing and spin components keep the
 * page moving.
 */
using System.Numerics;

namespace Rollmere.Desktop;

/// <summary>
/// Engine sprites shown by UI images (weapon cards, a sound button that swaps its picture), and
/// health bars on world-space canvases riding on zombie stand-ins: one still, one walking, one
/// tumbling, with a bush in front of the still one's bar to show the sorting.
/// </summary>
internal static class PicturesPage
{
    private static readonly Color Ink = GalleryKit.Ink;
    private static readonly Color Paper = Color.FromRgb(0xFDF6E3);
    internal static readonly Color BarFill = Color.FromRgb(0xE84A5F);
    internal static readonly Color BouncerFill = Color.FromRgb(0x2EC4B6);

    public static void Build()
    {
        // 16 units tall: with the 640x960 design filling a 2:3 window, a world unit is 60 canvas units.
        GalleryKit.MainCamera();
        new GameObject("EventSystem").AddComponent<EventSystem>();

        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        // Anchored to the canvas centre with a fixed size, so the offsets of its children are in
        // design units.
        var design = RectTransform.Create("Design", canvas.transform, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(640, 960));
        Label(RectTransform.Create("Title", design.transform, new(0, 0), new(1, 0), new(0, 40), new(-40, 56)), "Pictures in the UI", 40, TextAnchor.MiddleCenter);

        // Weapon cards: each picture is a plain engine sprite on an image.
        var cards = RectTransform.Create("Cards", design.transform, new(0.5f, 0), new(0.5f, 0), new(0, 180), new(600, 180));
        // The second argument is the card's slot in the row, and the last one says whether the
        // picture keeps its aspect.
        Card(cards, 0, "Spikes", Spikes(), true);
        Card(cards, 1, "Laser", Sprite.FromTexture(PaintLaser(), 8f), true);
        Card(cards, 2, "Bouncer", Sprite.Circle(1f, BouncerFill, 0.1f, Ink), true);
        Card(cards, 3, "Stretched", Sprite.Circle(1f, BouncerFill, 0.1f, Ink), false);
        Label(RectTransform.Create("Caption", design.transform, new(0, 0), new(1, 0), new(0, 300), new(-40, 30)), "image.sprite = sprite  (the last card stretches it)", 20, TextAnchor.MiddleCenter);

        // The sound button swaps between two painted pictures.
        var on = Sprite.FromTexture(PaintSpeaker(true), 16f);
        var off = Sprite.FromTexture(PaintSpeaker(false), 16f);
        var soundRt = RectTransform.Create("ButtonSound", design.transform, new(1, 0), new(1, 0), new(-48, 40), new(64, 64));
        var soundImage = soundRt.gameObject.AddComponent<Image>(i =>
        {
            i.sprite = on;
            i.preserveAspect = true;
        });
        var sound = soundRt.gameObject.AddComponent<Button>();
        // Captured by the listener below, which keeps it alive between clicks; it starts true to
        // match the picture the image was given.
        bool soundOn = true;
        sound.onClick.AddListener(() =>
        {
            // Flipped first, so the picture and the log line both tell the new state.
            soundOn = !soundOn;
            soundImage.sprite = soundOn ? on : off;
            Log.Info(soundOn ? "pictures gallery: sound on" : "pictures gallery: sound off");
        });

        // The world: ground, three zombie stand-ins with health bars on world-space canvases.
        GalleryKit.Sprite("Ground", Sprite.Rect(new Vector2(40, 2), GalleryKit.Grass, 0.1f), new Vector2(0, -7), order: -5);
        GalleryKit.Label("world-space canvases: they follow their objects", new Vector2(0, 2.4f), 0.34f);
        GalleryKit.Label("and sort with the sprites (the bush is in front)", new Vector2(0, 1.8f), 0.34f);

        var boss = Zombie("Boss", new Vector2(-2.5f, -4.4f), 1.3f, GalleryKit.Purple);
        HealthBar(boss, "BOSS", 0.6f, animate: false);
        // A bush in front of the boss's bar's right end: sprite order 20 against the bar's 10.
        GalleryKit.Sprite("Bush", Sprite.Circle(0.9f, GalleryKit.Yellow, 0.08f, Ink), new Vector2(-1.3f, -2.2f), order: 20);

        var walker = Zombie("Walker", new Vector2(2.4f, -4.8f), 1f, GalleryKit.Teal);
        HealthBar(walker, "walker", 0.9f, animate: true);
        // Only the figure's root is moved; the head and the bar's canvas are its children and come
        // along.
        walker.gameObject.AddComponent<GallerySwing>(s =>
        {
            s.amplitude = new Vector2(1.4f, 0.3f);
            s.period = 3f;
        });

        var tumbler = Zombie("Tumbler", new Vector2(2.6f, -0.8f), 0.7f, GalleryKit.Orange);
        HealthBar(tumbler, "spinning", 0.35f, animate: false);
        // The canvas turns with its parent, so this bar goes round the figure and is upside down
        // for part of each 12-second turn.
        tumbler.gameObject.AddComponent<GallerySpin>(s => s.degreesPerSecond = 30);
    }

    private static Text Label(RectTransform rt, string text, int size, TextAnchor align)
    {
        return rt.gameObject.AddComponent<Text>(t =>
        {
            t.text = text;
            t.fontSize = size;
            t.alignment = align;
            t.color = Ink;
            // Text takes no pointer hits, so it can't block a control lying under it.
            t.raycastTarget = false;
        });
    }

    private static void Card(RectTransform row, int i, string name, Sprite picture, bool keepAspect)
    {
        // Cards are 130 wide at a pitch of 150, so their centres fall at 75, 225, 375 and 525 and
        // fill the 600-wide row with gaps of 20.
        var rt = RectTransform.Create(name, row.transform, new(0, 0.5f), new(0, 0.5f), new(75 + 150 * i, 0), new(130, 170));
        rt.gameObject.AddComponent<Image>(im =>
        {
            im.shape = ImageShape.RoundedRectangle;
            im.cornerRadius = 16;
            im.color = Paper;
            im.outlineWidth = 3;
            im.outlineColor = Ink;
        });
        // A wide picture box, so keeping the aspect shows against stretching.
        var pic = RectTransform.Create("Picture", rt.transform, new(0.5f, 0), new(0.5f, 0), new(0, 62), new(110, 90));
        pic.gameObject.AddComponent<Image>(im =>
        {
            im.sprite = picture;
            // In the 110 by 90 box a round picture is drawn 90 by 90 when the aspect is kept and
            // 110 by 90 when it isn't; the 12 by 8 laser becomes 110 by about 73.
            im.preserveAspect = keepAspect;
            im.raycastTarget = false;
        });
        Label(RectTransform.Create("Name", rt.transform, new(0, 1), new(1, 1), new(0, -24), new(-10, 30)), name, 22, TextAnchor.MiddleCenter);
    }

    /// <summary>A body and a head; its root carries the body sprite, as the zombies' roots do.</summary>
    private static Transform Zombie(string name, Vector2 at, float size, Color color)
    {
        var body = GalleryKit.Sprite(name, Sprite.RoundedRect(new Vector2(1f, 1.5f) * size, 0.2f * size, color, 0.08f, Ink), at);
        // Parented to the body, so the position is relative to the body's centre, and one order
        // higher so that the head covers the body's top edge.
        GalleryKit.Sprite("z_head", Sprite.Circle(0.9f * size, Color.FromRgb(0x9BC53D), 0.08f, Ink), new Vector2(0, 1.1f * size), order: 1, parent: body.transform);
        return body.transform;
    }

    /// <summary>A 240×72 world-space canvas (2.4×0.72 units) above the zombie: a name and a slider with a skull icon.</summary>
    private static void HealthBar(Transform zombie, string title, float value, bool animate)
    {
        // Throws if the transform has no SpriteRenderer with a sprite, so pass in what Zombie
        // returned.
        var size = zombie.GetComponent<SpriteRenderer>()!.sprite!.size;
        // The offset is half the body's height, plus room for the head in proportion to the body's
        // width, plus a fixed gap. The boss's body is 1.3 by 1.95, which gives 0.975 + 1.17 + 0.55
        // = 2.695, well above its head's centre at 1.43.
        var canvas = Canvas.CreateWorldSpace("Health Canvas", zombie, new Vector2(0, size.Y * 0.5f + size.X * 0.9f + 0.55f), new Vector2(240, 72), 0.01f, sortingOrder: 10);
        Label(RectTransform.Create("Title", canvas.transform, new(0, 0), new(1, 0), new(0, 15), new(0, 30)), title, 24, TextAnchor.MiddleCenter);

        // Stretched across the canvas but 32 narrower and shifted by 16, so the bar runs from 32
        // to 240 and leaves the left end to the skull.
        var bar = RectTransform.Create("Bar", canvas.transform, new(0, 1), new(1, 1), new(16, -18), new(-32, 36));
        bar.gameObject.AddComponent<Image>(im =>
        {
            im.shape = ImageShape.RoundedRectangle;
            im.cornerRadius = 10;
            im.color = Color.FromRgb(0x3A3D5C);
            im.outlineWidth = 3;
            im.outlineColor = Ink;
        });
        // Ten less than the bar each way leaves a rim of 5 all round, so even a full bar shows its
        // dark back and outline.
        var area = RectTransform.Create("Fill Area", bar.transform, Vector2.Zero, Vector2.One, Vector2.Zero, new(-10, -10));
        var fill = RectTransform.Create("Fill", area.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        fill.gameObject.AddComponent<Image>(im =>
        {
            im.shape = ImageShape.RoundedRectangle;
            im.cornerRadius = 6;
            im.color = BarFill;
        });
        var slider = bar.gameObject.AddComponent<Slider>(s =>
        {
            s.fillRect = fill;
            // Sets the starting value without raising the slider's change event.
            s.SetValueWithoutNotify(value);
        });
        // Centred on 16 and 44 wide, the skull runs from -6 to 38 and overlaps the bar's start by
        // 6; it is made after the bar so that it is drawn on top.
        var icon = RectTransform.Create("Skull", canvas.transform, new(0, 1), new(0, 1), new(16, -18), new(44, 44));
        icon.gameObject.AddComponent<Image>(im =>
        {
            im.sprite = Sprite.FromTexture(PaintSkull(), 8f);
            im.preserveAspect = true;
        });
        // The drain needs the finished slider, so it is added last.
        if (animate) bar.gameObject.AddComponent<GalleryDrain>(d => d.slider = slider);
    }

    private static Sprite Spikes()
    {
        // Sixteen points, 22.5 degrees apart from straight up, alternate between radius 1 and 0.55
        // and make an eight-pointed star. Point 0 is (0, 1); point 1, at 112.5 degrees, is about
        // (-0.21, 0.51). The count must stay 16 for the steps to close the circle.
        var pts = new Vector2[16];
        for (int i = 0; i < pts.Length; i++)
        {
            float a = MathF.PI / 2 + i * MathF.PI / 8;
            float r = i % 2 == 0 ? 1f : 0.55f;
            pts[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return Sprite.Polygon(pts, Color.FromRgb(0xB8C0CC), 0.08f, Ink);
    }

    private static SpriteTexture PaintLaser()
    {
        var t = new SpriteTexture(12, 8);
        var body = Color.FromRgb(0x4A5578);
        t.FillRect(1, 2, 7, 4, body);
        t.FillRect(8, 3, 3, 2, Color.FromRgb(0x8D99AE));
        t.FillRect(11, 3, 1, 2, GalleryKit.Red);
        t.FillRect(2, 6, 2, 2, body);
        // Lies inside the body's rectangle, so it has to be painted after it.
        t.FillRect(3, 3, 3, 2, GalleryKit.Red);
        return t;
    }

    private static SpriteTexture PaintSpeaker(bool on)
    {
        var t = new SpriteTexture(16, 16);
        var back = on ? Color.FromRgb(0x5DBB63) : Color.FromRgb(0x8D99AE);
        t.FillCircle(8, 8, 8, Ink);
        // One pixel smaller than the disc before it, which leaves an ink ring.
        t.FillCircle(8, 8, 7, back);
        t.FillRect(3, 6, 3, 4, Color.white);
        // Four columns, 6, 8, 10 and 12 pixels tall, each starting one row earlier than the last,
        // so the cone widens evenly about the middle of the picture.
        for (int i = 0; i < 4; i++) t.FillRect(6 + i, 5 - i, 1, 6 + 2 * i, Color.white);
        if (on)
        {
            // Two sound bars, 4 and 6 tall, centred on the same middle as the cone.
            t.FillRect(11, 6, 1, 4, Color.white);
            t.FillRect(13, 5, 1, 6, Color.white);
        }
        else
        {
            // Two diagonals over columns 10 to 14 and rows 5 to 9 make a cross; they meet at (12,
            // 7) when i is 2.
            for (int i = 0; i < 5; i++)
            {
                t.SetPixel(10 + i, 5 + i, GalleryKit.Red);
                t.SetPixel(14 - i, 5 + i, GalleryKit.Red);
            }
        }
        return t;
    }

    private static SpriteTexture PaintSkull()
    {
        var t = new SpriteTexture(8, 8);
        var bone = Color.FromRgb(0xFFF4E0);
        t.FillRect(1, 0, 6, 5, bone);
        t.FillRect(2, 5, 4, 3, bone);
        // Eyes and teeth lie on the bone rectangles, so they are painted last.
        t.FillRect(2, 2, 1, 2, Ink);
        t.FillRect(5, 2, 1, 2, Ink);
        t.SetPixel(3, 6, Ink);
        t.SetPixel(4, 6, Ink);
        return t;
    }
}

/// <summary>Drains a health bar and refills it, so the fill is seen moving with its object.</summary>
internal sealed class GalleryDrain : Behaviour
{
    /// <summary>
    /// Must be set by whoever adds the component; until then Update does nothing.
    /// </summary>
    public Slider? slider;

    protected override void Update()
    {
        if (slider is null) return;
        float v = slider.value - 0.15f * Time.deltaTime;
        // Refills just before the bar would look empty. A full run from 1 to 0.05 takes 0.95 /
        // 0.15, about 6.3 seconds; the walker starts at 0.9, so its first takes about 5.7.
        slider.value = v < 0.05f ? 1f : v;
    }
}
