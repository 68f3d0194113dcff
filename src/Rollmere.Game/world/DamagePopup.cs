namespace Pellmark;

/// <summary>
/// Puts the damage pop-up over the machine: it starts <see cref="lift"/> canvas units above the
/// machine's place on the screen and rises by <see cref="rise"/> times the animation's progress.
/// </summary>
public sealed class DamagePopup : Behaviour
{
    /// <summary>Canvas units above the machine's centre where the number appears.</summary>
    public float lift = 110f;

    /// <summary>Canvas units the number climbs over its pop.</summary>
    public float rise = 60f;

    /// <summary>Progress of the pop, 0 to 1, written by its animation.</summary>
    public float progress;

    private RectTransform? _rect;

    protected override void Awake() => _rect = GetComponent<RectTransform>();

    protected override void LateUpdate()
    {
        var machine = GameController.instance?.boulder;
        var cam = Camera.main;
        if (_rect is null || machine is null || cam is null) return;
        var at = cam.WorldToScreenPoint(machine.transform.position);
        float k = _rect.scaleFactor > 0 ? _rect.scaleFactor : 1f;
        var fromCentre = (new Vector2(at.X, at.Y) - new Vector2(Camera.screenWidth, Camera.screenHeight) * 0.5f) / k;
        _rect.anchoredPosition = fromCentre + new Vector2(0, -lift - rise * progress);
        // Never under a piece of the HUD: below it instead.
        var hud = transform.parent?.gameObject;
        if (hud is null) return;
        for (int pass = 0; pass < 3; pass++)
        {
            var r = _rect.screenRect;
            bool moved = false;
            foreach (var piece in FloatingLabel.HudPieces(hud))
            {
                if (piece == r || !FloatingLabel.Overlap(r, piece)) continue;
                _rect.anchoredPosition += new Vector2(0, (piece.yMax - r.y) / k);
                moved = true;
                break;
            }
            if (!moved) break;
        }
    }
}
