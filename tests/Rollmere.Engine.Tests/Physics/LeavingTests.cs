/*
 * Checks what colliders are told when a touch ends because one side is destroyed, disabled, moved
 * away or left behind by a scene load. Small behaviours record or react to messages: SideLog
 * writes to a journal shared by all objects, Coin and Picker play out a pickup, and the nested
 * ones run a callback or switch off another object. A typical test lets a touch begin, clears the
 * journal, removes a toucher, steps again and compares the entries. Order is checked where it
 * matters: an object must hear its exit before its OnDisable.
 */
using System.Numerics;

namespace Rollmere.Engine.Tests.Physics;

/// <summary>Writes contact messages and its own going away into one journal shared by both sides.</summary>
public sealed class SideLog : Behaviour
{
    /// <summary>
    /// Static, so that entries from different objects fall into one order that tests can compare.
    /// </summary>
    public static readonly List<string> Journal = new();
    public string label = "?";

    private void Note(string what) => Journal.Add($"{label}.{what}");

    protected internal override void OnCollisionEnter2D(Collision2D c) => Note("Enter");

    protected internal override void OnCollisionExit2D(Collision2D c) => Note($"Exit:{c.gameObject.name}");

    protected internal override void OnTriggerEnter2D(Collider2D other) => Note("TriggerEnter");

    protected internal override void OnTriggerExit2D(Collider2D other) => Note($"TriggerExit:{other.gameObject.name}");

    protected override void OnDisable() => Note("OnDisable");
}

/// <summary>The game's coin: pays on its own exit from the machine.</summary>
public sealed class Coin : Behaviour
{
    public static int paid;

    protected internal override void OnTriggerExit2D(Collider2D other)
    {
        // Payment hangs on the exit message alone, so a coin destroyed without hearing its exit
        // would pay nothing, and one that heard it twice would pay 100.
        if (other.CompareTag("Player")) paid += 50;
    }
}

/// <summary>The machine's side of a pickup: a coin goes at the first touch.</summary>
public sealed class Picker : Behaviour
{
    protected internal override void OnTriggerEnter2D(Collider2D other)
    {
        // Destroys the coin while the enter message is still being handed out, before the coin's
        // own side has been told.
        if (other.CompareTag("Collectable")) Destroy(other.gameObject);
    }
}

public sealed class LeavingTests : PhysicsTest
{
    /// <summary>
    /// xUnit makes a new instance for each test, so this clears the static journal and the coin
    /// total before each one.
    /// </summary>
    public LeavingTests()
    {
        SideLog.Journal.Clear();
        Coin.paid = 0;
    }

    [Fact]
    public void A_coin_removed_at_the_first_touch_hears_its_own_exit_and_pays_once()
    {
        Ground();
        var machine = Ball(new Vector2(0, 3), 0.5f, "Machine");
        machine.tag = "Player";
        machine.gameObject.AddComponent<Picker>();
        machine.gameObject.AddComponent<SideLog>(l => l.label = "machine");
        var coin = new GameObject("Coin") { tag = "Collectable" };
        coin.transform.position = new Vector3(0, 1, 0);
        coin.AddComponent<CircleCollider2D>(c => { c.radius = 0.3f; c.isTrigger = true; });
        coin.AddComponent<Coin>();
        coin.AddComponent<SideLog>(l => l.label = "coin");

        // Long enough for the machine to fall through the coin and land, which is why its
        // collision Enter is filtered out of the journal below.
        Step(60);

        Assert.False(EngineObject.Exists(coin));
        Assert.Equal(50, Coin.paid);
        // Both sides hear the end, the going coin before its behaviours stop. Doomed by the machine's
        // enter, the coin hears nothing else of the touch.
        Assert.Equal(new[] { "machine.TriggerEnter", "machine.TriggerExit:Coin", "coin.TriggerExit:Machine", "coin.OnDisable" },
            SideLog.Journal.Where(e => e != "machine.Enter").ToArray());
        Assert.Empty(errors);
    }

    /// <summary>
    /// The flag chooses between a trigger and a solid collider, as the two send different messages.
    /// </summary>
    public static TheoryData<string, bool> Leavings() => new()
    {
        { "destroy object", false },
        { "destroy object", true },
        { "deactivate object", false },
        { "deactivate object", true },
        { "deactivate parent", false },
        { "disable collider", false },
        { "disable collider", true },
        { "destroy collider", false },
        { "destroy parent", true },
    };

