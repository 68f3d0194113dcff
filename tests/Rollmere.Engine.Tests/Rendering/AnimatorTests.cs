/*
 * Exercises the Animator through the real game loop: states with a length, triggers and follow-up
 * states, timed events called by name, and tracks that move, fade or switch objects. Rig builds an
 * object with a Receiver and an Animator and runs one frame of zero length so that the animator
 * has started; tests then call Play or SetTrigger and advance time with GameLoop.Frame. Expected
 * values follow from the summed frame times and the track keys, so a change to a frame length
 * changes them too.
 */
using System.Numerics;
using Rollmere.Engine;

namespace Rollmere.Engine.Tests.Rendering;

public class AnimatorTests
{
    private const float Dt = 0.1f;

    /// <summary>
    /// xUnit makes a new instance for each test, so each one starts from a reset runtime.
    /// </summary>
    public AnimatorTests() => AppRuntime.Reset();

    /// <summary>Counts the animation events it receives.</summary>
    private sealed class Receiver : Behaviour
    {
        public readonly List<(string name, float time)> calls = new();

        /// <summary>
        /// The two methods are found by the names given to Event as strings. Renaming one without
        /// the other would silently stop the call.
        /// </summary>
        public void GameIntroStarted() => calls.Add(("start", Time.time));

        public void GameIntroFinished() => calls.Add(("end", Time.time));
    }

    /// <summary>
    /// The states are added in the setup callback, before the animator starts. The receiver sits on
    /// the same object, where the events look for their methods.
    /// </summary>
    private static (Animator anim, Receiver rec) Rig(Action<Animator> states)
    {
        var go = new GameObject("Camera Parent");
        var rec = go.AddComponent<Receiver>();
        var anim = go.AddComponent<Animator>(states);
        GameLoop.Frame(0); // Start runs
        return (anim, rec);
    }

    [Fact]
    public void Play_of_the_playing_state_continues_it()
    {
        var (anim, _) = Rig(a =>
        {
            a.AddState("Idle", 1, loop: true);
            a.AddState("Shake", 0.5f);
        });
        anim.Play("Shake");
        GameLoop.Frame(Dt);
        GameLoop.Frame(Dt);
        // Playing the state that already runs leaves its time at 0.2 after two frames. Going
        // through Idle first makes it start again from 0.
        anim.Play("Shake");
        Assert.Equal("Shake", anim.currentState);
        Assert.Equal(0.2f, anim.stateTime, 4);
        anim.Play("Idle");
        anim.Play("Shake");
        Assert.Equal(0f, anim.stateTime);
    }

    [Fact]
    public void Trigger_moves_to_its_state_restarting_it_and_waits_for_a_matching_transition()
    {
        var (anim, _) = Rig(a =>
        {
            a.AddState("Hidden", 0);
            a.AddState("Pop", 1).Then("Hidden");
            a.AddState("Alert", 1);
            a.AddTrigger("damage_trigger", "Pop");
            a.AddTrigger("alert", "Alert", fromState: "Hidden");
            a.defaultState = "Hidden";
        });
        Assert.Equal("Hidden", anim.currentState);

        anim.SetTrigger("damage_trigger");
        // A trigger with a matching transition acts at once, without waiting for a frame.
        Assert.Equal("Pop", anim.currentState);
        GameLoop.Frame(Dt * 3);
        anim.SetTrigger("damage_trigger");
        Assert.Equal(0f, anim.stateTime); // fired again: the pop restarts

        // "alert" is only taken from Hidden: it stays pending until the pop has ended.
        anim.SetTrigger("alert");
        Assert.Equal("Pop", anim.currentState);
        // The pop was restarted at 0 and lasts 1 second, so 12 frames of 0.1 carry it past its end
        // into Hidden, where the pending trigger is taken.
        for (int i = 0; i < 12; i++) GameLoop.Frame(Dt);
        Assert.Equal("Alert", anim.currentState);
        GameLoop.Frame(Dt);
        Assert.Equal("Alert", anim.currentState); // consumed once

        // A trigger without any transition is ignored and does not disturb the running state.
        anim.SetTrigger("nothing names this");
        Assert.Equal("Alert", anim.currentState);
    }

    [Fact]
    public void Timed_events_call_named_operations_once_as_their_time_passes()
    {
        var (anim, rec) = Rig(a =>
            a.AddState("Intro", 1f).Event(0f, "GameIntroStarted").Event(0.95f, "GameIntroFinished").Event(0.5f, "NoSuchMethod"));
        anim.Play("Intro");
        // An event at time 0 fires inside Play, before any frame has run.
        Assert.Equal(new[] { "start" }, rec.calls.Select(c => c.name));
        // Nine frames reach 0.9, just short of the event at 0.95; the tenth passes it.
        for (int i = 0; i < 9; i++) GameLoop.Frame(Dt);
        Assert.Single(rec.calls);
        GameLoop.Frame(Dt);
        Assert.Equal(new[] { "start", "end" }, rec.calls.Select(c => c.name));
        for (int i = 0; i < 10; i++) GameLoop.Frame(Dt);
        Assert.Equal(2, rec.calls.Count); // a finished state fires nothing more
    }

