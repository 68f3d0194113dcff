using System.Text.Json;

namespace Pellmark;

/// <summary>
/// Writes every active UI element that takes pointer hits (drop targets included) as JSON, with
/// its rectangle in window pixels from the top-left, so a script can find and drive the controls;
/// and every visible text with the rectangle its letters cover and its box, so a script can tell a
/// text that spills its box or lies on another.
/// </summary>
public static class UiDump
{
    public static void Write(string path)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("controls");
            foreach (var graphic in EngineObject.FindObjectsOfType<Graphic>())
            {
                if (!graphic.raycastTarget || !graphic.isActiveAndEnabled || !TakesPointer(graphic.gameObject)) continue;
                var go = graphic.gameObject;
                var r = graphic.rectTransform.screenRect;
                w.WriteStartObject();
                w.WriteString("name", go.name);
                w.WriteString("text", TextOf(go));
                w.WriteStartObject("rect");
                w.WriteNumber("x", MathF.Round(r.x, 1));
                w.WriteNumber("y", MathF.Round(r.y, 1));
                w.WriteNumber("width", MathF.Round(r.width, 1));
                w.WriteNumber("height", MathF.Round(r.height, 1));
                w.WriteEndObject();
                w.WriteBoolean("visible", Visible(go, r));
                w.WriteBoolean("interactable", Interactable(go));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            WriteTexts(w, UiCheck.Visible());
            w.WriteEndObject();
        }
        string? dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, buffer.ToArray());
    }

    /// <summary>The "texts" array: name (its control's, or its own), text, drawn and box rectangles.</summary>
    public static void WriteTexts(Utf8JsonWriter w, List<TextBox> texts)
    {
        w.WriteStartArray("texts");
        foreach (var t in texts)
        {
            w.WriteStartObject();
            w.WriteString("name", t.name);
            w.WriteString("text", t.text);
            WriteRect(w, "drawn", t.drawn);
            WriteRect(w, "box", t.box);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    private static void WriteRect(Utf8JsonWriter w, string name, UIRect r)
    {
        w.WriteStartObject(name);
        w.WriteNumber("x", MathF.Round(r.x, 1));
        w.WriteNumber("y", MathF.Round(r.y, 1));
        w.WriteNumber("width", MathF.Round(r.width, 1));
        w.WriteNumber("height", MathF.Round(r.height, 1));
        w.WriteEndObject();
    }

    private static bool TakesPointer(GameObject go)
        => go.GetComponent<IPointerClickHandler>() is not null || go.GetComponent<IPointerDownHandler>() is not null
            || go.GetComponent<IDropHandler>() is not null || go.GetComponent<IBeginDragHandler>() is not null;

    private static string TextOf(GameObject go)
    {
        // A headline keeps its face under "Text"; the shadow copy says the same.
        foreach (var t in go.GetComponentsInChildren<Text>())
            if (t.gameObject.name != "Shadow" && t.text.Length > 0 && t.color.a > 0) return t.text;
        return "";
    }

    private static bool Visible(GameObject go, UIRect r)
    {
        // Partial overlap counts as visible: x = -50 with width 60 passes (xMax 10), with width 50
        // it fails (xMax 0).
        if (r.width <= 0 || r.height <= 0 || r.xMax <= 0 || r.yMax <= 0 || r.x >= Camera.screenWidth || r.y >= Camera.screenHeight) return false;
        for (var t = go.transform; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<CanvasGroup>() is { } g && g.alpha <= 0) return false;
        return true;
    }

    private static bool Interactable(GameObject go)
    {
        for (var t = go.transform; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<CanvasGroup>() is { } g && (!g.interactable || !g.blocksRaycasts)) return false;
        // An object without a Selectable, such as a plain drop target, counts as interactable once
        // its groups allow it.
        return go.GetComponent<Selectable>() is not { } s || s.IsInteractable();
    }
}