    [Theory]
    [MemberData(nameof(Leavings))]
    public void A_toucher_that_goes_away_ends_the_touch_for_both_sides_before_it_stops(string how, bool trigger)
    {
        var ground = Ground();
        ground.gameObject.AddComponent<SideLog>(l => l.label = "ground");
        // The holder has no collider of its own, so OnDisable is all it can add to the journal
        // here.
        var holder = new GameObject("Holder");
        holder.AddComponent<SideLog>(l => l.label = "holder");
        var box = Box(new Vector2(0, 0.5f), Vector2.One, name: "Box");
        box.transform.SetParent(holder.transform);
        var collider = box.GetComponent<BoxCollider2D>()!;
        collider.isTrigger = trigger;
        box.gameObject.AddComponent<SideLog>(l => l.label = "box");
        // Three steps begin the touch. A trigger box isn't held up by the ground, but in so short
        // a time it sinks too little to leave it.
        Step(3);
        string exit = trigger ? "TriggerExit" : "Exit";
        Assert.Contains(trigger ? "box.TriggerEnter" : "box.Enter", SideLog.Journal);
        SideLog.Journal.Clear();

        switch (how)
        {
            case "destroy object": EngineObject.Destroy(box.gameObject); break;
            case "deactivate object": box.gameObject.SetActive(false); break;
            case "deactivate parent": holder.SetActive(false); break;
            case "disable collider": collider.enabled = false; break;
            case "destroy collider": EngineObject.Destroy(collider); break;
            case "destroy parent": EngineObject.Destroy(holder); break;
        }
        Step(3);

        var expected = new List<string> { $"ground.{exit}:Box", $"box.{exit}:Ground" };
        // OnDisable is expected only where the box's object itself stops. Losing just the collider
        // ends the touch but leaves the box's SideLog running.
        if (how is "destroy object" or "deactivate object" or "deactivate parent" or "destroy parent") expected.Add("box.OnDisable");
        if (how is "deactivate parent" or "destroy parent") expected.Add("holder.OnDisable");
        var journal = SideLog.Journal;
        // Compared in sorted order, since the test doesn't fix which side hears first. The next
        // check fixes the one order that matters.
        Assert.Equal(expected.Order(), journal.Order());
        if (journal.Contains("box.OnDisable")) Assert.True(journal.IndexOf($"box.{exit}:Ground") < journal.IndexOf("box.OnDisable"));
        Assert.False(collider.IsTouching(ground));
        Assert.Empty(errors);
    }

    [Fact]
    public void A_toucher_switched_off_from_inside_another_message_still_hands_each_listener_its_own_collision()
    {
        Ground();
        var a = Box(new Vector2(-2, 0.5f), Vector2.One, name: "A");
        var b = Box(new Vector2(2, 0.5f), Vector2.One, name: "B");
        // The touches must already be under way, so that the single step below delivers a Stay and
        // not an Enter.
        Step(3);
        var seen = new List<string>();
        var first = a.gameObject.AddComponent<ContactRecorder>();
        // The first listener on A switches B off while A's Stay is being delivered; A's second listener must still read A's contact.
        a.gameObject.AddComponent<Reader>(r => r.onStay = c => seen.Add(c.gameObject.name));
        // The recorder was added before the Reader and so gets the message first; B's touch ends
        // before the Reader is called.
        first.onStay = _ => b.gameObject.SetActive(false);
        Step();
        // One step gives one Stay, and its other side must be the ground, not something from B's
        // ending contact.
        Assert.Equal(new[] { "Ground" }, seen);
        Assert.Empty(errors);
    }

    private sealed class Reader : Behaviour
    {
        public Action<Collision2D>? onStay;

        protected internal override void OnCollisionStay2D(Collision2D collision) => onStay?.Invoke(collision);
    }

    [Theory]
    [InlineData(1, RigidbodyType2D.Kinematic)]
    [InlineData(2, RigidbodyType2D.Kinematic)]
    [InlineData(1, RigidbodyType2D.Dynamic)]
    [InlineData(2, RigidbodyType2D.Dynamic)]
    public void Switching_a_touching_body_type_and_back_keeps_the_touch_going(int subSteps, RigidbodyType2D to)
    {
        Physics2D.subSteps = subSteps;
        var box = Box(new Vector2(0, 0.5f), new Vector2(3, 1), RigidbodyType2D.Static);
        // Nothing supports the box, so with gravity on it would drop away from under the ball once
        // dynamic.
        if (to == RigidbodyType2D.Dynamic) box.gravityScale = 0;
        var log = box.gameObject.AddComponent<ContactRecorder>();
        // The box's top is at y = 1 and the ball's radius is 0.3, so the ball starts exactly in
        // touch.
        var ball = Ball(new Vector2(0, 1.3f), 0.3f);
        Step(10);
        box.bodyType = to;
        Step(10);
        box.bodyType = RigidbodyType2D.Static;
        Step(10);
        // An Exit or a second Enter at either switch of type would lengthen this text. Repeated
        // Stays show up as one.
        Assert.Equal("Enter Stay", log.Sequence());
        Assert.True(ball.position.Y > 1f);
        Assert.True(ball.GetComponent<Collider2D>()!.IsTouching(box.GetComponent<Collider2D>()!));
    }

    [Fact]
    public void A_doomed_object_hears_no_more_enters_or_stays()
    {
        Ground();
        var box = Box(new Vector2(0, 0.5f), Vector2.One);
        var log = box.gameObject.AddComponent<ContactRecorder>();
        Step(3);
        EngineObject.Destroy(box.gameObject);
        // Counted after the Destroy call, so the Exit has to arrive during the frame that follows.
        int before = log.events.Count;
        // Two steps in this frame: the destroy waits for its end, the box hears only its Exit.
        GameLoop.Frame(Time.FixedStep * 2);
        Assert.Equal(new[] { "Exit" }, log.events.Skip(before).ToArray());
    }

