namespace Pellmark;

/// <summary>
/// Keeps the machine's floating hit points out of the way: hidden in the garage, once the machine is
/// destroyed, and wherever the number would overlap a piece of the HUD (it repeats the HUD's own).
/// </summary>
public sealed class FloatingLabel : Behaviour
{
    /// <summary>The drawn faces of the number.</summary>
    public Text[] faces = Array.Empty<Text>();

    private bool _show;

    /// <summary>True while the number shows this frame.</summary>
    public bool shown => _show && gameObject.activeInHierarchy;

    protected override void OnDisable() => _show = false;

    protected override void LateUpdate()
    {
        bool show = ShouldShow();
        _show = show;
        foreach (var f in faces)
            if (f.enabled != show) f.enabled = show;
    }

    private bool ShouldShow()
    {
        var gc = GameController.instance;
        if (gc is null) return true;
        if (gc.gameState is GameController.State.MainMenu or GameController.State.GameOver) return false;
        var machine = gc.boulder;
        if (machine is null || !machine.activeInHierarchy) return false;
        if (machine.GetComponent<Boulder>() is { } b && b.dead.Value) return false;
        return !OverHud(gc.screenInGame);
    }

    private bool OverHud(GameObject? hud)
    {
        if (hud is null || !hud.activeInHierarchy || faces.Length == 0) return false;
        var label = faces[0].GetComponent<RectTransform>();
        if (label is null) return false;
        var r = label.screenRect;
        foreach (var piece in HudPieces(hud))
            if (Overlap(r, piece)) return true;
        return false;
    }

    /// <summary>The HUD's visible pieces on the screen: the screen's shown children, less those faded out and full-screen frames.</summary>
    public static IEnumerable<UIRect> HudPieces(GameObject hud)
    {
        for (int i = 0; i < hud.transform.childCount; i++)
        {
            var child = hud.transform.GetChild(i);
            if (!child.gameObject.activeInHierarchy) continue;
            if (child.gameObject.GetComponent<CanvasGroup>() is { alpha: <= 0f }) continue;
            if (child.gameObject.GetComponent<RectTransform>() is not { } rt) continue;
            var r = rt.screenRect;
            // A holder over most of the screen is a layout frame, not a piece one could cover.
            if (r.width * r.height > 0.5f * Camera.screenWidth * Camera.screenHeight) continue;
            yield return r;
        }
    }

    public static bool Overlap(in UIRect a, in UIRect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;
}
