/*
 * Checks how layer names and collision exceptions are read from JSON and applied to LayerMask and
 * Physics2D. Good input must take effect exactly as listed. Bad input must raise
 * InvalidDataException with the source name and the place of the error, and leave the layer tables
 * as they were. Both classes follow that pattern: the first covers malformed data, the second data
 * that contradicts itself or the engine's own layers.
 */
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
        // A pair counts in both directions though it is listed once. A layer ignores itself only
        // when paired with itself, as 9 is and 8 is not.
        Assert.True(Physics2D.GetIgnoreLayerCollision(9, 8));
        Assert.True(Physics2D.GetIgnoreLayerCollision(9, 9));
        Assert.False(Physics2D.GetIgnoreLayerCollision(8, 8));
        Assert.False(Physics2D.GetIgnoreLayerCollision(0, 9));
    }

    /// <summary>
    /// In the last row the layers part is valid and only the ignore part fails, so names applied
    /// before the pairs were checked would show up below.
    /// </summary>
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
        // -1 means that no layer has the name. A mask of ~0 has all 32 bits set, so the layer
        // still collides with all others.
        Assert.Equal(-1, LayerMask.NameToLayer("Zombies"));
        for (int a = 0; a < 32; a++) Assert.Equal(~0, Physics2D.GetLayerCollisionMask(a));
    }

    [Fact]
    public void The_games_layer_file_loads()
    {
        // Climbs five folders from the test's output directory to the repository root, so the path
        // depends on that folder depth.
        var path = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "Rollmere.Game", "data", "layers.json");
        LayerSetup.ApplyFile(path);
        // An unknown name gives -1 and fails the same check as a name placed below 8.
        foreach (var name in new[] { "Zombies", "ZombieConnected", "Player", "Weapons" })
            Assert.True(LayerMask.NameToLayer(name) >= 8, name);
    }
}

/// <summary>Layer data that contradicts itself stops start-up like any other wrong game data, and applies nothing.</summary>
public sealed class LayerContradictionTests : EngineTest
{
    /// <summary>
    /// Each row starts with a valid layer 8, so a half-applied setup would leave "Zombies" behind.
    /// The later rows show that a key must be plain ASCII digits without sign, space, leading zero
    /// or fraction.
    /// </summary>
    [Theory]
    [InlineData("""{ "layers": { "8": "Zombies", "9": "Zombies" } }""", "layers.\"9\": the name \"Zombies\" is already layer 8")]
    [InlineData("""{ "layers": { "8": "Zombies", "8": "Player" } }""", "layers.\"8\": layer 8 is named twice")]
    [InlineData("""{ "layers": { "8": "Zombies", "7": "Default" } }""", "layers.\"7\": \"Default\" is the engine's layer 0")]
    [InlineData("""{ "layers": { "8": "Zombies", "0": "Ground" } }""", "layers.\"0\": layers 0 to 5 are the engine's")]
    [InlineData("""{ "layers": { "8": "Zombies", "3": "Ground" } }""", "layers.\"3\": layers 0 to 5 are the engine's")]
    [InlineData("""{ "layers": { "8": "Zombies", "+9": "Player" } }""", "layers.\"+9\": expected a layer number")]
    [InlineData("""{ "layers": { "8": "Zombies", " 9": "Player" } }""", "layers.\" 9\": expected a layer number")]
    [InlineData("""{ "layers": { "8": "Zombies", "08": "Player" } }""", "layers.\"08\": expected a layer number")]
    [InlineData("""{ "layers": { "8": "Zombies", "٩": "Player" } }""", "expected a layer number")]
    [InlineData("""{ "layers": { "8": "Zombies", "9.0": "Player" } }""", "layers.\"9.0\": expected a layer number")]
    public void It_is_refused_whole_with_the_place_named(string json, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => LayerSetup.Apply(json, "layers.json"));
        Assert.StartsWith("layers.json: ", e.Message);
        Assert.Contains(expected, e.Message);
        Assert.Equal(-1, LayerMask.NameToLayer("Zombies"));
        // The row that gives "Default" to layer 7 must not move the name away from layer 0.
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
    }

    [Fact]
    public void An_engine_layer_stated_as_it_is_is_no_contradiction()
    {
        // Layer 0 may be listed under the name it already has; only a different name is refused.
        LayerSetup.Apply("""{ "layers": { "0": "Default", "8": "Zombies" } }""", "layers.json");
        Assert.Equal(8, LayerMask.NameToLayer("Zombies"));
    }
}
