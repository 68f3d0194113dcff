/*
 * Supplies the palette and the factory methods with which pages create their camera, captions and
 * sprites, so that a page's Build is mostly a list of placements. Each factory makes a GameObject,
 * positions it and returns the component it configured, which callers use to reach the object
 * again. GallerySpin and GallerySwing are small motions a page can add to such an object.
 */
using System.Numerics;
using ERandom = Rollmere.Engine.Random;

namespace Rollmere.Desktop;

/// <summary>What every gallery page shares: a camera, captions and a few small behaviours.</summary>
internal static class GalleryKit
{
    public static readonly Color Sky = Color.FromRgb(0x7EC8F0);
    public static readonly Color Ink = Color.FromRgb(0x2B2D42);
    public static readonly Color Grass = Color.FromRgb(0x5DBB63);
    public static readonly Color Orange = Color.FromRgb(0xF2A541);
    public static readonly Color Red = Color.FromRgb(0xE84A5F);
    public static readonly Color Blue = Color.FromRgb(0x3D7DD8);
    public static readonly Color Yellow = Color.FromRgb(0xFFD23F);
    public static readonly Color Purple = Color.FromRgb(0x9B5DE5);
    public static readonly Color Teal = Color.FromRgb(0x2EC4B6);
    public static readonly Color Cream = Color.FromRgb(0xFFF4E0);

    /// <summary>The page camera: 16 units tall, centred on the origin.</summary>
    public static Camera MainCamera(float halfHeight = 8f, Color? background = null)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0, 0, -10);
        return cam.AddComponent<Camera>(c =>
        {
            c.orthographicSize = halfHeight;
            // A palette colour is not a compile-time constant and cannot be a default argument, so
            // null stands for Sky.
            c.backgroundColor = background ?? Sky;
        });
    }

    public static WorldText Label(string text, Vector2 at, float size = 0.42f, Color? color = null, Transform? parent = null)
    {
        var go = new GameObject("Label: " + text);
        if (parent is not null) go.transform.SetParent(parent, false);
        // The position is local: relative to the parent if one is given, otherwise to the world.
        go.transform.localPosition = new Vector3(at, 0);
        return go.AddComponent<WorldText>(t =>
        {
            t.text = text;
            t.fontSize = size;
            t.color = color ?? Ink;
            // High enough to draw over page sprites, which use small orders; a caller can still
            // change it on the returned text.
            t.sortingOrder = 100;
        });
    }

    public static void Title(string text) => Label(text, new Vector2(0, 7.2f), 0.6f, Ink);

    public static SpriteRenderer Sprite(string name, Sprite sprite, Vector2 at, int order = 0, Transform? parent = null, float rotation = 0)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(at, 0);
        go.transform.localRotation = rotation;
        return go.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = sprite;
            r.sortingOrder = order;
        });
    }

    public static float Range(float a, float b) => ERandom.Range(a, b);
}

/// <summary>Turns its object at a steady rate.</summary>
internal sealed class GallerySpin : Behaviour
{
    public float degreesPerSecond = 45f;

    /// <summary>
    /// Scaling by the frame time makes the speed independent of frame rate; -60 gives one turn in 6
    /// s, the other way round.
    /// </summary>
    protected override void Update() => transform.localRotation += degreesPerSecond * Time.deltaTime;
}

/// <summary>Swings its object left and right.</summary>
internal sealed class GallerySwing : Behaviour
{
    public Vector2 amplitude = new(1, 0);
    /// <summary>
    /// Seconds for one full swing; it must not be zero, because Update divides by it.
    /// </summary>
    public float period = 2f;
    private Vector3 _home;
    private float _t;

    /// <summary>
    /// The centre of the swing is wherever the object stands when Start runs. Update then rewrites
    /// the whole local position from it, so later moves by other code are overwritten.
    /// </summary>
    protected override void Start() => _home = transform.localPosition;

    protected override void Update()
    {
        _t += Time.deltaTime;
        // With amplitude 4 and period 6 the offset is 4 at 1.5 s, 0 at 3 s and -4 at 4.5 s.
        float s = MathF.Sin(_t * MathF.Tau / period);
        transform.localPosition = _home + new Vector3(amplitude * s, 0);
    }
}
