using System.Numerics;
using Rollmere.Game.Tests.World;

namespace Rollmere.Game.Tests.Zombies;

/// <summary>
/// The real scene in a run, the level's own zombies cleared and the machine held still in the air,
/// so a test places its own zombies (from the real templates) and watches one rule.
/// </summary>
public abstract class ZombieScene : RunScene
{
    /// <summary>Where the machine hangs: exact in floats, so distances to it are exact too.</summary>
    protected static readonly Vector2 MachineAt = new(0f, 40f);

    protected void OpenQuiet()
    {
        Open();
        ClearZombies();
        Frames(1);
        Float();
        PutMachine(MachineAt);
        // Clinging zombies placed anywhere stay on and stay whole unless a test says otherwise.
        gc.zombieDisconnectByDistance = FloatReference.Constant(1000f);
        gc.zombieConnectedDamage = FloatReference.Constant(0f);
    }

    protected void PutMachine(Vector2 at)
    {
        machine.transform.position = new Vector3(at, 0);
        body.velocity = Vector2.Zero;
        body.angularVelocity = 0f;
    }

    /// <summary>A zombie of the real template, started, every body weightless and still unless asked.</summary>
    protected static Zombie Spawn(Zombie.ZombieType kind, Vector2 at, bool weightless = true)
    {
        var z = Templates.Instantiate("Zombies/" + kind, new Vector3(at, 0)).GetComponent<Zombie>()!;
        if (weightless)
            foreach (var b in z.GetComponentsInChildren<Rigidbody2D>(true)) b.gravityScale = 0f;
        Frames(1);
        return z;
    }

    protected static Rigidbody2D[] Bodies(Zombie z) => z.GetComponentsInChildren<Rigidbody2D>(true);
}
