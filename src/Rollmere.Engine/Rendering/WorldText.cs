using System.Numerics;

namespace Rollmere.Engine;

/// <summary>A line of text placed in the world, centred vertically on its object's position.</summary>
public sealed class WorldText : Renderer
{
    public string text = "";
    /// <summary>Letter height in world units, scaled by the object's scale.</summary>
    public float fontSize = 0.5f;
    public Color color = Color.white;
    public TextAlign alignment = TextAlign.Center;
    /// <summary>An offset copy drawn underneath in this colour, for legibility over busy ground; clear for none.</summary>
    public Color shadowColor = Color.clear;
    public Vector2 shadowOffset = new(0.04f, -0.04f);

    public override void Submit(DrawList list)
    {
        if (string.IsNullOrEmpty(text) || color.a <= 0f) return;
        var p = transform.position.ToVector2();
        var s = transform.lossyScale;
        float size = fontSize * MathF.Abs(s.Y);
        if (shadowColor.a > 0f)
            list.Text(text, p + shadowOffset * size, size, shadowColor with { a = shadowColor.a * color.a }, alignment, sortingLayer, sortingOrder);
        list.Text(text, p, size, color, alignment, sortingLayer, sortingOrder);
    }
}
