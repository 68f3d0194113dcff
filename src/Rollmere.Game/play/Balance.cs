using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Pellmark;

/// <summary>
/// The balance tool's arithmetic: what a player who won every earlier level once could own by a
/// given level, and the table that sums up the bots' runs. Playing the runs is the host's job.
/// </summary>
public static class Balance
{
    /// <summary>A weapon's shop entry: open from <see cref="unlockAtLevel"/>, step 0's price buys it, step i's goes from i-1 to i.</summary>
    public sealed record Shop(int unlockAtLevel, IReadOnlyList<int> prices);

    /// <summary>The machine's mounts per step and the price of leaving each step.</summary>
    public sealed record Mounts(int unlockAtLevel, IReadOnlyList<int> counts, IReadOnlyList<int> prices);

    /// <summary>What a level pays: its zombies and its coin pickups.</summary>
    public sealed record LevelPay(int zombies, int pickups);

    /// <summary>The coin formula's terms and the pickup's worth.</summary>
    public sealed record Pay(float A, float B, float C, int pickup);

    /// <summary>A player's belongings before a run: the fitting (weapon per mount, -1 empty), each weapon's step (-1 not bought), the machine's step and the coins left.</summary>
    public sealed record Owned(int[] fitting, int[] steps, int machineStep, int coins)
    {
        public string FitText => string.Join(",", fitting.Select(w => w < 0 ? "-" : PlaySetup.Parts[w]));

