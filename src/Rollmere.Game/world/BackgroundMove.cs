namespace Pellmark;

/// <summary>A parallax layer: it slides against the camera at one twentieth of the camera's travel.</summary>
public sealed class BackgroundMove : Behaviour
{
    public const float Parallax = 0.05f;

    public Vector3 initCamPos;
    public Vector3 initPos;

    protected override void Start()
    {
        initCamPos = Camera.main?.transform.position ?? Vector3.Zero;
        initPos = transform.localPosition;
    }

    protected override void Update()
    {
        var cam = Camera.main;
        if (cam is null) return;
        transform.localPosition = initPos - (cam.transform.position - initCamPos) * Parallax;
    }
}
