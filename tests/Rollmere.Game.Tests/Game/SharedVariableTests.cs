/*
 * Pins down two ways of sharing state: references that read a constant or a shared variable, and
 * an event that calls its registered listeners. The event tests build listeners with Listen, which
 * ties each one to _event and logs its label in _calls, so Raise can be judged by the order and
 * number of labels. xUnit creates a new instance per test, so both fields start fresh.
 */
namespace Rollmere.Game.Tests.Game;

public sealed class SharedVariableTests
{
    [Fact]
    public void A_constant_reference_keeps_reading_its_constant_after_a_write()
    {
        var variable = new FloatVariable();
        var r = new FloatReference(variable) { UseConstant = true, ConstantValue = 3 };
        Assert.Equal(3, r.Value);
        // The setter writes to the variable even while UseConstant is on, so 7 lands there and the
        // reference still reads 3.
        r.Value = 7;
        Assert.Equal(3, r.Value);
        Assert.Equal(7, variable.Value);
    }

    [Fact]
    public void Two_variable_references_share_one_value()
    {
        var shared = new BoolVariable();
        var a = new BoolReference(shared);
        var b = new BoolReference(shared);
        Assert.False(b.Value);
        a.Value = true;
        Assert.True(b.Value);

        var hp = new FloatVariable();
        var writer = new FloatReference(hp);
        var reader = new FloatReference(hp);
        Assert.Equal(0, reader.Value);
        writer.Value = 12.5f;
        Assert.Equal(12.5f, reader.Value);
    }

    [Fact]
    public void A_constant_bool_reference_reads_its_constant_and_writes_its_variable()
    {
        var v = new BoolVariable();
        var r = new BoolReference(v) { UseConstant = true, ConstantValue = true };
        r.Value = false;
        Assert.True(r.Value);
        Assert.False(v.Value);
        // A new variable already reads false, so only this write of true proves that the setter
        // reaches it.
        r.Value = true;
        Assert.True(v.Value);
    }
}

public sealed class GameEventTests : FreshApp
{
    private readonly List<string> _calls = new();
    private readonly GameEvent _event = new() { name = "test" };

    /// <summary>
    /// The label is logged before extra runs, so a listener that disables itself still counts for
    /// the current raise.
    /// </summary>
    private GameEventListener Listen(string label, Action<GameEventListener>? extra = null)
    {
        var go = new GameObject(label);
        // The response captures this variable, not its value: it is null during setup and set by
        // the time a raise runs extra.
        GameEventListener? self = null;
        self = go.AddComponent<GameEventListener>(l =>
        {
            l.Event = _event;
            l.Response.Add(() => _calls.Add(label));
            if (extra is not null) l.Response.Add(() => extra(self!));
        });
        return self;
    }

    [Fact]
    public void Raising_calls_the_last_registered_first()
    {
        Listen("L1");
        Listen("L2");
        Listen("L3");
        _event.Raise();
        Assert.Equal(new[] { "L3", "L2", "L1" }, _calls);
    }

    [Fact]
    public void A_listener_that_disables_itself_does_not_disturb_the_walk()
    {
        Listen("L1");
        // The walk goes from the end down. L2 leaves position 1, and L1 keeps position 0, so it is
        // still reached.
        Listen("L2", self => self.enabled = false);
        Listen("L3");
        _event.Raise();
        Assert.Equal(new[] { "L3", "L2", "L1" }, _calls);
        _calls.Clear();
        _event.Raise();
        Assert.Equal(new[] { "L3", "L1" }, _calls);
    }

    [Fact]
    public void A_listener_registered_during_a_raise_waits_for_the_next_one()
    {
        bool added = false;
        Listen("L1", _ =>
        {
            // Without this guard each raise would register one more "late", since L1 answers the
            // second raise too.
            if (added) return;
            added = true;
            Listen("late");
        });
        _event.Raise();
        Assert.Equal(new[] { "L1" }, _calls);
        _calls.Clear();
        _event.Raise();
        Assert.Equal(new[] { "late", "L1" }, _calls);
    }

    [Fact]
    public void A_response_that_removes_several_earlier_listeners_skips_them_without_failing()
    {
        var l1 = Listen("L1");
        var l2 = Listen("L2");
        Listen("L3", _ =>
        {
            l1.enabled = false;
            l2.enabled = false;
        });
        _event.Raise();
        // The walk goes by position: positions past the shortened end are skipped, never read.
        Assert.DoesNotContain("L1", _calls);
        Assert.DoesNotContain("L2", _calls);
        // Only the first call is compared: with L1 and L2 gone, L3 slides from position 2 to 0,
        // which the walk has yet to visit.
        Assert.Equal("L3", _calls[0]);
    }

    [Fact]
    public void Raising_with_no_listeners_does_nothing()
    {
        _event.Raise();
        Assert.Empty(_calls);
        Assert.Empty(_event.listeners);
    }

    [Fact]
    public void A_listener_registered_twice_answers_twice_and_one_unregister_removes_one_entry()
    {
        var l = Listen("L");
        // Listen has already registered it, so this makes a second entry.
        _event.RegisterListener(l);
        _event.Raise();
        Assert.Equal(new[] { "L", "L" }, _calls);
        _event.UnregisterListener(l);
        _calls.Clear();
        _event.Raise();
        Assert.Equal(new[] { "L" }, _calls);
        _event.UnregisterListener(l);
        // The list is empty by now; unregistering an absent listener must do no harm.
        _event.UnregisterListener(l);
        Assert.Empty(_event.listeners);
    }

    [Fact]
    public void Deactivating_or_unloading_the_listeners_scene_unregisters_them()
    {
        SceneManager.Register("S", () => Listen("L"));
        SceneManager.LoadScene("S");
        Assert.Single(_event.listeners);
        GameObject.Find("L")!.SetActive(false);
        Assert.Empty(_event.listeners);
        GameObject.Find("L");
        SceneManager.LoadScene("S");
        Assert.Single(_event.listeners);
        // The event outlives the scene, so a listener left behind by the unloaded scene would make
        // this count two.
        SceneManager.LoadScene("S");
        Assert.Single(_event.listeners);
    }
}
