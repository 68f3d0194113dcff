/*
 * Checks in-process how --screenshot-at is parsed and how Host.ShotPath turns a base path, the
 * list of times and an index into a file name. No game is started and no picture is written; the
 * /tmp paths are only compared as text.
 */
namespace Rollmere.Desktop.Tests;

/// <summary>The timed screenshot option: its times and the files it names.</summary>
[Collection(Collections.InProcess)]
public sealed class ScreenshotAtTests
{
    [Theory]
    [InlineData("5", "5")]
    [InlineData("0,2.5,30", "0,2.5,30")]
    [InlineData("-1", null)]
    [InlineData("NaN", null)]
    [InlineData("Infinity", null)]
    [InlineData("5,5", null)]
    [InlineData("9,3", null)]
    [InlineData("5,", null)]
    [InlineData("soon", null)]
    public void Times_must_be_rising_finite_seconds_from_zero(string text, string? parsed)
    {
        var (options, error) = HostOptions.Parse(new[] { "--screenshot-at", text });
        // A null in the row means the text must be refused: equal times, falling times and an
        // empty last entry all count as errors.
        if (parsed is null)
        {
            Assert.Null(options);
            Assert.StartsWith("--screenshot-at needs", error);
            return;
        }
        Assert.Null(error);
        // Written back with the invariant culture, so 2.5 keeps its point on a machine whose
        // locale uses a comma.
        Assert.Equal(parsed, string.Join(",", options!.screenshotAt!.Select(t => t.ToString(System.Globalization.CultureInfo.InvariantCulture))));
    }

    [Fact]
    public void A_missing_time_is_an_error_not_the_next_option()
    {
        var (options, error) = HostOptions.Parse(new[] { "--screenshot-at", "--headless" });
        Assert.Null(options);
        Assert.NotNull(error);
    }

    [Fact]
    public void One_time_writes_the_file_named_and_several_write_one_file_per_time()
    {
        Assert.Equal("/tmp/a/shot.png", Host.ShotPath("/tmp/a/shot.png", new[] { 4f }, 0));
        // The name depends on how many times there are, not on the index: index 0 gives shot.png
        // for one time but shot-4.png for two.
        Assert.Equal("/tmp/a/shot-4.png", Host.ShotPath("/tmp/a/shot.png", new[] { 4f, 12.5f }, 0));
        Assert.Equal("/tmp/a/shot-12.5.png", Host.ShotPath("/tmp/a/shot.png", new[] { 4f, 12.5f }, 1));
    }
}
