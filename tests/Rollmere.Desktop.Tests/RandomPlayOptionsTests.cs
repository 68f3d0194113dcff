/*
 * Feeds argument arrays to HostOptions.Parse, which returns either options or an error, with the
 * other null, and starts no game.
 */
namespace Rollmere.Desktop.Tests;

/// <summary>The testing options that start the random driver: both imply autoplay; a soak needs a count of runs.</summary>
[Collection(Collections.InProcess)]
public sealed class RandomPlayOptionsTests
{
    [Theory]
    [InlineData(new[] { "--autoplay-random" }, true, null)]
    [InlineData(new[] { "--soak", "5" }, true, 5)]
    [InlineData(new[] { "--headless", "--soak", "1000", "--seed", "3" }, true, 1000)]
    [InlineData(new[] { "--autoplay" }, false, null)]
    public void The_random_driver_options_imply_autoplay(string[] args, bool random, int? soak)
    {
        var (o, error) = HostOptions.Parse(args);
        Assert.Null(error);
        Assert.True(o!.autoplay);
        // Comparing tuples checks both values at once: "--soak 5" must give (true, 5), while plain
        // "--autoplay" gives (false, null).
        Assert.Equal((random, soak), (o.randomPlay, o.soak));
    }

    [Theory]
    [InlineData("--soak")]
    [InlineData("--soak", "0")]
    [InlineData("--soak", "many")]
    [InlineData("--soak", "--headless")]
    public void A_soak_without_a_positive_count_is_refused(params string[] args)
    {
        // The four rows cover no value, zero, a word, and another option standing where the count
        // belongs; all end in the same message.
        var (o, error) = HostOptions.Parse(args);
        Assert.Null(o);
        Assert.Equal("--soak needs a number of runs (1 or more)", error);
    }
}
