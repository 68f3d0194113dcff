/*
 * Starts the warm-up twice, polls its done flag for up to two minutes, then checks that many
 * methods were compiled while the static constructor of Explicit had not run until Touch was
 * called.
 */
namespace Rollmere.Engine.Tests.Core;

public sealed class CodeWarmupTests
{
    /// <summary>
    /// Held outside Explicit, so reading the flag does not itself run the static constructor under
    /// test.
    /// </summary>
    private static class Flag
    {
        public static bool ran;
    }

    private sealed class Explicit
    {
        static Explicit() => Flag.ran = true;

        public static void Touch()
        {
        }

        public int Twice(int x) => x * 2;
    }

    [Fact]
    public void The_warm_up_compiles_the_assemblies_once_and_leaves_static_constructors_to_the_games_thread()
    {
        Assert.False(Flag.ran);
        CodeWarmup.Start(typeof(CodeWarmupTests));
        CodeWarmup.Start(typeof(CodeWarmupTests));
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!CodeWarmup.done && waited.Elapsed < TimeSpan.FromMinutes(2)) Thread.Sleep(20);
        Assert.True(CodeWarmup.done);
        Assert.True(CodeWarmup.compiled > 1000, $"{CodeWarmup.compiled} methods compiled");
        Assert.False(Flag.ran);
        Explicit.Touch();
        Assert.True(Flag.ran);
        Assert.Equal(6, new Explicit().Twice(3));
    }
}
