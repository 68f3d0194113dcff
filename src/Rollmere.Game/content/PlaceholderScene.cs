/*
 * Builds a small scene from code: a camera, a ground square and a hexagon that turns. Spinner
 * changes only the transform's rotation each frame, and HexagonShape works out its corners from
 * position and rotation whenever Submit is called, so the turn shows without any link between the
 * two components.
 */
namespace Pellmark;

/// <summary>A stand-in scene until the game's own is built: a camera and a spinning outlined hexagon.</summary>
public static class PlaceholderScene
{
    public static void Build()
    {
        var cam = new GameObject("Main Camera");
        cam.tag = "MainCamera";
        cam.transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>(c =>
        {
            c.orthographicSize = 6f;
            c.backgroundColor = Color.FromRgb(0x7EC8F0);
        });

        var ground = new GameObject("Ground");
        ground.AddComponent<HexagonShape>(h =>
        {
            h.sides = 4;
            h.radius = 9f;
            h.fill = Color.FromRgb(0x5DBB63);
            h.sortingOrder = -1;
        });
        ground.transform.position = new Vector3(0, -10.5f, 0);
        // With four sides the corners start at 0 degrees, a diamond; 45 degrees makes the top
        // flat. It then lies 9 * cos 45, about 6.36, above the centre, at a y of about -4.14.
        ground.transform.rotation = 45f;

        var hex = new GameObject("Machine");
        hex.AddComponent<HexagonShape>(h =>
        {
            h.radius = 2f;
            h.fill = Color.FromRgb(0xF2A541);
        });
        hex.AddComponent<Spinner>(s => s.degreesPerSecond = -90f);
    }
}

/// <summary>Turns its object at a steady rate (negative is clockwise).</summary>
public sealed class Spinner : Behaviour
{
    public float degreesPerSecond = 90f;

    protected override void Update() => transform.rotation += degreesPerSecond * Time.deltaTime;
}

/// <summary>A filled regular polygon with a dark outline, in the game's flat look.</summary>
public sealed class HexagonShape : Renderer
{
    public int sides = 6;
    public float radius = 1f;
    public Color fill = Color.white;
    public Color outline = Color.FromRgb(0x2B2D42);
    public float outlineWidth = 0.12f;

    private Vector2[] _points = Array.Empty<Vector2>();

    public override void Submit(DrawList list)
    {
        // The buffer is kept between calls and replaced only when the number of sides changes.
        if (_points.Length != sides) _points = new Vector2[sides];
        for (int i = 0; i < sides; i++)
        {
            // Float arithmetic keeps the fraction for side counts that don't divide 360.
            float a = (transform.rotation + 360f * i / sides) * Mathf.Deg2Rad;
            _points[i] = transform.position.ToVector2() + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        list.FillConvex(_points, fill, sortingLayer, sortingOrder);
        list.Outline(_points, true, outlineWidth, outline, sortingLayer, sortingOrder);
    }
}
