/*
 * Checks who gets the credit for a zombie's death. The first test listens to WeaponContext.killed
 * directly; the second opens a RunReport, causes four deaths in different ways, ends the run by
 * wrecking the boulder and reads the line written to the file. The order matters there: the three
 * other zombies must be dead before the wreck, or it could claim them.
 */
using System.Numerics;
using System.Text.Json;

namespace Rollmere.Game.Tests.Weapons;

/// <summary>What the weapons tell the run report: each kill put down to the one cause that made it.</summary>
public sealed class WeaponReportTests : WeaponScene
{
    [Fact]
    public void Only_the_killing_hit_of_a_weapon_claims_the_kill()
    {
        OpenFitted(-1);
        var claims = new List<(Zombie, string)>();
        WeaponContext.killed += (z, w) => claims.Add((z, w));
        var z = Bare(MountAt(0) + new Vector2(6, 0), hp: 10f);
        Crowd(z);
        // 10 hit points less 4 leave 6, so nothing is claimed; the 8 that follow kill, and the
        // third hit returns false on a dead zombie.
        Assert.True(WeaponContext.Hit(z, 4f, WeaponContext.Stun));
        Assert.Empty(claims);
        Assert.True(WeaponContext.Hit(z, 8f, WeaponContext.Laser));
        Assert.False(WeaponContext.Hit(z, 8f, WeaponContext.Spikes));
        Assert.Equal(new[] { (z, WeaponContext.Laser) }, claims);
        // No weapon stays current after a hit, so a later death from another cause is not put down
        // to it.
        Assert.Null(WeaponContext.current);
    }

    [Fact]
    public void The_report_counts_kills_by_weapon_by_clinging_by_a_friendly_blast_and_by_the_wreck_and_the_weapons_acts()
    {
        OpenFitted(1);
        string path = Path.Combine(dataDir, "report.jsonl");
        RunReport.Open(path, 1);
        Frames(2);
        var centre = machine.transform.position.ToVector2();
        var lasered = Bare(centre + new Vector2(6, -3), hp: 3f);
        var clinging = Bare(centre + new Vector2(1.8f, 0), hp: 500f);
        var blasted = Bare(centre + new Vector2(-6, -3), hp: 5f);
        var wrecked = Bare(centre + new Vector2(-3, -3), hp: 5f);
        Crowd(lasered, clinging, blasted, wrecked);
        LazerController.Instance!.working = true;
        LazerController.Instance.LaserHit(new RaycastHit2D { collider = lasered.GetComponent<Collider2D>() });
        // Being connected is what makes the following plain damage count as "cling".
        clinging.SetConnected(true);
        Frames(1);
        clinging.GetDamage(1000f);
        // Plain damage to an unconnected zombie, dealt outside any weapon's hit, is counted under
        // "friend".
        blasted.GetDamage(10f);
        Frames(1);
        // Wrecks the machine, which ends the run; the zombie still alive then is the one counted
        // under "wreck".
        boulder.GetDamage(10000f);
        Frames(3);

        // Single also requires that the run wrote exactly one line.
        var line = JsonDocument.Parse(File.ReadAllLines(path).Single()).RootElement;
        var kills = line.GetProperty("killsByWeapon");
        Assert.True(kills.GetProperty("laser").GetInt32() == 1, kills.ToString());
        Assert.True(kills.GetProperty("cling").GetInt32() == 1, kills.ToString() + " connected " + clinging.isConnected());
        Assert.Equal(1, kills.GetProperty("cling").GetInt32());
        Assert.Equal(1, kills.GetProperty("friend").GetInt32());
        Assert.Equal(1, kills.GetProperty("wreck").GetInt32());
        Assert.Equal(0, kills.GetProperty("spikes").GetInt32());
        // A lower bound, since the fitted laser may also act by itself during these frames.
        Assert.True(line.GetProperty("actionsByWeapon").GetProperty("laser").GetInt32() >= 1);
    }
}
