namespace Pellmark;

/// <summary>A label that fades in and out with an image: its colour keeps its own tint and takes the image's alpha.</summary>
public sealed class TextAlpha : Behaviour
{
    public Image? img;
    public Text? text;
    public Color m_color;

    protected override void Start()
    {
        text = GetComponent<Text>();
        if (text is not null) m_color = text.color;
    }

    protected override void Update()
    {
        if (text is null || img is null) return;
        text.color = m_color with { a = img.color.a };
    }
}
