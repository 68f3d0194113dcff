using Rollmere.Engine.Tests.Core;

namespace Rollmere.Engine.Tests.Physics;

public sealed class LayerSetupTests : EngineTest
{
    [Fact]
    public void A_setup_names_layers_and_clears_the_pairs_it_lists()
    {
        LayerSetup.Apply("""
            { "layers": { "8": "Zombies", "9": "ZombieConnected" },
              "ignore": [["Zombies", "ZombieConnected"], ["ZombieConnected", "ZombieConnected"]] }
            """, "test");
        Assert.Equal(8, LayerMask.NameToLayer("Zombies"));
        Assert.True(Physics2D.GetIgnoreLayerCollision(8, 9));
        Assert.True(Physics2D.GetIgnoreLayerCollision(9, 8));
        Assert.True(Physics2D.GetIgnoreLayerCollision(9, 9));
        Assert.False(Physics2D.GetIgnoreLayerCollision(8, 8));
        Assert.False(Physics2D.GetIgnoreLayerCollision(0, 9));
    }

    [Theory]
    [InlineData("{ broken", "not valid JSON")]
    [InlineData("[]", "expected an object")]
    [InlineData("""{ "layers": { "40": "Far" } }""", "layers.\"40\"")]
    [InlineData("""{ "layers": { "8": "" } }""", "expected a layer name")]
    [InlineData("""{ "ignore": [["Default"]] }""", "ignore[0]: expected two layer names")]
    [InlineData("""{ "layers": { "8": "Zombies" }, "ignore": [["Zombies", "Nobody"]] }""", "ignore[0]: no layer named \"Nobody\"")]
    public void A_wrong_setup_is_refused_whole_with_the_place_named(string json, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => LayerSetup.Apply(json, "layers.json"));
        Assert.StartsWith("layers.json: ", e.Message);
        Assert.Contains(expected, e.Message);
        Assert.Equal(-1, LayerMask.NameToLayer("Zombies"));
        for (int a = 0; a < 32; a++) Assert.Equal(~0, Physics2D.GetLayerCollisionMask(a));
    }

    [Fact]
    public void The_games_layer_file_loads()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "Rollmere.Game", "data", "layers.json");
        LayerSetup.ApplyFile(path);
        foreach (var name in new[] { "Zombies", "ZombieConnected", "Player", "Weapons" })
            Assert.True(LayerMask.NameToLayer(name) >= 8, name);
    }
}