    [Fact]
    public void A_scene_load_ends_a_survivors_touch_without_messages_among_the_old_scenes_objects()
    {
        SceneManager.Register("Old", () =>
        {
            var ground = Ground();
            ground.gameObject.AddComponent<SideLog>(l => l.label = "ground");
            var box = Box(new Vector2(3, 0.5f), Vector2.One, name: "Box");
            box.gameObject.AddComponent<SideLog>(l => l.label = "box");
        });
        SceneManager.Register("New", () => { });
        SceneManager.LoadScene("Old");
        // Created after the load and marked to survive the next one, so the keeper touches a
        // ground that will vanish beneath it.
        var keeper = Ball(new Vector2(0, 0.5f), 0.5f, "Keeper");
        keeper.gameObject.AddComponent<SideLog>(l => l.label = "keeper");
        EngineObject.DontDestroyOnLoad(keeper.gameObject);
        Step(5);
        SideLog.Journal.Clear();

        SceneManager.LoadScene("New");
        Step(2);

        // Objects of the old scene write only OnDisable: neither the box and ground nor the ground
        // and keeper report exits from that side. The surviving keeper alone hears that its touch
        // is over.
        Assert.Equal(new[] { "box.OnDisable", "ground.OnDisable", "keeper.Exit:Ground" }, SideLog.Journal.Order().ToArray());
        Assert.Empty(errors);
    }

    private sealed class OnExitSwitchOff : Behaviour
    {
        public GameObject? target;

        protected internal override void OnCollisionExit2D(Collision2D collision) => target?.SetActive(false);
    }

    [Fact]
    public void Exit_handlers_that_switch_off_other_touchers_tell_each_of_them_once_before_they_stop()
    {
        var ground = Ground();
        ground.gameObject.AddComponent<SideLog>(l => l.label = "ground");
        var b = Box(new Vector2(2, 0.5f), Vector2.One, name: "B");
        var d = Box(new Vector2(6, 0.5f), Vector2.One, name: "D");
        b.gameObject.AddComponent<SideLog>(l => l.label = "B");
        d.gameObject.AddComponent<SideLog>(l => l.label = "D");
        var a = Box(new Vector2(-2, 0.5f), Vector2.One, name: "A");
        var c = Box(new Vector2(-6, 0.5f), Vector2.One, name: "C");
        // Two such pairs make the set of ending touches grow twice while one step's exits are
        // being delivered: A's exit switches off B, and C's exit switches off D.
        a.gameObject.AddComponent<OnExitSwitchOff>(x => x.target = b.gameObject);
        c.gameObject.AddComponent<OnExitSwitchOff>(x => x.target = d.gameObject);
        Step(5);
        SideLog.Journal.Clear();

        // A and C leave the ground in one step; the end of each switches another box off while the messages go out.
        a.position = new Vector2(-2, 10);
        c.position = new Vector2(-6, 10);
        Step(3);

        Assert.Empty(errors);
        var j = SideLog.Journal;
        // A and C carry no SideLog, so their exits appear only on the ground's side. Each of the
        // eight entries must occur once; a touch reported twice, or lost because it ended during
        // delivery, would break the match.
        Assert.Equal(new[] { "B.Exit:Ground", "B.OnDisable", "D.Exit:Ground", "D.OnDisable", "ground.Exit:A", "ground.Exit:B", "ground.Exit:C", "ground.Exit:D" }, j.Order().ToArray());
        Assert.True(j.IndexOf("B.Exit:Ground") < j.IndexOf("B.OnDisable"));
        Assert.True(j.IndexOf("D.Exit:Ground") < j.IndexOf("D.OnDisable"));
    }

    [Theory]
    [InlineData("collider")]
    [InlineData("object")]
    public void A_toucher_switched_off_and_on_again_inside_a_message_touches_anew(string what)
    {
        var ground = Ground();
        var groundLog = ground.gameObject.AddComponent<ContactRecorder>();
        // Starts half a unit above the ground, so the first Enter comes from a fall during the
        // steps below.
        var box = Box(new Vector2(0, 1f), Vector2.One);
        var collider = box.GetComponent<BoxCollider2D>()!;
        bool done = false;
        groundLog.onEnter = _ =>
        {
            // Switching back on brings a second Enter, which would switch the box off again
            // without this guard.
            if (done) return;
            done = true;
            if (what == "collider")
            {
                collider.enabled = false;
                collider.enabled = true;
            }
            else
            {
                box.gameObject.SetActive(false);
                box.gameObject.SetActive(true);
            }
        };
        Step(40);
        Assert.True(done);
        // The old touch must end before the new one begins, even though the box never moved away.
        Assert.Equal("Enter Exit Enter Stay", groundLog.Sequence());
        Assert.True(collider.IsTouching(ground));
        // A box of height 1 rests with its centre at 0.5, so this shows that the renewed collider
        // still carries it.
        Assert.InRange(box.position.Y, 0.45f, 0.55f);
    }
}
