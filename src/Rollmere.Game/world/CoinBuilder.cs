namespace Pellmark;

/// <summary>The coin levels place along the track: a trigger the machine collects.</summary>
internal static class CoinBuilder
{
    public const string TemplatePath = "Collectables/Coin";

    public static void Register() => Templates.Register(nameof(CoinBuilder), TemplatePath, BuildCoin);

    private static void BuildCoin(GameObject root)
    {
        root.name = "Coin";
        root.tag = "Collectable";
        // Its own layer, which the laser's beams pass.
        int layer = LayerMask.NameToLayer("Pickups");
        if (layer >= 0) root.layer = layer;
        root.AddComponent<CircleCollider2D>(c =>
        {
            c.radius = 0.6f;
            c.isTrigger = true;
        });
        root.AddComponent<SpriteRenderer>(r =>
        {
            // An ink rim, an inner rim and a star: a coin reads as one without its colour.
            r.sprite = Sprite.Circle(1.1f, Palette.Gold, 0.1f, Palette.Ink);
            r.sortingOrder = 7;
        });
        var face = new GameObject("Face", root.transform);
        face.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = Sprite.Circle(0.74f, Palette.Gold, 0.07f, Palette.GoldDark);
            r.sortingOrder = 7;
        });
        var star = new GameObject("Star", root.transform);
        star.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = Sprite.Polygon(ZombieArt.Star(0.28f, 0.12f, 5), Palette.GoldDark);
            r.sortingOrder = 8;
        });
        var shine = new GameObject("Shine", root.transform);
        shine.transform.localPosition = new Vector3(-0.1f, 0.1f, 0);
        shine.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = Sprite.RoundedRect(new Vector2(0.18f, 0.56f), 0.09f, Color.white.WithAlpha(0.75f));
            r.sortingOrder = 8;
        });
        root.AddComponent<Collectable>();
    }
}
