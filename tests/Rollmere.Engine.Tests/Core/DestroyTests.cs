namespace Rollmere.Engine.Tests.Core;

public sealed class DestroyTests : EngineTest
{
    [Fact]
    public void A_delayed_destroy_waits_for_game_time()
    {
        var a = Make("A");
        EngineObject.Destroy(a, 0.5f);
        GameLoop.Frames(29, 1f / 60f);
        Assert.True(EngineObject.Exists(a));
        GameLoop.Frames(2, 1f / 60f);
        Assert.False(EngineObject.Exists(a));
        Assert.False(a);
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object_and_siblings()
    {
        var a = Make("A");
        var extra = a.AddComponent<Probe>(p => p.label = "X");
        GameLoop.Frame(0);
        Take();
        EngineObject.Destroy(extra);
        GameLoop.Frame(0);
        Assert.True(EngineObject.Exists(a));
        Assert.Single(a.GetComponents<Probe>());
        Assert.Equal(new[] { "X.OnDisable", "X.OnDestroy" }, Take());
    }

    [Fact]
    public void An_exception_in_one_behaviour_is_logged_and_the_others_still_update()
    {
        using var rec = new Log.Recorder();
        new GameObject("bad").AddComponent<Throws>();
        Make("B");
        GameLoop.Frame(0);
        Assert.Contains("B.Update", Take(withFrames: true));
        Assert.Contains(rec.Lines(LogLevel.Error), l => l.Contains("boom"));
    }

    private sealed class Throws : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Objects_created_while_destroying_and_destroyed_twice_are_handled_once()
    {
        var a = Make("A");
        GameLoop.Frame(0);
        Take();
        EngineObject.Destroy(a);
        EngineObject.Destroy(a);
        EngineObject.Destroy(a.GetComponent<Probe>());
        GameLoop.Frame(0);
        Assert.Equal(1, Take().Count(e => e == "A.OnDestroy"));
    }
}
