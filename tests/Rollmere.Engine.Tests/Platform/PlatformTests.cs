/*
 * Covers small platform services one at a time: the stored device id, the filter on links to open,
 * pause and quit notices, the haptics counter and the seeded random source. The tests share no
 * state of their own; where a service is static, they set it up or replace its hook before use.
 */
using Rollmere.Engine.Tests.Core;

namespace Rollmere.Engine.Tests.Platform;

public sealed class PlatformTests : EngineTest
{
    [Fact]
    public void The_device_id_is_made_once_per_install_and_kept()
    {
        var dir = Directory.CreateTempSubdirectory("rollmere-id-").FullName;
        try
        {
            string first = DeviceInfo.LoadOrCreateId(dir);
            Assert.Matches("^[0-9a-f]{32}$", first);
            Assert.Equal(first, DeviceInfo.LoadOrCreateId(dir));
            // Content that is not a well-formed id counts as no id: a new one is made rather than
            // the text being returned or an exception thrown.
            File.WriteAllText(Path.Combine(dir, DeviceInfo.IdFileName), "garbage");
            string remade = DeviceInfo.LoadOrCreateId(dir);
            Assert.NotEqual(first, remade);
            Assert.Matches("^[0-9a-f]{32}$", remade);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("; rm -rf /", false)]
    public void OpenURL_accepts_only_web_links(string url, bool opened)
    {
        var seen = new List<string>();
        // Replacing the opener catches accepted links in the list, so no browser starts during the
        // tests.
        Application.urlOpener = seen.Add;
        Application.OpenURL(url);
        Assert.Equal(opened, seen.Count == 1);
    }

    [Fact]
    public void Pause_and_quit_reach_every_active_behaviour_once()
    {
        var a = new GameObject("A").AddComponent<Listener>();
        var b = new GameObject("B").AddComponent<Listener>();
        b.enabled = false; // disabled behaviours still hear app notices
        var hidden = new GameObject("H");
        var c = hidden.AddComponent<Listener>();
        // Unlike a disabled component, an inactive object cuts its behaviours off from the
        // notices.
        hidden.SetActive(false);
        // A duplicate that destroyed itself this frame is as good as gone.
        var doomed = new GameObject("D").AddComponent<Listener>();
        EngineObject.Destroy(doomed.gameObject);
        Application.SetPaused(true);
        // Repeating the current state is no change, so the list below holds a single "pause:True".
        Application.SetPaused(true);
        Application.SetPaused(false);
        Application.NotifyQuit();
        Assert.Equal(new[] { "pause:True", "pause:False", "quit" }, a.heard);
        // The disabled behaviour must hear exactly what the enabled one hears, in the same order.
        Assert.Equal(a.heard, b.heard);
        Assert.Empty(c.heard);
        Assert.Empty(doomed.heard);
    }

    private sealed class Listener : Behaviour
    {
        public readonly List<string> heard = new();

        protected internal override void OnApplicationPause(bool paused) => heard.Add($"pause:{paused}");

        protected internal override void OnApplicationQuit() => heard.Add("quit");
    }

    [Fact]
    public void Haptics_are_counted_and_never_fail()
    {
        Haptics.Selection();
        Haptics.Selection();
        Assert.Equal(2, Haptics.selectionCount);
    }

    [Fact]
    public void The_seeded_random_source_repeats_and_stays_in_range()
    {
        Random.InitState(42);
        var first = Enumerable.Range(0, 50).Select(_ => Random.Range(0, 10)).ToArray();
        Random.InitState(42);
        var again = Enumerable.Range(0, 50).Select(_ => Random.Range(0, 10)).ToArray();
        Assert.Equal(first, again);
        // For integers the upper bound is exclusive: Range(0, 10) gives 0 to 9.
        Assert.All(first, v => Assert.InRange(v, 0, 9));
        // Fifty draws from this seed have to show all ten values. That depends on the generator's
        // sequence, so another algorithm or seed could miss one and still stay in range.
        Assert.Equal(10, first.Distinct().Count());
        for (int i = 0; i < 1000; i++) Assert.InRange(Random.Range(-2f, 3f), -2f, 3f);
        // An empty integer range returns its lower bound instead of throwing.
        Assert.Equal(5, Random.Range(5, 5));
    }
}
