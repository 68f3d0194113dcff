/*
 * Kills zombies with GetDamage and follows the DestroyAfter object each kill leaves, to show that
 * the same object returns, reset, for the next kill. A second test asks Templates which paths are
 * pooled. The order in the first test matters: the first burst must have run out before the second
 * zombie dies.
 */
using System.Numerics;

namespace Rollmere.Game.Tests.Zombies;

/// <summary>The game's effects come from pools: a second kill's burst is the first one's copy, played again where the second zombie stood.</summary>
public sealed class EffectPoolTests : ZombieScene
{
    [Theory]
    [InlineData(Zombie.ZombieType.Simple)]
    [InlineData(Zombie.ZombieType.Big)]
    public void A_spent_kill_burst_is_reused_for_the_next_kill_and_plays_as_a_fresh_one(Zombie.ZombieType kind)
    {
        OpenQuiet();
        var first = Spawn(kind, new Vector2(8, 40));
        first.GetDamage(1e6f);
        var burst = EngineObject.FindObjectsOfType<DestroyAfter>()[^1].gameObject;
        Frames(2);
        int particles = Particles(burst);
        // Without this check, the later comparison of counts could pass with zero on both sides.
        Assert.True(particles > 0);
        // Its 1.6 s are over: it is gone as far as game code can tell.
        Frames(110);
        Assert.False(EngineObject.Exists(burst));
        Assert.True(EngineCounters.Take().pooledCopies > 0);

        var second = Spawn(kind, new Vector2(14, 40));
        var stood = second.transform.position;
        second.GetDamage(1e6f);
        Assert.True(EngineObject.Exists(burst));
        Assert.Same(burst, EngineObject.FindObjectsOfType<DestroyAfter>()[^1].gameObject);
        Assert.Equal(stood, burst.transform.position);
        // Zero before a frame has run shows that no particles were carried over from the first
        // use.
        Assert.Equal(0, Particles(burst));
        Frames(2);
        Assert.Equal(particles, Particles(burst));
        // 110 frames at 60 a second are 1.83 s, so the reused burst must run out again too.
        Frames(110);
        Assert.False(EngineObject.Exists(burst));
    }

    [Fact]
    public void Zombies_and_shells_are_never_pooled_and_the_effects_the_game_spawns_are()
    {
        OpenQuiet();
        Assert.All(new[] { "Zombies/Simple", "Zombies/Big", "Weapons/GrenadeShell", "Weapons/Rocket", "Collectables/Coin" }, p => Assert.False(Templates.IsPooled(p), p));
        Assert.All(Templates.Paths.Where(p => p.StartsWith("FX/", StringComparison.Ordinal)), p => Assert.True(Templates.IsPooled(p), p));
    }

    private static int Particles(GameObject root)
    {
        var list = new List<ParticleEmitter>();
        root.GetComponentsInChildren(list);
        return list.Sum(e => e.particleCount);
    }
}