        /// <summary>Weapon steps as "2,1,0,-,-,-" ("-" for a weapon not bought).</summary>
        public string StepsText => string.Join(",", steps.Select(s => s < 0 ? "-" : s.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>The share of a level's zombies a plain run kills, and of its pickups it takes (about what the bots' wins show).</summary>
    public const float KillShare = 0.4f;
    public const float PickupShare = 0.34f;

    /// <summary>What one plain win of a level pays by the game's rule: the formula's share rounded down to tens, plus pickups.</summary>
    public static int WinCoins(LevelPay level, Pay pay)
    {
        int kills = (int)MathF.Round(level.zombies * KillShare);
        int x = (int)(1f * pay.A + pay.B * kills + pay.C);
        x -= x % 10;
        return x + pay.pickup * (int)MathF.Round(level.pickups * PickupShare);
    }

    /// <summary>
    /// The plausible belongings at each level 1..levels.Count: the run of level 1 fits two spikes
    /// (the tutorial's lesson); after each won level the player shops, in this order while coins
    /// last: a mount more while two spikes and the bought weapons do not all fit, then the first
    /// open weapon not yet bought, then the cheapest upgrade of a fitted weapon (keeping the price
    /// of a weapon opening at the next level). The fitting is <see cref="Fit"/>.
    /// </summary>
    public static List<Owned> Plausible(IReadOnlyList<Shop> weapons, Mounts machine, IReadOnlyList<LevelPay> levels, Pay pay)
    {
        var result = new List<Owned>();
        var steps = Enumerable.Repeat(-1, weapons.Count).ToArray();
        if (weapons.Count > 0) steps[0] = 0;
        int machineStep = 0, coins = 0;
        for (int level = 1; level <= levels.Count; level++)
        {
            if (level > 1)
            {
                coins += WinCoins(levels[level - 2], pay);
                Shopping(weapons, machine, level, steps, ref machineStep, ref coins);
            }
            result.Add(new Owned(Fit(steps, machine.counts[machineStep]), (int[])steps.Clone(), machineStep, coins));
        }
        return result;
    }

    private static void Shopping(IReadOnlyList<Shop> weapons, Mounts machine, int level, int[] steps, ref int machineStep, ref int coins)
    {
        for (bool bought = true; bought;)
        {
            bought = false;
            // Two spikes and every other bought weapon want a mount each.
            int owned = steps.Count(s => s >= 0);
            if (level >= machine.unlockAtLevel && machineStep + 1 < machine.counts.Count && owned + 1 > machine.counts[machineStep]
                && machine.prices[machineStep] <= coins)
            {
                coins -= machine.prices[machineStep];
                machineStep++;
                bought = true;
                continue;
            }
            // In the order they open, as the garage lists them.
            for (int w = 0; w < weapons.Count && !bought; w++)
            {
                if (steps[w] >= 0 || weapons[w].unlockAtLevel > level || weapons[w].prices.Count == 0) continue;
                if (weapons[w].prices[0] > coins) continue;
                coins -= weapons[w].prices[0];
                steps[w] = 0;
                bought = true;
            }
            if (bought) continue;
            // Keep enough for a weapon that opens next level.
            int reserve = 0;
            for (int w = 0; w < weapons.Count; w++)
                if (steps[w] < 0 && weapons[w].unlockAtLevel == level + 1 && weapons[w].prices.Count > 0) reserve = weapons[w].prices[0];
            var fitted = Fit(steps, machine.counts[machineStep]);
            int best = -1, bestPrice = int.MaxValue;
            foreach (int w in fitted.Where(f => f >= 0).Distinct())
            {
                int next = steps[w] + 1;
                if (next >= weapons[w].prices.Count) continue;
                int price = weapons[w].prices[next];
                if (price < bestPrice) (best, bestPrice) = (w, price);
            }
            if (best >= 0 && bestPrice <= coins - reserve)
            {
                coins -= bestPrice;
                steps[best]++;
                bought = true;
            }
        }
    }

    /// <summary>
    /// The tutorial's two spikes stay (one on a machine of two mounts), then each other bought
    /// weapon once, newest first, then spikes on every free mount.
    /// </summary>
    public static int[] Fit(int[] steps, int mounts)
    {
        var fit = new List<int>();
        bool spikes = steps.Length > 0 && steps[0] >= 0;
        int kept = spikes ? Math.Min(mounts, mounts >= 3 ? 2 : 1) : 0;
        for (int w = steps.Length - 1; w >= 1 && fit.Count < mounts - kept; w--)
            if (steps[w] >= 0) fit.Add(w);
        while (spikes && fit.Count < mounts) fit.Insert(0, 0);
        return fit.ToArray();
    }

    /// <summary>The shop, the machine and the levels' pay as the loaded game data has them.</summary>
    public static List<Owned> Plausible(GameData data)
    {
        var shops = data.Weapons.Select(w => new Shop(w.unlockAtLevel, w.upgrades.Select(u => u.price).ToArray())).ToList();
        var m = data.Machine;
        var mounts = new Mounts(m.unlockAtLevel, m.upgrades.Select(u => u.count).ToArray(), m.upgrades.Select(u => u.price).ToArray());
        var levels = data.Levels.Select(l => new LevelPay(
            l.objects.Where(o => o.kind == LevelObject.Zombie && o.zombieKind != "Block").Sum(o => o.count),
            l.objects.Where(o => o.kind == LevelObject.Coin).Sum(o => o.count))).ToList();
        var pay = new Pay(data.Tuning("A").Value, data.Tuning("B").Value, data.Tuning("C").Value, Collectable.Coins);
        return Plausible(shops, mounts, levels, pay);
    }

    /// <summary>One row of the table: a level played with one fitting over the seeds.</summary>
    public sealed record Row(int level, string levelName, string setup, string fitting, string steps, int runs, int wins,
        double seconds, double hp, double hpStart, double coins, IReadOnlyDictionary<string, double> killsByWeapon);

    /// <summary>Sums run-report lines (one JSON object each) by level and setup name.</summary>
    public static List<Row> Summarise(IEnumerable<(string setup, string steps, string line)> runs)
    {
        var groups = new SortedDictionary<(int, string), List<(string steps, JsonElement e)>>();
        foreach (var (setup, steps, line) in runs)
        {
            JsonElement e;
            try { e = JsonDocument.Parse(line).RootElement.Clone(); }
            catch (JsonException) { continue; }
            if (!e.TryGetProperty("level", out var lv) || lv.ValueKind != JsonValueKind.Number) continue;
            var key = (lv.GetInt32(), setup);
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new();
            list.Add((steps, e));
        }
        var rows = new List<Row>();
        foreach (var ((level, setup), list) in groups)
        {
            var first = list[0].e;
            var kills = new SortedDictionary<string, double>(StringComparer.Ordinal);
            foreach (var key in RunReport.KillKeys)
                kills[key] = list.Average(r => r.e.GetProperty("killsByWeapon").TryGetProperty(key, out var k) ? k.GetDouble() : 0);
            double Coins(JsonElement e)
            {
                var c = e.GetProperty("coins");
                return c.GetProperty("formula").GetDouble() + c.GetProperty("pickups").GetDouble();
            }
            rows.Add(new Row(level, first.GetProperty("levelName").GetString() ?? "", setup,
                string.Join(",", first.GetProperty("fitting").EnumerateArray().Select(f => f.GetString()).Where(f => f != "-")),
                list[0].steps, list.Count, list.Count(r => r.e.GetProperty("outcome").GetString() == "won"),
                list.Average(r => r.e.GetProperty("seconds").GetDouble()),
                list.Average(r => r.e.GetProperty("hp").GetDouble()),
                list.Average(r => r.e.GetProperty("hpStart").GetDouble()),
                list.Average(r => Coins(r.e)), kills));
        }
        return rows;
    }

    /// <summary>The table as JSON: {"seeds": K, "rows": [...]}.</summary>
    public static string ToJson(IReadOnlyList<Row> rows, int seeds)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("seeds", seeds);
            w.WriteStartArray("rows");
            foreach (var r in rows)
            {
                w.WriteStartObject();
                w.WriteNumber("level", r.level);
                w.WriteString("levelName", r.levelName);
                w.WriteString("setup", r.setup);
                w.WriteString("fitting", r.fitting);
                w.WriteString("steps", r.steps);
                w.WriteNumber("runs", r.runs);
                w.WriteNumber("wins", r.wins);
                w.WriteNumber("winRate", Math.Round(r.runs == 0 ? 0 : (double)r.wins / r.runs, 2));
                w.WriteNumber("seconds", Math.Round(r.seconds, 1));
                w.WriteNumber("hp", Math.Round(r.hp, 1) + 0.0);
                w.WriteNumber("hpStart", Math.Round(r.hpStart, 1));
                w.WriteNumber("coins", Math.Round(r.coins, 1));
                w.WriteStartObject("killsByWeapon");
                foreach (var (k, v) in r.killsByWeapon) w.WriteNumber(k, Math.Round(v, 1));
                w.WriteEndObject();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The table for the console, one line per level and setup; kills list only the keys that killed.</summary>
    public static string ToText(IReadOnlyList<Row> rows)
    {
        var sb = new StringBuilder();
        sb.AppendLine("level  name                 setup      won   secs   hp/start  coins  kills by weapon             fitting (steps)");
        foreach (var r in rows)
        {
            string kills = string.Join(" ", r.killsByWeapon.Where(k => k.Value >= 0.05).Select(k => $"{k.Key} {k.Value:0.#}"));
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.level,5}  {Trim(r.levelName, 20),-20} {r.setup,-9} {r.wins,2}/{r.runs,-2} {r.seconds,6:0.0} {r.hp,5:0}/{r.hpStart,-4:0} {r.coins,6:0}  {kills,-27} {r.fitting} ({r.steps})"));
        }
        return sb.ToString();
    }

    private static string Trim(string s, int n) => s.Length <= n ? s : s[..n];
}
