namespace Pellmark;

/// <summary>
/// Tells the player, once per launch, that progress is not being saved: the saves come from a newer Rollmere, and
/// this one only reads them so that going back a version never loses what the newer one stored.
/// </summary>
public sealed class SavesOffNotice : Behaviour
{
    /// <summary>Seconds the notice stays up.</summary>
    public float showFor = 10f;

    private static bool _shown;

    static SavesOffNotice() => AppRuntime.RegisterReset(static () => _shown = false);

    /// <summary>Adds the notice to the garage when the saves are read-only and it has not been shown this launch.</summary>
    public static void AddTo(Transform garage)
    {
        if (!SettingsStore.isReadOnly || _shown) return;
        _shown = true;
        var rt = UiKit.At("Saves Off", garage, new Vector2(0.5f, 0), new Vector2(0, 84), new Vector2(600, 84));
        UiKit.Panel(rt, Palette.Purple, 22f, 4f);
        UiKit.Headline(UiKit.At("Title", rt.transform, new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(580, 36)), "PROGRESS IS NOT BEING SAVED", 26, Color.white, TextAnchor.MiddleCenter, 3f);
        UiKit.Label(UiKit.At("Why", rt.transform, new Vector2(0.5f, 0), new Vector2(0, 46), new Vector2(580, 30)), "Your saves are from a newer Rollmere; this one only reads them.", 20, Color.white);
        rt.gameObject.AddComponent<SavesOffNotice>();
    }

    protected override void Update()
    {
        showFor -= Time.unscaledDeltaTime;
        if (showFor <= 0f) gameObject.SetActive(false);
    }
}
