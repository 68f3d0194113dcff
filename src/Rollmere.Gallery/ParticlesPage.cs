/*
 * Build sets up four looping emitters, each with its own settings and caption, then adds a spawner
 * that goes on working after Build returns. Emitter makes and places each object and lets the
 * caller's lambda fill in the settings. OneShotSpawner.Update drops a new blast a little over
 * every 0.7 seconds, leaves its removal to destroyWhenDone, and shows a count that relies on Build
 * having made exactly four emitters.
 */
using System.Numerics;

namespace Rollmere.Desktop;

/// <summary>Bursts, a continuous fountain, smoke, confetti squares and a one-shot blast that removes itself.</summary>
internal static class ParticlesPage
{
    public static void Build()
    {
        GalleryKit.MainCamera();
        GalleryKit.Title("Particles");

        Emitter("blast (repeating burst)", new Vector2(-2.5f, 3.5f), p =>
        {
            p.loop = true;
            // A loop of 1.2 seconds outlasts the longest lifetime of 1.1, so one burst's 40
            // particles are gone before the next 40 appear.
            p.duration = 1.2f;
            p.bursts = new[] { new ParticleBurst(0, 40) };
            p.speedMin = 2;
            p.speedMax = 6;
            p.drag = 2.5f;
            p.gravity = new Vector2(0, -3);
            p.lifetimeMin = 0.5f;
            p.lifetimeMax = 1.1f;
            p.sizeMin = 0.2f;
            p.sizeMax = 0.45f;
            p.startColor = GalleryKit.Yellow;
            p.endColor = GalleryKit.Red.WithAlpha(0);
        });
        Emitter("fountain (rate, gravity)", new Vector2(2.5f, 1.5f), p =>
        {
            p.loop = true;
            p.rateOverTime = 60;
            p.spread = 30;
            p.speedMin = 6;
            p.speedMax = 8;
            // Equal bounds give every particle the same life, so about 60 × 1.6 = 96 are in the
            // air once the fountain is running.
            p.lifetimeMin = p.lifetimeMax = 1.6f;
            p.sizeMin = 0.15f;
            p.sizeMax = 0.25f;
            p.endSize = 0.5f;
            p.startColor = GalleryKit.Blue;
            p.endColor = GalleryKit.Teal.WithAlpha(0.2f);
        });
        Emitter("smoke (grows, fades)", new Vector2(-2.5f, -3.5f), p =>
        {
            p.loop = true;
            p.rateOverTime = 12;
            p.spread = 25;
            p.speedMin = 0.8f;
            p.speedMax = 1.4f;
            p.gravity = new Vector2(0.3f, 0.4f);
            p.lifetimeMin = 2f;
            p.lifetimeMax = 2.6f;
            p.sizeMin = 0.4f;
            p.sizeMax = 0.6f;
            p.endSize = 3f;
            p.startColor = new Color(0.35f, 0.35f, 0.4f, 0.7f);
            p.endColor = new Color(0.6f, 0.6f, 0.65f, 0f);
        });
        Emitter("confetti (spinning squares)", new Vector2(2.5f, -3.5f), p =>
        {
            p.loop = true;
            p.duration = 1.5f;
            // Pieces of the second burst start at 0.5 and can live 1.8 seconds, until 2.3, so they
            // overlap the first burst of the next 1.5-second loop.
            p.bursts = new[] { new ParticleBurst(0, 30), new ParticleBurst(0.5f, 20) };
            p.spread = 70;
            p.speedMin = 4;
            p.speedMax = 7;
            p.gravity = new Vector2(0, -6);
            p.lifetimeMin = 1.2f;
            p.lifetimeMax = 1.8f;
            p.particleShape = ParticleShape.Square;
            p.spin = 360;
            p.sizeMin = 0.18f;
            p.sizeMax = 0.3f;
            p.endSize = 1;
            p.startColor = GalleryKit.Purple;
            p.endColor = GalleryKit.Yellow;
        });
        new GameObject("one-shot spawner").AddComponent<OneShotSpawner>();
        GalleryKit.Label("one-shot blasts below destroy their objects when done", new Vector2(0, -7.2f), 0.24f);
    }

    private static void Emitter(string label, Vector2 at, Action<ParticleEmitter> configure)
    {
        var go = new GameObject(label);
        go.transform.position = new Vector3(at, 0);
        // The component type is inferred from configure's parameter type, so this adds a
        // ParticleEmitter.
        go.AddComponent(configure);
        GalleryKit.Label(label, at + new Vector2(0, -1.3f), 0.26f);
    }
}

/// <summary>Spawns a self-destroying blast now and then and shows how many live.</summary>
internal sealed class OneShotSpawner : Behaviour
{
    /// <summary>
    /// Starts above the 0.7 threshold so that the first Update spawns a blast at once.
    /// </summary>
    private float _t = 10;
    private int _n;
    private WorldText? _count;

    protected override void Start() => _count = GalleryKit.Label("", new Vector2(0, -6.5f), 0.26f);

    protected override void Update()
    {
        _t += Time.deltaTime;
        if (_t > 0.7f)
        {
            _t = 0;
            var go = new GameObject("blast");
            // Steps 1.7 units right per blast and wraps at 7, so x stays from -3.5 to just under
            // 3.5: -3.5, -1.8, -0.1, 1.6, 3.3, then 8.5 % 7 = 1.5 gives -2.0.
            go.transform.position = new Vector3(-3.5f + (_n++ * 1.7f) % 7f, -5.8f, 0);
            go.AddComponent<ParticleEmitter>(p =>
            {
                p.duration = 0.1f;
                p.bursts = new[] { new ParticleBurst(0, 25) };
                p.speedMin = 1;
                p.speedMax = 3;
                p.gravity = Vector2.Zero;
                p.drag = 3;
                p.lifetimeMin = 0.4f;
                p.lifetimeMax = 0.9f;
                p.startColor = GalleryKit.Orange;
                p.endColor = GalleryKit.Ink.WithAlpha(0);
                // Nothing else here removes a blast; without this the objects would pile up and
                // the count would keep growing.
                p.destroyWhenDone = true;
            });
        }
        // The search also finds the four looping emitters from Build, so they are taken off;
        // adding or removing an Emitter call there means changing the 4.
        if (_count is not null) _count.text = $"live one-shot objects: {EngineObject.FindObjectsOfType<ParticleEmitter>().Length - 4}";
    }
}
