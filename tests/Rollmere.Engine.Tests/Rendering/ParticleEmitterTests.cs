/*
 * Tests particle emission over time: bursts, a steady rate, the particle cap, gravity and the
 * emitter destroying its own object. Effect spawns each emitter through a template at (3, 4), and
 * the tests then advance the loop by chosen frame times, so expected counts follow from adding
 * those times up.
 */
using System.Numerics;
using Rollmere.Engine;

namespace Rollmere.Engine.Tests.Rendering;

public class ParticleEmitterTests
{
    public ParticleEmitterTests() => AppRuntime.Reset();

    /// <summary>
    /// The template's build callback runs during Instantiate and hands the new component out
    /// through the captured variable, which is why it is set by the time of the return.
    /// </summary>
    private static ParticleEmitter Effect(Action<ParticleEmitter> configure)
    {
        ParticleEmitter? pe = null;
        Templates.Register("FX/Test", root => pe = root.AddComponent(configure));
        Templates.Instantiate("FX/Test", new Vector3(3, 4, 0));
        return pe!;
    }

    [Fact]
    public void Burst_fires_at_the_spawn_point_and_the_object_destroys_itself_when_done()
    {
        var pe = Effect(p =>
        {
            p.duration = 0.5f;
            p.bursts = new[] { new ParticleBurst(0, 20), new ParticleBurst(0.2f, 5) };
            p.lifetimeMin = p.lifetimeMax = 1f;
            p.speedMin = p.speedMax = 0f;
            p.gravity = Vector2.Zero;
            p.destroyWhenDone = true;
        });
        var go = pe.gameObject;
        GameLoop.Frame(0.1f);
        Assert.Equal(20, pe.particleCount);
        var list = new DrawList();
        new GameObject("cam").AddComponent<Camera>();
        Camera.BuildDrawList(list);
        Assert.All(list.items.Where(i => i.kind == DrawKind.Circle), i => Assert.Equal(new Vector2(3, 4), i.a));

        // The clock now stands at 0.25 s, past the second burst at 0.2 s. Nine more frames reach
        // 1.15 s, where only that burst's five live on, and the last one reaches 1.25 s.
        GameLoop.Frame(0.15f);
        Assert.Equal(25, pe.particleCount);
        // Emission ends at 0.5 s, the last particles die at 1.2 s.
        for (int i = 0; i < 9; i++) GameLoop.Frame(0.1f);
        Assert.True(EngineObject.Exists(go));
        Assert.Equal(5, pe.particleCount);
        GameLoop.Frame(0.1f);
        Assert.False(EngineObject.Exists(go));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void Looping_or_undestroyable_emitters_stay(bool loop, bool destroy)
    {
        var pe = Effect(p =>
        {
            p.duration = 0.2f;
            p.loop = loop;
            p.destroyWhenDone = destroy;
            p.rateOverTime = 50;
            p.lifetimeMin = p.lifetimeMax = 0.1f;
        });
        for (int i = 0; i < 30; i++) GameLoop.Frame(0.1f);
        Assert.True(EngineObject.Exists(pe.gameObject));
        Assert.Equal(loop, pe.isEmitting);
    }

    /// <summary>
    /// Each 0.05 s frame earns half a particle, so fractions must carry over: ten frames give 5.
    /// Twenty more would make 15, but the cap holds at 8, and the 10 s lifetime keeps any from
    /// dying.
    /// </summary>
    [Fact]
    public void Continuous_rate_emits_whole_particles_over_time_and_gravity_pulls_them()
    {
        var pe = Effect(p =>
        {
            p.loop = true;
            p.rateOverTime = 10;
            p.lifetimeMin = p.lifetimeMax = 10f;
            p.speedMin = p.speedMax = 0;
            p.gravity = new Vector2(0, -10);
            p.maxParticles = 8;
        });
        for (int i = 0; i < 10; i++) GameLoop.Frame(0.05f);
        Assert.Equal(5, pe.particleCount);
        for (int i = 0; i < 20; i++) GameLoop.Frame(0.05f);
        Assert.Equal(8, pe.particleCount); // capped
        var list = new DrawList();
        new GameObject("cam").AddComponent<Camera>();
        Camera.BuildDrawList(list);
        Assert.All(list.items.Where(i => i.kind == DrawKind.Circle), i => Assert.True(i.a.Y < 4));
    }
}
