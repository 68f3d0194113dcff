/*
 * Checks the template registry by owner name: a path belongs to the class that registered it,
 * repeated or reordered registration leaves the set of paths unchanged, and a second owner for a
 * taken path throws. The tests start from RollmereScene.RegisterTemplates, and the order test then
 * resets the runtime and calls the parts one by one.
 */
namespace Rollmere.Game.Tests.Game;

/// <summary>Every template the game registers has one owner, and which part registers first changes nothing.</summary>
public sealed class TemplateOwnerTests : FreshApp
{
    [Theory]
    [InlineData("Zombies/Simple", "ZombieBuilder")]
    [InlineData("FX/ParticlesKill", "ZombieBuilder")]
    [InlineData("FX/FriendBlast", "ZombieBuilder")]
    [InlineData("FX/ParticlesCollectable", "RunWorld")]
    [InlineData("FX/GroundGrass", "RunWorld")]
    [InlineData("Weapons/Rocket", "WeaponBuilder")]
    [InlineData("FX/ParticlesKillElectric", "WeaponBuilder")]
    [InlineData("FX/GroundImpact1", "WeaponBuilder")]
    [InlineData("Collectables/Coin", "CoinBuilder")]
    [InlineData("FX/ParticlesBoulderKill", "Effects")]
    public void Each_path_is_registered_by_the_part_that_owns_it(string path, string owner)
    {
        RollmereScene.RegisterTemplates();
        Assert.Equal(owner, Templates.OwnerOf(path));
    }

    [Fact]
    public void Every_template_has_an_owner_and_registering_again_or_in_another_order_builds_the_same_set()
    {
        RollmereScene.RegisterTemplates();
        // Sorted by ordinal value, so the comparison at the end sees only which paths exist and
        // not the order they were registered in.
        var paths = Templates.Paths.OrderBy(p => p, StringComparer.Ordinal).ToList();
        Assert.All(paths, p => Assert.NotNull(Templates.OwnerOf(p)));

        AppRuntime.Reset(1);
        Effects.RegisterAll();
        CoinBuilder.Register();
        WeaponBuilder.RegisterTemplates();
        RunWorld.RegisterEffects();
        ZombieBuilder.RegisterAll();
        // The full registration runs on top of the parts registered by hand, so the same owner
        // repeating a path must be accepted.
        RollmereScene.RegisterTemplates();
        Assert.Equal(paths, Templates.Paths.OrderBy(p => p, StringComparer.Ordinal).ToList());
    }

    [Fact]
    public void A_part_registering_a_path_another_owns_stops_the_start_naming_both()
    {
        RollmereScene.RegisterTemplates();
        // ZombieBuilder already holds this path, so the attempt under another owner's name must
        // throw.
        var e = Assert.Throws<TemplateClashException>(() => Templates.Register(nameof(Effects), "FX/ParticlesKill", _ => { }, pooled: true));
        Assert.Equal("template 'FX/ParticlesKill' registered twice: by ZombieBuilder and by Effects", e.Message);
    }
}
