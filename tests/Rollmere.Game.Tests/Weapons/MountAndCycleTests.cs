/*
 * Checks how a fitting turns into visible weapons and how a repeating weapon spaces its shots. The
 * mount tests put weapon indexes into the controller's slots, with -1 for an empty mount, and look
 * at which objects the WeaponSlot leaves active. The timing test uses a Supercharge standing away
 * from the machine and measures the gaps between its blasted events.
 */
using System.Numerics;

namespace Rollmere.Game.Tests.Weapons;

/// <summary>The mounts show the fitted weapon; the shared cycle spaces shots by the current duration.</summary>
public sealed class MountAndCycleTests : WeaponScene
{
    /// <summary>
    /// The position in this array is the weapon index used in a fitting, so the order must match: a
    /// fitting of 1 shows "Laser".
    /// </summary>
    private static readonly string[] Kinds = { "Spikes", "Laser", "Bouncer", "Grenade", "Stun Gun", "Blower" };

    [Fact]
    public void Each_mount_shows_only_the_weapon_of_its_fitting_and_the_same_weapon_twice_is_two_working_objects()
    {
        OpenFitted(0, -1, 1, 3, 0, -1);
        int[] fit = { 0, -1, 1, 3, 0, -1 };
        for (int m = 0; m < 6; m++)
        {
            var mount = MachineBuilder.Mount(machine, m);
            // For an empty mount no w equals -1, so all six objects are expected to be hidden.
            for (int w = 0; w < 6; w++)
                Assert.Equal(fit[m] == w, mount.Find(Kinds[w])!.gameObject.activeSelf);
            Assert.Equal(fit[m], mount.GetComponent<WeaponSlot>()!.weaponIndex);
        }
        Assert.Equal(2, EngineObject.FindObjectsOfType<Spikes>().Length);
    }

    [Fact]
    public void An_object_that_lists_several_weapons_is_shown_for_each_of_them()
    {
        OpenFitted(2);
        var shared = new GameObject("Shared");
        var other = new GameObject("Other");
        var slot = shared.AddComponent<WeaponSlot>(s =>
        {
            s.index = 0;
            s.weaponsObjects = new List<WeaponSlot.WeaponObject>
            {
                new() { itemIndexes = new List<int> { 1, 2 }, gameObj = shared },
                new() { itemIndexes = new List<int> { 3 }, gameObj = other },
            };
        });
        // Going from 1 to 2 must keep the shared object shown, and -1 must then hide it.
        foreach (int w in new[] { 1, 2, -1 })
        {
            gc.weaponsItemsSlots[0] = w;
            slot.Action();
            Assert.Equal(w is 1 or 2, shared.activeSelf);
            Assert.False(other.activeSelf);
        }
    }

    [Fact]
    public void Timed_blasts_come_at_least_a_duration_and_a_physics_step_apart_and_an_upgrade_counts_from_the_next_scheduling()
    {
        OpenFitted(-1);
        var go = Templates.Instantiate("Weapons/Supercharge", new Vector3(machine.transform.position.X + 40, machine.transform.position.Y, 0));
        var charge = go.GetComponent<Supercharge>()!;
        charge.weapon.upgrades[0].duration = 0.3f;
        var times = new List<float>();
        charge.blasted += () => times.Add(Time.time);
        Steps(100);
        Assert.True(times.Count >= 5);
        // From one to four steps beyond the duration, with a margin for rounding: 0.319 to 0.381
        // s.
        for (int i = 1; i < times.Count; i++) Assert.InRange(times[i] - times[i - 1], 0.3f + 0.02f - 1e-3f, 0.3f + 0.08f + 1e-3f);

        charge.weapon.upgrades[0].duration = 0.6f;
        times.Clear();
        Steps(150);
        // The blast pending at the change was scheduled with the old duration, so checking starts
        // at the second gap.
        for (int i = 2; i < times.Count; i++) Assert.InRange(times[i] - times[i - 1], 0.6f + 0.02f - 1e-3f, 0.6f + 0.08f + 1e-3f);
    }
}
