/*
 * Runs iterators piecewise as coroutines owned by a Behaviour. Advance resumes the innermost
 * iterator until it yields something to wait for, then records the kind of wait and its data in
 * fields. It does not test whether a wait is over: its caller must judge that from those fields
 * before calling again.
 */
using System.Collections;

namespace Rollmere.Engine;

/// <summary>Resumes a coroutine once this many seconds of game time have passed.</summary>
public sealed class WaitForSeconds
{
    public readonly float seconds;

    public WaitForSeconds(float seconds) => this.seconds = seconds;
}

/// <summary>Resumes a coroutine after everything of the frame has run, just before destroyed objects go.</summary>
public sealed class WaitForEndOfFrame
{
}

/// <summary>Resumes a coroutine after the next physics step.</summary>
public sealed class WaitForFixedUpdate
{
}

/// <summary>Resumes a coroutine in the first frame the condition holds.</summary>
public sealed class WaitUntil
{
    public readonly Func<bool> predicate;

    public WaitUntil(Func<bool> predicate) => this.predicate = predicate;
}

public sealed class Coroutine
{
    internal enum Wait
    {
        Frame,
        Seconds,
        EndOfFrame,
        Fixed,
        Other,
        Until,
    }

    internal readonly Behaviour owner;
    /// <summary>
    /// Innermost iterator on top. It empties only when the outermost routine ends, which also sets
    /// done, so Advance never peeks at an empty stack.
    /// </summary>
    private readonly Stack<IEnumerator> _stack = new(2);
    internal bool done;
    internal Wait wait;
    internal int waitFrame;
    /// <summary>
    /// Meaningful only while wait is Seconds; like waitFor and until, it keeps its old value when
    /// another kind of wait follows.
    /// </summary>
    internal float waitUntil;
    internal Coroutine? waitFor;
    internal Func<bool>? until;

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        this.owner = owner;
        _stack.Push(routine);
    }

    public bool isDone => done;

    /// <summary>Runs the routine until its next yield (or its end).</summary>
    internal void Advance()
    {
        while (!done)
        {
            var top = _stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                // An exception in a nested iterator ends the whole coroutine: the outer iterators
                // are not resumed and cannot catch it.
                Log.Exception(e, owner);
                done = true;
                return;
            }
            if (done) return; // stopped from inside
            if (!more)
            {
                _stack.Pop();
                if (_stack.Count == 0)
                {
                    done = true;
                    return;
                }
                // The outer iterator resumes within this same call, so finishing a nested one
                // costs no frame.
                continue;
            }
            var y = top.Current;
            waitFrame = Time.frameCount;
            switch (y)
            {
                case null:
                    wait = Wait.Frame;
                    return;
                case WaitForSeconds s:
                    wait = Wait.Seconds;
                    waitUntil = Time.time + s.seconds;
                    return;
                case WaitForEndOfFrame:
                    wait = Wait.EndOfFrame;
                    // While World.inEndOfFrame is false the stamp goes one frame back: in frame 10
                    // it stores 9, otherwise 10, which tells the two cases apart.
                    if (!World.inEndOfFrame) waitFrame = Time.frameCount - 1;
                    return;
                case WaitForFixedUpdate:
                    wait = Wait.Fixed;
                    return;
                case WaitUntil u:
                    wait = Wait.Until;
                    until = u.predicate;
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case Coroutine other:
                    wait = Wait.Other;
                    waitFor = other;
                    return;
                default:
                    // Any other value, such as a number, waits as null does.
                    wait = Wait.Frame;
                    return;
            }
        }
    }
}
