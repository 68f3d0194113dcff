namespace Pellmark;

/// <summary>Small builders for the screens' flat, outlined look: panels, labels with a shadow, buttons, bars.</summary>
internal static class UiKit
{
    public static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size, Vector2? pivot = null)
        => RectTransform.Create(name, parent, anchorMin, anchorMax, pos, size, pivot);

    /// <summary>An element centred on a point of its parent (anchor and pivot there).</summary>
    public static RectTransform At(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size)
        => RectTransform.Create(name, parent, anchor, anchor, pos, size, anchor);

    public static RectTransform Fill(string name, Transform parent) => RectTransform.Create(name, parent, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

    public static Image Panel(RectTransform rt, Color color, float radius = 20f, float outline = 4f, bool raycast = false)
        => rt.gameObject.AddComponent<Image>(im =>
        {
            im.color = color;
            im.shape = radius > 0 ? ImageShape.RoundedRectangle : ImageShape.Rectangle;
            im.cornerRadius = radius;
            im.outlineWidth = outline;
            im.outlineColor = Palette.Ink;
            im.raycastTarget = raycast;
        });

    public static Image Picture(RectTransform rt, IUISprite sprite, bool raycast = false)
        => rt.gameObject.AddComponent<Image>(im =>
        {
            im.sprite = sprite;
            im.raycastTarget = raycast;
        });

    public static Text Label(RectTransform rt, string text, int size, Color color, TextAnchor align = TextAnchor.MiddleCenter)
        => rt.gameObject.AddComponent<Text>(t =>
        {
            t.text = text;
            t.fontSize = size;
            t.color = color;
            t.alignment = align;
            t.raycastTarget = false;
        });

    /// <summary>A label with a dark drop shadow behind it, the game's headline style; returns the front label.</summary>
    public static Text Headline(RectTransform rt, string text, int size, Color color, TextAnchor align = TextAnchor.MiddleCenter, float shadow = 4f)
    {
        var back = Rect("Shadow", rt.transform, Vector2.Zero, Vector2.One, new Vector2(0, shadow), Vector2.Zero);
        var s = Label(back, text, size, Palette.Ink, align);
        var front = Label(Fill("Text", rt.transform), text, size, color, align);
        rt.gameObject.AddComponent<ShadowedText>(st =>
        {
            st.front = front;
            st.back = s;
        });
        return front;
    }

    /// <summary>A chunky button with a darker lip under it and a caption; the object carries the name scripts look for.</summary>
    public static Button Button(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, Color face, Color lip, string caption, int fontSize, Action onClick)
    {
        // The element itself is the darker lip; the face sits on it, a little higher.
        var rt = At(name, parent, anchor, pos, size);
        Panel(rt, lip, size.Y * 0.3f, 4f, raycast: true);
        var faceRt = Rect("Face", rt.transform, Vector2.Zero, Vector2.One, new Vector2(0, -3), new Vector2(0, -6));
        var img = Panel(faceRt, face, size.Y * 0.3f, 4f);
        var label = Rect("Caption", rt.transform, Vector2.Zero, Vector2.One, new Vector2(0, -3), new Vector2(-16, -6));
        Headline(label, caption, fontSize, Color.white, TextAnchor.MiddleCenter, 3f);
        var b = rt.gameObject.AddComponent<Button>(bt => bt.targetGraphic = img);
        b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>A raised plate: a darker lip with the face on it, the face <paramref name="lift"/> units higher.</summary>
    public static RectTransform Plate(RectTransform rt, Color face, Color lip, float radius, float lift)
    {
        Panel(rt, lip, radius, 5f);
        var faceRt = Rect("Face", rt.transform, Vector2.Zero, Vector2.One, new Vector2(0, -lift * 0.5f), new Vector2(0, -lift));
        Panel(faceRt, face, radius, 5f);
        return faceRt;
    }

    public static Slider Bar(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, Color fill, Color back)
    {
        var rt = At(name, parent, anchor, pos, size);
        Panel(rt, back, size.Y * 0.5f, 4f);
        var area = Rect("Fill Area", rt.transform, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-10, -10));
        var fillRt = Rect("Fill", area.transform, Vector2.Zero, new Vector2(0.5f, 1f), Vector2.Zero, Vector2.Zero);
        Panel(fillRt, fill, (size.Y - 10) * 0.5f, 0f);
        var shine = Rect("Shine", fillRt.transform, new Vector2(0, 0.55f), new Vector2(1, 0.85f), Vector2.Zero, new Vector2(-12, 0));
        Panel(shine, Color.white.WithAlpha(0.35f), 4f, 0f);
        return rt.gameObject.AddComponent<Slider>(s =>
        {
            s.fillRect = fillRt;
            s.interactable = false;
            s.SetValueWithoutNotify(0f);
        });
    }
}

/// <summary>Keeps a headline's shadow showing the same text as its face.</summary>
public sealed class ShadowedText : Behaviour
{
    public Text front = null!;
    public Text back = null!;

    protected override void LateUpdate()
    {
        if (back.text != front.text) back.text = front.text;
        back.enabled = front.enabled;
    }
}
