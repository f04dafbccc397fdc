/*
 * Runs iterators as cooperative timed routines, stepped by three kinds of pass: frame, end of
 * frame and fixed step. Start pushes an iterator on a sequence's stack, and Advance runs it until
 * it yields something to wait for, which it records in Kind and the fields beside it. Each pass
 * goes through Run, which tests those fields and calls Advance again on the sequences that are
 * ready. A stopped sequence stays listed until a frame pass sweeps it out.
 */
using System.Collections;

namespace SkyPatrol.Engine.Time;

using SkyPatrol.Engine.Core;
using SkyPatrol.Engine.Scene;

/// <summary>Wait for scaled seconds (paused while the time scale is 0).</summary>
public sealed class WaitSeconds
{
    public readonly float Seconds;
    public WaitSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Wait for real seconds, whatever the time scale.</summary>
public sealed class WaitRealSeconds
{
    public readonly float Seconds;
    public WaitRealSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Resume after the frame has been drawn.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Resume after the next fixed step.</summary>
public sealed class WaitFixedStep
{
    public static readonly WaitFixedStep Instance = new();
}

/// <summary>Resume once the condition holds (checked once a frame).</summary>
public sealed class WaitUntil
{
    public readonly Func<bool> Condition;
    public WaitUntil(Func<bool> condition) { Condition = condition; }
}

/// <summary>
/// A timed sequence: an iterator that yields waits. Yield null for one frame, a wait object,
/// another iterator (runs it to its end first) or another <see cref="Sequence"/> (waits for it).
/// </summary>
public sealed class Sequence
{
    internal enum WaitKind { Frame, Scaled, Real, EndOfFrame, Fixed, Until, Other }

    /// <summary>
    /// The iterator being run is on top; those below it resume, innermost first, as it finishes.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    internal WaitKind Kind;
    /// <summary>
    /// A deadline, not a duration: on the FrameTime clock for Scaled, on UnscaledTime for Real.
    /// </summary>
    internal float Until;
    internal Func<bool> Condition;
    internal Sequence Awaited;
    internal int StartedFrame;

    public Component Owner { get; internal set; }
    public bool IsRunning { get; internal set; }
}

/// <summary>Runs the sequences of one world.</summary>
public sealed class SequenceRunner
{
    readonly World _world;
    readonly List<Sequence> _running = new();
    bool _iterating;
    readonly List<Sequence> _added = new();

    internal SequenceRunner(World w) { _world = w; }

    public int Count => _running.Count + _added.Count;

    internal Sequence Start(Component owner, IEnumerator routine)
    {
        var s = new Sequence { Owner = owner, IsRunning = true, StartedFrame = _world.Clock.FrameCount };
        s.Stack.Push(routine);
        // Runs at once up to its first wait, like a call.
        Advance(s);
        // A routine that ends or fails before its first wait is never listed; the caller gets it
        // back with IsRunning false.
        if (s.IsRunning)
        {
            // During a pass new sequences are held in _added, so _running does not grow under the
            // loop and they are first considered in the next pass.
            if (_iterating) _added.Add(s); else _running.Add(s);
        }
        return s;
    }

    internal void Stop(Sequence s) { s.IsRunning = false; s.Stack.Clear(); }

    internal void StopAll(Component owner)
    {
        // Stop only marks the sequence and clears its stack, leaving both lists unchanged, so this
        // can be called from inside a pass.
        foreach (var s in _running) if (s.Owner == owner) Stop(s);
        foreach (var s in _added) if (s.Owner == owner) Stop(s);
    }

    internal void RunFrame() => Run(endOfFrame: false, fixedStep: false);
    internal void RunEndOfFrame() => Run(endOfFrame: true, fixedStep: false);
    internal void RunFixed() => Run(endOfFrame: false, fixedStep: true);

