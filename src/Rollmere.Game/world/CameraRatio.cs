namespace Pellmark;

/// <summary>
/// Fits a camera's viewport to the 640×960 design aspect: a band across a narrow window, placed by
/// the two coefficients. A wide window shows more of the world sideways, up to
/// <see cref="widestAspect"/> (as far as the sky is painted); only a wider one gets a column.
/// </summary>
public sealed class CameraRatio : Behaviour
{
    /// <summary>Where a letterboxed view sits vertically: 0 bottom, 1 top.</summary>
    public float heightKoefficient = 0.5f;

    /// <summary>Where a pillarboxed view sits horizontally: 0 left, 1 right.</summary>
    public float widthKoefficient = 0.5f;

    /// <summary>The widest view, width over height; at or below the design aspect, a wide window gets the design column.</summary>
    public float widestAspect = SkyPainter.WidestAspect;

    public float WIDTH = 640f;
    public float HEIGHT = 960f;
    public Camera? cam;
    public float targetAspect;
    public float windowAspect;
    public float scaleHeight;
    public float scaleWidth;

    /// <summary>The viewport (x, y, width, height as fractions of the window, y from the bottom).</summary>
    public Vector4 _rect;

    protected override void Start()
    {
        cam ??= GetComponent<Camera>() ?? Camera.main;
    }

    protected override void Update()
    {
        targetAspect = WIDTH / HEIGHT;
        windowAspect = Camera.screenWidth / (float)Camera.screenHeight;
        scaleHeight = windowAspect / targetAspect;
        if (scaleHeight < 1f)
        {
            _rect = new Vector4(0f, (1f - scaleHeight) * heightKoefficient, 1f, scaleHeight);
        }
        else
        {
            // The view keeps its height and grows sideways: the ground and sky fill the window, and the
            // HUD's corners sit over the world rather than over bars.
            float widest = MathF.Max(widestAspect, targetAspect);
            scaleWidth = MathF.Min(1f, widest / windowAspect);
            _rect = new Vector4((1f - scaleWidth) * widthKoefficient, 0f, scaleWidth, 1f);
        }
        if (cam is not null) cam.rect = _rect;
    }
}
