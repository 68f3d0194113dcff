namespace Pellmark;

/// <summary>Builds the garage's analytics switch, the same size as the sound button and just left of it.</summary>
internal static class AnalyticsButton
{
    public const float Gap = 12f;

    public static Button BuildBeside(RectTransform sound)
    {
        var size = sound.sizeDelta;
        var rt = RectTransform.Create("Analytics", sound.transform.parent, sound.anchorMin, sound.anchorMin,
            sound.anchoredPosition - new Vector2(size.X + Gap, 0), size, sound.pivot);
        var picture = UiKit.Picture(rt, AnalyticsIcon.On, raycast: true);
        var toggle = rt.gameObject.AddComponent<AnalyticsToggle>(t => t.picture = picture);
        var button = rt.gameObject.AddComponent<Button>(b => b.targetGraphic = picture);
        button.onClick.AddListener(toggle.Toggle);
        return button;
    }
}