    void Run(bool endOfFrame, bool fixedStep)
    {
        _iterating = true;
        var clock = _world.Clock;
        for (int i = 0; i < _running.Count; i++)
        {
            var s = _running[i];
            if (!s.IsRunning) continue;
            // An inactive or disabled owner ends the sequence rather than pausing it; enabling the
            // owner again does not resume it. Without an owner it runs on.
            if (s.Owner != null && !s.Owner.IsActiveAndEnabled) { Stop(s); continue; }
            bool ready;
            switch (s.Kind)
            {
                case Sequence.WaitKind.EndOfFrame: ready = endOfFrame; break;
                case Sequence.WaitKind.Fixed: ready = fixedStep; break;
                case Sequence.WaitKind.Frame: ready = !endOfFrame && !fixedStep; break;
                case Sequence.WaitKind.Scaled: ready = !endOfFrame && !fixedStep && clock.FrameTime >= s.Until; break;
                // The small slack lets the wait end on a frame where the summed float clock lands
                // just short of the deadline.
                case Sequence.WaitKind.Real: ready = !endOfFrame && !fixedStep && clock.UnscaledTime >= s.Until - 1e-5f; break;
                case Sequence.WaitKind.Until: ready = !endOfFrame && !fixedStep && SafeCheck(s); break;
                // Stopped counts as finished. If the awaited sequence ends during this pass, a
                // waiter later in the list resumes in the same pass, an earlier one in the next
                // frame pass.
                case Sequence.WaitKind.Other: ready = !endOfFrame && !fixedStep && (s.Awaited == null || !s.Awaited.IsRunning); break;
                default: ready = false; break;
            }
            if (ready) Advance(s);
        }
        _iterating = false;
        if (_added.Count > 0) { _running.AddRange(_added); _added.Clear(); }
        if (!endOfFrame && !fixedStep) _running.RemoveAll(static s => !s.IsRunning);
    }

    static bool SafeCheck(Sequence s)
    {
        // A condition that throws is logged and ends its sequence, so it is not asked again.
        try { return s.Condition(); }
        catch (Exception e) { Debug.LogError("Sequence condition failed: " + e.Message); s.IsRunning = false; return false; }
    }

    void Advance(Sequence s)
    {
        var clock = _world.Clock;
        while (s.IsRunning && s.Stack.Count > 0)
        {
            var top = s.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Debug.LogError("Sequence of " + s.Owner + " failed: " + e);
                Stop(s);
                return;
            }
            // This must come before the Pop below: a routine that stopped itself has already had
            // its stack cleared, and popping an empty stack throws.
            if (!s.IsRunning) return;   // stopped itself
            // The outer iterator continues at once, without losing a frame.
            if (!moved) { s.Stack.Pop(); continue; }
            switch (top.Current)
            {
                case null: s.Kind = Sequence.WaitKind.Frame; return;
                // With FrameTime at 2.0, a wait of 0.5 gives a deadline of 2.5. Even a wait of 0
                // returns here and resumes no sooner than a later frame pass.
                case WaitSeconds w: s.Kind = Sequence.WaitKind.Scaled; s.Until = clock.FrameTime + w.Seconds; return;
                case WaitRealSeconds w: s.Kind = Sequence.WaitKind.Real; s.Until = clock.UnscaledTime + w.Seconds; return;
                case WaitEndOfFrame: s.Kind = Sequence.WaitKind.EndOfFrame; return;
                case WaitFixedStep: s.Kind = Sequence.WaitKind.Fixed; return;
                case WaitUntil w:
                    // A condition that already holds costs no wait.
                    if (w.Condition()) continue;
                    s.Kind = Sequence.WaitKind.Until; s.Condition = w.Condition; return;
                case Sequence other:
                    if (!other.IsRunning) continue;
                    s.Kind = Sequence.WaitKind.Other; s.Awaited = other; return;
                // The nested iterator starts in this same call; its own waits then hold up the
                // whole sequence.
                case IEnumerator nested: s.Stack.Push(nested); continue;
                // Any other yielded value waits one frame, as null does.
                default: s.Kind = Sequence.WaitKind.Frame; return;
            }
        }
        // Reached once the outermost iterator has finished, which releases sequences waiting on
        // this one.
        s.IsRunning = false;
    }
}