    [Fact]
    public void Looping_state_fires_its_events_every_loop_even_across_a_long_frame()
    {
        var (anim, rec) = Rig(a => a.AddState("Loop", 0.5f, loop: true).Event(0.25f, "GameIntroStarted"));
        anim.Play("Loop");
        GameLoop.Frame(0.3f);
        Assert.Single(rec.calls);
        // These two frames bring the total to 0.6, which is 0.1 into the second loop, while its
        // event is due at 0.25.
        GameLoop.Frame(0.2f);
        GameLoop.Frame(0.1f);
        Assert.Single(rec.calls);
        GameLoop.Frame(0.1f);
        GameLoop.Frame(0.1f); // 0.3 s into the second loop
        Assert.Equal(2, rec.calls.Count);
        // 1.1 s more ends the second loop and passes 0.25 s of the third and the fourth.
        GameLoop.Frame(1.1f);
        Assert.Equal(4, rec.calls.Count);
    }

    [Fact]
    public void Tracks_blend_keys_and_offsets_are_taken_back_when_the_state_ends()
    {
        var (anim, _) = Rig(a =>
        {
            a.AddState("Idle", 0);
            a.AddState("Shake", 1f)
                .PositionOffset("", (0f, Vector2.Zero), (0.5f, new Vector2(1, 0)), (1f, new Vector2(1, 2)))
                .Alpha("Child", (0f, 1f), (1f, 0f))
                .Active("Flag", (0f, false), (0.5f, true));
        });
        // The children are made after the animator has started, so the tracks must look them up no
        // earlier than when the state plays.
        var go = anim.gameObject;
        var child = new GameObject("Child");
        child.transform.SetParent(go.transform);
        var sr = child.AddComponent<SpriteRenderer>(r => r.color = Color.red);
        var flag = new GameObject("Flag");
        flag.transform.SetParent(go.transform);
        go.transform.localPosition = new Vector3(10, 0, 0);

        anim.Play("Shake");
        // Play applies the first keys at once; no frame is needed for the flag to go off.
        Assert.False(flag.activeSelf);
        GameLoop.Frame(0.25f);
        Assert.Equal(10.5f, go.transform.localPosition.X, 4);
        Assert.Equal(0.75f, sr.color.a, 4);
        Assert.Equal(1f, sr.color.r); // alpha only
        Assert.False(flag.activeSelf); // steps, no blend

        // Something else moves the object meanwhile: the offset adds to it.
        go.transform.localPosition += new Vector3(0, 5, 0);
        GameLoop.Frame(0.5f);
        // The base is now (10, 5) with the outside move included, and the offset (1, 1) on top
        // gives (11, 6).
        Assert.Equal(11f, go.transform.localPosition.X, 4);
        Assert.Equal(6f, go.transform.localPosition.Y, 4);
        Assert.True(flag.activeSelf);

        anim.Play("Idle");
        // Only the offset is taken away. The 5 units added from outside stay, so the animator must
        // not simply restore the position it found at the start.
        Assert.Equal(new Vector3(10, 5, 0), go.transform.localPosition);
    }

    [Fact]
    public void Inactive_animator_does_not_advance()
    {
        var (anim, _) = Rig(a => a.AddState("S", 1f));
        anim.Play("S");
        anim.gameObject.SetActive(false);
        GameLoop.Frame(Dt);
        // The time stands still rather than being lost: once active again, the state goes on from
        // where it was.
        Assert.Equal(0f, anim.stateTime);
        anim.gameObject.SetActive(true);
        GameLoop.Frame(Dt);
        Assert.Equal(Dt, anim.stateTime, 4);
    }

    [Fact]
    public void Unknown_state_is_refused_and_keys_must_be_in_order()
    {
        var (anim, _) = Rig(a => a.AddState("S", 1f));
        anim.Play("Missing");
        // No default state was set, so nothing plays after the first frame, and a refused Play
        // leaves it that way.
        Assert.Null(anim.currentState);
        // The key at 0.5 comes after the one at 1. This is refused while the state is being built,
        // not when it is played.
        Assert.Throws<ArgumentException>(() => new AnimatorState("X", 1).Alpha("", (1f, 0f), (0.5f, 1f)));
    }

    [Fact]
    public void Ui_pop_up_moves_its_anchored_position_and_fades_its_label_and_group()
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var rt = RectTransform.Create("damage", canvas.rectTransform.transform, Vector2.Zero, Vector2.Zero, new Vector2(100, 200), new Vector2(80, 40), Vector2.Zero);
        var label = rt.gameObject.AddComponent<Text>(t => t.color = Color.red);
        var group = rt.gameObject.AddComponent<CanvasGroup>();
        var anim = rt.gameObject.AddComponent<Animator>(a =>
        {
            a.AddState("Hidden", 0);
            a.AddState("Pop", 1f).PositionOffset("", (0f, Vector2.Zero), (1f, new Vector2(0, -50))).Alpha("", (0f, 1f), (1f, 0f)).Then("Hidden");
            a.AddTrigger("damage_trigger", "Pop");
            a.defaultState = "Hidden";
        });
        // Lets the animator start in Hidden before the trigger is set.
        GameLoop.Frame(0);
        anim.SetTrigger("damage_trigger");
        GameLoop.Frame(0.5f);
        // Under a RectTransform the offset goes to the anchored position: half of -50 takes 200 to
        // 175. The single alpha track drives both the label's colour and the group.
        Assert.Equal(new Vector2(100, 175), rt.anchoredPosition);
        Assert.Equal(0.5f, label.color.a, 4);
        Assert.Equal(1f, label.color.r);
        Assert.Equal(0.5f, group.alpha, 4);
        GameLoop.Frame(0.6f); // ends and goes back to Hidden, taking the offset back
        Assert.Equal("Hidden", anim.currentState);
        Assert.Equal(new Vector2(100, 200), rt.anchoredPosition);
        // Unlike the offset, the alpha is not restored: it keeps the value of the last key, so the
        // label stays hidden after the pop.
        Assert.Equal(0f, label.color.a);
    }
}
