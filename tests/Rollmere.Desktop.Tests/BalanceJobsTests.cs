namespace Rollmere.Desktop.Tests;

/// <summary>The balance tool's list of runs over the shipped levels.</summary>
[Collection(Collections.InProcess)]
public sealed class BalanceJobsTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Every_level_gets_its_seeds_of_plausible_and_starter_runs_and_one_coast_the_longest_levels_first(int seeds)
    {
        var data = Pellmark.GameData.Load();
        var jobs = BalanceRunner.Jobs(data, seeds);
        int levels = data.Levels.Count;
        Assert.Equal(levels * seeds + (levels - 1) * seeds + levels, jobs.Count);
        Assert.Equal(jobs.Count, jobs.Select(j => (j.level, j.setup, j.seed)).Distinct().Count());
        for (int l = 1; l <= levels; l++)
        {
            Assert.Equal(Enumerable.Range(1, seeds), jobs.Where(j => j.level == l && j.setup == "plausible").Select(j => j.seed).Order());
            Assert.Equal(l == 1 ? 0 : seeds, jobs.Count(j => j.level == l && j.setup == "starter"));
            Assert.Single(jobs, j => j.level == l && j.setup == "coast");
        }

        // Played in list order by the free workers: no run of a shorter level before one of a longer, the short coast runs last.
        var played = jobs.Where(j => j.setup != "coast").Select(j => data.Levels[j.level - 1].expectedSeconds).ToList();
        Assert.Equal(played.OrderByDescending(s => s), played);
        Assert.All(jobs.Skip(jobs.Count - levels), j => Assert.Equal("coast", j.setup));

        // The starter is the first run's fitting; the plausible one follows the shop's arithmetic.
        var owned = Pellmark.Balance.Plausible(data);
        Assert.All(jobs.Where(j => j.setup == "starter"), j => Assert.Equal(("spikes,spikes", "0", 0, 0), (j.fit, j.steps, j.machine, j.coins)));
        Assert.All(jobs.Where(j => j.setup != "starter"), j => Assert.Equal(owned[j.level - 1].FitText, j.fit));
    }
}
