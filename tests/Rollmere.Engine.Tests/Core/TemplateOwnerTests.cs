/*
 * Registers builders under template paths, with and without an owner's name, and checks which one
 * is in force afterwards. Each builder writes a distinct name to its root, so the name of an
 * instantiated object tells which builder ran. A different owner is refused, the same owner
 * replaces its builder, and an ownerless registration replaces the builder and clears the owner.
 */
using System.Numerics;

namespace Rollmere.Engine.Tests.Core;

/// <summary>Each template path has one owner: a second owner naming it is refused, whatever the order.</summary>
public sealed class TemplateOwnerTests : EngineTest
{
    [Theory]
    [InlineData("Effects", "ZombieBuilder")]
    [InlineData("ZombieBuilder", "Effects")]
    public void A_second_owner_of_a_path_is_refused_naming_both(string first, string second)
    {
        Templates.Register(first, "FX/ParticlesKill", root => root.name = first, pooled: true);

        var e = Assert.Throws<TemplateClashException>(() => Templates.Register(second, "FX/ParticlesKill", root => root.name = second));

        Assert.Equal($"template 'FX/ParticlesKill' registered twice: by {first} and by {second}", e.Message);
        // The first owner's builder stays, pooled as it asked.
        Assert.Equal(first, Templates.OwnerOf("FX/ParticlesKill"));
        // The refused call did not ask for pooling, so this also shows that it did not overwrite
        // the first entry's setting.
        Assert.True(Templates.IsPooled("FX/ParticlesKill"));
        Assert.Equal(first, Templates.Instantiate("FX/ParticlesKill", Vector3.Zero).name);
    }

    [Fact]
    public void The_same_owner_registering_again_replaces_its_builder()
    {
        Templates.Register("Effects", "FX/Spark", root => root.name = "old");
        Templates.Register("Effects", "FX/Spark", root => root.name = "new");

        Assert.Equal("new", Templates.Instantiate("FX/Spark", Vector3.Zero).name);
        Assert.Equal("Effects", Templates.OwnerOf("FX/Spark"));
    }

    [Fact]
    public void Paths_of_different_owners_live_side_by_side_and_a_reset_forgets_owners()
    {
        Templates.Register("Effects", "FX/A", root => root.name = "a");
        Templates.Register("ZombieBuilder", "FX/B", root => root.name = "b");

        Assert.Equal("a", Templates.Instantiate("FX/A", Vector3.Zero).name);
        Assert.Equal("b", Templates.Instantiate("FX/B", Vector3.Zero).name);

        // Without the reset, the next registration would be refused, because FX/A belongs to
        // Effects.
        Templates.Reset();
        Templates.Register("ZombieBuilder", "FX/A", root => root.name = "z");
        Assert.Equal("ZombieBuilder", Templates.OwnerOf("FX/A"));
    }

    [Fact]
    public void A_plain_registration_replaces_and_leaves_the_path_without_owner()
    {
        Templates.Register("Effects", "FX/A", root => root.name = "a");
        // This overload names no owner, so it does not clash with Effects, and OwnerOf gives null
        // afterwards.
        Templates.Register("FX/A", root => root.name = "plain");

        Assert.Null(Templates.OwnerOf("FX/A"));
        Assert.Equal("plain", Templates.Instantiate("FX/A", Vector3.Zero).name);
    }
}
