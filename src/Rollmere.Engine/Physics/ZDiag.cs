/*
 * Sums body and contact counts over Sample calls, which Line reports as averages per call.
 */
namespace Rollmere.Engine;
public static class ZDiag
{
    static long steps, bodies, enabled, awake, contacts, touching;
    internal static void Sample()
    {
        var w = PhysicsWorld.world;
        steps++;
        // Awake counts only enabled bodies that are not static.
        foreach (var b in w.BodyList) { bodies++; if (b.Enabled) { enabled++; if (b.Awake && b.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Static) awake++; } }
        foreach (var c in w.ContactManager.ContactList) { contacts++; if (c.IsTouching) touching++; }
    }
    /// <summary>
    /// Integer division drops the fraction: 7 contacts over 2 steps print as 3.
    /// </summary>
    public static string Line() => steps == 0 ? "diag: none" : $"diag: steps {steps} bodies {bodies / steps} enabled {enabled / steps} awake {awake / steps} contacts {contacts / steps} touching {touching / steps}";
}
