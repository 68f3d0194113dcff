namespace Pellmark;

/// <summary>
/// Keeps the game camera on the machine and zooms out with its speed. It moves the camera inside
/// its rig, so the rig's shake shows on top of the follow.
/// </summary>
public sealed class CameraFollow : Behaviour
{
    public GameObject? follow;
    public float moveSpeed;
    public float maxMoveSpeed = 0.3f;
    public float moveAcceleration = 0.0000005f;
    public float xOffset;
    public float yOffset;
    public FloatReference cameraZoomInertia = FloatReference.Constant(1.5f);
    public float camViewSizeInit;

    /// <summary>When above 0, the share of the half view width kept ahead of the machine (wide windows look further).</summary>
    public float leadShare;

    private Rigidbody2D? _rb2;
    private Camera? cam;

    protected override void Start()
    {
        cam = GetComponent<Camera>();
        camViewSizeInit = cam?.orthographicSize ?? 5f;
        _rb2 = follow?.GetComponent<Rigidbody2D>();
    }

    public void ResetSpeed() => moveSpeed = 0f;

    protected override void FixedUpdate()
    {
        if (cam is not null)
        {
            float s = _rb2 is not null ? _rb2.velocity.Length() : 0f;
            float target = s < 3f ? camViewSizeInit * 0.7f : s < 6f ? camViewSizeInit : camViewSizeInit * 1.3f;
            float t = Math.Clamp(Time.fixedDeltaTime * cameraZoomInertia.Value, 0f, 1f);
            cam.orthographicSize += (target - cam.orthographicSize) * t;
        }
        if (follow is null || !Exists(follow) || !follow.activeInHierarchy) return;
        if (moveSpeed < maxMoveSpeed) moveSpeed += moveAcceleration;
        if (leadShare > 0 && cam is not null) xOffset = cam.orthographicSize * cam.aspect * leadShare;
        var here = transform.localPosition;
        var want = new Vector3(follow.transform.position.X + xOffset, follow.transform.position.Y + yOffset, here.Z);
        var d = want - here;
        float len = d.Length();
        transform.localPosition = len <= moveSpeed ? want : here + d / len * moveSpeed;
    }

    /// <summary>Puts the camera on its target at once (a new scene starts framed).</summary>
    public void Snap()
    {
        if (follow is null) return;
        if (leadShare > 0 && cam is not null) xOffset = cam.orthographicSize * cam.aspect * leadShare;
        var here = transform.localPosition;
        transform.localPosition = new Vector3(follow.transform.position.X + xOffset, follow.transform.position.Y + yOffset, here.Z);
    }
}
