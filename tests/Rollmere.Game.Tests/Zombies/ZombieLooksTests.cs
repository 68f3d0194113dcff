using System.Globalization;
using System.Numerics;

namespace Rollmere.Game.Tests.Zombies;

/// <summary>Every zombie kind can be told from every other without its colours: by its parts' shapes and outlines.</summary>
public sealed class ZombieLooksTests : FreshApp
{
    /// <summary>What a kind looks like with the colours taken away: each picture's part, shape, corner count and outline.</summary>
    private static string Silhouette(GameObject zombie)
    {
        var parts = new List<string>();
        foreach (var r in zombie.GetComponentsInChildren<SpriteRenderer>(true))
        {
            var s = r.sprite;
            if (s is null) continue;
            string texture = s.texture is null ? "" : $" texture {s.texture.width}x{s.texture.height}";
            // The root is named after its kind; that is not something a player sees.
            string part = r.gameObject == zombie ? "torso" : r.gameObject.name;
            parts.Add($"{part}: {s.shape} {s.points.Length} outline {s.outlineWidth.ToString("F3", CultureInfo.InvariantCulture)}{texture}");
        }
        parts.Sort(StringComparer.Ordinal);
        return string.Join("\n", parts);
    }

    [Fact]
    public void No_two_kinds_differ_by_colour_alone()
    {
        LayerSetup.ApplyFile(Path.Combine(AppContext.BaseDirectory, "data", "layers.json"));
        ZombieBuilder.RegisterAll();
        var kinds = Enum.GetValues<Zombie.ZombieType>();
        var looks = new Dictionary<Zombie.ZombieType, string>();
        for (int i = 0; i < kinds.Length; i++)
            looks[kinds[i]] = Silhouette(Templates.Instantiate("Zombies/" + kinds[i], new Vector3(i * 10f, 0, 0)));
        foreach (var a in kinds)
            foreach (var b in kinds)
                if (a < b) Assert.True(looks[a] != looks[b], $"{a} and {b} differ only by colour:\n{looks[a]}");
    }

    [Theory]
    [InlineData(Zombie.ZombieType.Soft, "Double Rim")]
    [InlineData(Zombie.ZombieType.Friend, "Dashed Rim")]
    [InlineData(Zombie.ZombieType.Circle, "Dashed Rim")]
    [InlineData(Zombie.ZombieType.Crawling, "Ridge")]
    public void The_kinds_own_rims_ride_on_the_body_they_mark(Zombie.ZombieType kind, string part)
    {
        LayerSetup.ApplyFile(Path.Combine(AppContext.BaseDirectory, "data", "layers.json"));
        ZombieBuilder.RegisterAll();
        var z = Templates.Instantiate("Zombies/" + kind, Vector3.Zero);
        var mark = z.GetComponentsInChildren<SpriteRenderer>(true).Single(r => r.gameObject.name == part);
        // A picture without a body of its own: it follows the head (or the torso) and takes no hits.
        Assert.Null(mark.GetComponent<Rigidbody2D>());
        Assert.Null(mark.GetComponent<Collider2D>());
        var owner = mark.transform.parent!.gameObject;
        Assert.True(owner == z || owner.name == "z_head", $"{part} rides on {owner.name}");
        Assert.NotNull(owner.GetComponent<Rigidbody2D>());
    }
}
