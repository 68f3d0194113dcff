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

    /// <summary>When above 0, the lead is on: the least share of the half view width kept ahead of the machine.</summary>
    public float leadShare;

    /// <summary>Seconds of travel at <see cref="leadSpeed"/> the lead shows ahead of the machine, as far as the width allows.</summary>
    public float leadSeconds;

    /// <summary>Full speed, in world units a second, for the lead (the machine's speed limit).</summary>
    public float leadSpeed;

    /// <summary>The least room kept behind the machine's centre, in world units, however far the lead wants to look.</summary>
    public float backMargin = 3f;

    /// <summary>How far the zoom rule opens the view at full speed.</summary>
    public const float FastZoom = 1.3f;

    private Rigidbody2D? _rb2;
    private Camera? cam;

    protected override void Start()
    {
        cam ??= GetComponent<Camera>();
        camViewSizeInit = cam?.orthographicSize ?? 5f;
        _rb2 = follow?.GetComponent<Rigidbody2D>();
    }

    public void ResetSpeed() => moveSpeed = 0f;

    protected override void FixedUpdate()
    {
        if (cam is not null)
        {
            float s = _rb2 is not null ? _rb2.velocity.Length() : 0f;
            float target = s < 3f ? camViewSizeInit * 0.7f : s < 6f ? camViewSizeInit : camViewSizeInit * FastZoom;
            float t = Math.Clamp(Time.fixedDeltaTime * cameraZoomInertia.Value, 0f, 1f);
            cam.orthographicSize += (target - cam.orthographicSize) * t;
        }
        if (follow is null || !Exists(follow) || !follow.activeInHierarchy) return;
        if (moveSpeed < maxMoveSpeed) moveSpeed += moveAcceleration;
        Lead();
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
        cam ??= GetComponent<Camera>();
        Lead();
        var here = transform.localPosition;
        transform.localPosition = new Vector3(follow.transform.position.X + xOffset, follow.transform.position.Y + yOffset, here.Z);
    }

    /// <summary>
    /// The offset ahead as a share of the view's current half width, so the machine keeps its place on
    /// the screen through the zoom: the share that shows <see cref="leadSeconds"/> of travel at full
    /// speed in the fully zoomed-out view, never under <see cref="leadShare"/> nor closer to the back
    /// edge than <see cref="backMargin"/>.
    /// </summary>
    public static float LeadShare(float viewSize, float aspect, float leastShare, float seconds, float speed, float margin)
    {
        float half = viewSize * FastZoom * aspect;
        if (half <= 0f) return leastShare;
        float most = MathF.Max(leastShare, 1f - margin / half);
        return Math.Clamp((seconds * speed - half) / half, leastShare, most);
    }

    private void Lead()
    {
        if (leadShare <= 0 || cam is null) return;
        float size = camViewSizeInit > 0 ? camViewSizeInit : cam.orthographicSize;
        xOffset = cam.orthographicSize * cam.aspect * LeadShare(size, cam.aspect, leadShare, leadSeconds, leadSpeed, backMargin);
    }
}
