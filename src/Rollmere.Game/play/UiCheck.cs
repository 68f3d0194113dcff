namespace Pellmark;

/// <summary>One visible label: the name of its control (or its own), its text, where its text lies and its box, in window pixels.</summary>
public readonly record struct TextBox(string name, string text, UIRect drawn, UIRect box, Text label);

/// <summary>
/// Finds the labels a player can see and what is wrong with them: text past its box (spilled or cut),
/// two texts on top of each other, text off the window. Labels in a scrolling list count only while the
/// list shows them whole (scrolled out of view is the list's business).
/// </summary>
public static class UiCheck
{
    /// <summary>How far a text may pass its box, in window pixels, before it counts (antialiasing and rounding).</summary>
    public const float Slack = 1.5f;

    public static List<TextBox> Visible(GameObject? root = null)
    {
        var list = new List<TextBox>();
        foreach (var t in EngineObject.FindObjectsOfType<Text>())
        {
            if (!t.isActiveAndEnabled || string.IsNullOrWhiteSpace(t.text) || t.color.a <= 0.01f || t.gameObject.name == "Shadow") continue;
            var rt = t.rectTransform;
            if (rt.canvas is null || rt.canvas.isWorldSpace) continue;
            if (root is not null && !IsUnder(t.transform, root.transform)) continue;
            if (Faded(t.transform)) continue;
            var box = rt.screenRect;
            if (box.width <= 0 || box.height <= 0) continue;
            if (MaskedAway(t.transform, box)) continue;
            list.Add(new TextBox(NameOf(t), t.text, t.drawnRect, box, t));
        }
        return list;
    }

    /// <summary>The faults among <paramref name="texts"/>, one line each; none for a clean screen.</summary>
    public static List<string> Faults(List<TextBox> texts, float screenWidth, float screenHeight)
    {
        var faults = new List<string>();
        foreach (var t in texts)
        {
            var d = t.drawn;
            var b = t.box;
            if (d.x < b.x - Slack || d.xMax > b.xMax + Slack || d.y < b.y - Slack || d.yMax > b.yMax + Slack)
                faults.Add($"{t.name} \"{Short(t.text)}\" spills its box: text {R(d)} in {R(b)}");
            if (d.x < -Slack || d.y < -Slack || d.xMax > screenWidth + Slack || d.yMax > screenHeight + Slack)
                faults.Add($"{t.name} \"{Short(t.text)}\" runs off the window: {R(d)}");
        }
        for (int i = 0; i < texts.Count; i++)
            for (int j = i + 1; j < texts.Count; j++)
            {
                var a = texts[i].drawn;
                var c = texts[j].drawn;
                float w = MathF.Min(a.xMax, c.xMax) - MathF.Max(a.x, c.x);
                float h = MathF.Min(a.yMax, c.yMax) - MathF.Max(a.y, c.y);
                if (w > Slack && h > Slack)
                    faults.Add($"{texts[i].name} \"{Short(texts[i].text)}\" and {texts[j].name} \"{Short(texts[j].text)}\" overlap: {R(a)} and {R(c)}");
            }
        return faults;
    }

    private static bool IsUnder(Transform t, Transform root)
    {
        for (var p = t; p is not null; p = p.parent)
            if (p == root) return true;
        return false;
    }

    private static bool Faded(Transform t)
    {
        for (var p = t; p is not null; p = p.parent)
            if (p.gameObject.GetComponent<CanvasGroup>() is { } g && g.alpha <= 0.01f) return true;
        return false;
    }

    private static bool MaskedAway(Transform t, UIRect box)
    {
        for (var p = t.parent; p is not null; p = p.parent)
            if (p.gameObject.GetComponent<RectMask2D>() is not null)
            {
                var m = RectTransform.Of(p.gameObject).screenRect;
                return box.x < m.x - Slack || box.xMax > m.xMax + Slack || box.y < m.y - Slack || box.yMax > m.yMax + Slack;
            }
        return false;
    }

    /// <summary>The control a label belongs to, else the label's own object, past the generic names of the kit.</summary>
    public static string NameOf(Text t)
    {
        for (var p = t.transform; p is not null; p = p.parent)
            if (p.gameObject.GetComponent<Selectable>() is not null) return p.gameObject.name;
        var own = t.transform;
        while (own.parent is not null && own.gameObject.name is "Text" or "Caption" or "Label" or "Line" or "Face")
            own = own.parent;
        return own.gameObject.name;
    }

    private static string Short(string s)
    {
        s = s.Replace("\n", " ");
        return s.Length <= 40 ? s : s[..40] + "…";
    }

    private static string R(UIRect r) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({r.x:F0},{r.y:F0} {r.width:F0}x{r.height:F0})");
}
