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
        // Over the top of the weapon panel, where it covers nothing the player needs in its few seconds.
        var rt = UiKit.At("Saves Off", garage, new Vector2(0.5f, 0), new Vector2(0, 436), new Vector2(592, 96));
        UiKit.Panel(rt, Palette.Purple, 22f, 4f);
        UiKit.Headline(UiKit.At("Title", rt.transform, new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(572, 38)), "PROGRESS IS NOT BEING SAVED", 28, Color.white, TextAnchor.MiddleCenter, 3f);
        UiKit.Label(UiKit.At("Why", rt.transform, new Vector2(0.5f, 0), new Vector2(0, 54), new Vector2(572, 30)), "These saves are from a newer Rollmere.", 22, Color.white);
        rt.gameObject.AddComponent<SavesOffNotice>();
    }

    protected override void Update()
    {
        showFor -= Time.unscaledDeltaTime;
        if (showFor <= 0f) gameObject.SetActive(false);
    }
}
