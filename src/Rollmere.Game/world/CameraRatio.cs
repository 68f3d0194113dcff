namespace Pellmark;

/// <summary>
/// Fits a camera's viewport to the 640×960 design aspect: a band across a narrow window, a column
/// down a wide one, placed by the two coefficients.
/// </summary>
public sealed class CameraRatio : Behaviour
{
    /// <summary>Where a letterboxed view sits vertically: 0 bottom, 1 top.</summary>
    public float heightKoefficient = 0.5f;

    /// <summary>Where a pillarboxed view sits horizontally: 0 left, 1 right.</summary>
    public float widthKoefficient = 0.5f;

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
            scaleWidth = 1f / scaleHeight;
            _rect = new Vector4((1f - scaleWidth) * widthKoefficient, 0f, scaleWidth, 1f);
        }
        if (cam is not null) cam.rect = _rect;
    }
}
