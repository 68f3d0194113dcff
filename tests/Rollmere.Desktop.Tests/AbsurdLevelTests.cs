/*
 * Writes five extreme levels as JSON and runs the real game on each with its autoplay, headless,
 * to see that it survives them. The test writes a one-entry index and the level built by Level
 * into a temporary folder, then points the game at it. GameProcess.Run starts the game and returns
 * its exit code and output, which the assertions read. The folder is deleted after each case.
 */
using System.Globalization;
using System.Text;

namespace Rollmere.Desktop.Tests;

/// <summary>
/// Levels at every limit the reader allows, played headless by the autoplay: each run ends, cleanly, without an
/// error line. (Past the limits the level is refused with its one line, tested with the reader.)
/// </summary>
public sealed class AbsurdLevelTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rollmere-absurd-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Invariant culture keeps the decimal point a point on any machine; a decimal comma would
    /// break the JSON arrays.
    /// </summary>
    private static string F(double v) => v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// The label picks the case and also becomes the level's name. It must match a case exactly,
    /// since an unmatched one leaves the ground outline empty.
    /// </summary>
    private static string Level(string what)
    {
        var ground = new StringBuilder();
        var objects = new StringBuilder();
        double startY = 12, finish = 300;
        switch (what)
        {
            case "a thousand zombies":
                ground.Append("[-30, 10], [600, -60]");
                // Ten groups of 100 make the thousand, at x = 20, 70, up to 470, alternating
                // Simple and Big.
                for (int i = 0; i < 10; i++)
                    objects.Append(i == 0 ? "" : ", ").Append($"{{ \"kind\": \"zombie\", \"zombieKind\": \"{(i % 2 == 0 ? "Simple" : "Big")}\", \"x\": {F(20 + i * 50)}, \"count\": 100, \"spacing\": 0.2 }}");
                break;
            case "five thousand ground points":
                // A falling sawtooth: x grows by 0.1 a point and odd points sit 0.3 higher, so y
                // runs 10, 10.28, 9.96. The last x is 469.9, beyond the finish at 400.
                for (int i = 0; i < 5000; i++) ground.Append(i == 0 ? "" : ", ").Append('[').Append(F(-30 + i * 0.1)).Append(", ").Append(F(10 - i * 0.02 + (i % 2) * 0.3)).Append(']');
                finish = 400;
                break;
            case "the shortest level":
                ground.Append("[-30, 10], [200, -20]");
                finish = 10;
                objects.Append("{ \"kind\": \"coin\", \"x\": 5 }");
                break;
            case "the edge of the world":
                ground.Append("[-99990, 30000], [0, 11], [99990, -30000]");
                startY = 20;
                finish = 99950;
                objects.Append("{ \"kind\": \"rocket\", \"x\": 50, \"y\": 100000 }, { \"kind\": \"coin\", \"x\": 99000, \"above\": 50 }");
                break;
            case "a cliff":
                // The ground drops 99000 within 0.05 of x. At x = 0 it lies at 0.625, so the start
                // height is lowered to 2.
                ground.Append("[-30, 10], [2, 0], [2.05, -99000], [300, -99000]");
                startY = 2;
                finish = 200;
                objects.Append("{ \"kind\": \"timedBlast\", \"x\": 1, \"radius\": 1e6, \"damage\": 1e30, \"duration\": 0.05 }");
                break;
        }
        return $"{{ \"name\": \"{what}\", \"sky\": \"storm\", \"particleFxName\": \"GroundAsh\", \"expectedSeconds\": 1, "
               + $"\"machineStart\": [0, {F(startY)}], \"finishX\": {F(finish)}, \"groundOutline\": [{ground}], \"objects\": [{objects}] }}";
    }

    [Theory]
    [InlineData("a thousand zombies")]
    [InlineData("five thousand ground points")]
    [InlineData("the shortest level")]
    [InlineData("the edge of the world")]
    [InlineData("a cliff")]
    public void A_level_at_the_limits_plays_headless_and_ends(string what)
    {
        string levels = Directory.CreateDirectory(Path.Combine(_dir, "levels")).FullName;
        File.WriteAllText(Path.Combine(levels, "index.json"), "{ \"levels\": [\"absurd.json\"] }");
        File.WriteAllText(Path.Combine(levels, "absurd.json"), Level(what));
        string data = Path.Combine(_dir, "data");

        var r = GameProcess.Run(new[] { "--headless", "--autoplay", "--frames", "900", "--seed", "4", "--data-dir", data, "--levels", levels }, timeoutSeconds: 240);

        Assert.True(r.exitCode == 0, r.stderr);
        Assert.Contains("ran 900 headless frames", r.stderr);
        // Stack trace lines in .NET begin this way, so an exception that was caught and printed
        // fails the test too.
        Assert.DoesNotContain("   at ", r.stderr);
        Assert.DoesNotContain(r.stderr.Split('\n'), l => l.StartsWith("error: ", StringComparison.Ordinal));
    }
}
