/*
 * Runs iterator methods as coroutines, resuming each one when the thing it yielded is ready. Start
 * runs a routine at once up to its first wait; SetWait turns the yielded object into a WaitKind
 * plus its data on the Coroutine. The three Run...Phase methods then test the waiting routines
 * once per call, and Advance steps those that are ready. Finished, stopped and failed routines
 * have isDone set and leave the running list, which also releases any routine waiting on them.
 */
using System.Collections;

namespace Ridgerun.Engine;

/// <summary>Resume after this many seconds of game time (stops while time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public readonly float seconds = seconds;
}

/// <summary>Resume after this many seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public readonly float seconds = seconds;
}

/// <summary>Resume right after the next physics step.</summary>
public sealed class WaitForFixedUpdate
{
    /// <summary>
    /// SetWait matches it by type alone and it carries no data, so one instance can serve all
    /// routines.
    /// </summary>
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Resume after this frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resume on the first frame the condition holds.</summary>
public sealed class WaitUntil(Func<bool> predicate)
{
    /// <summary>
    /// First tested in the update phase, not at the yield, so a condition that already holds still
    /// suspends the routine until that phase. If it throws, the routine is stopped.
    /// </summary>
    public readonly Func<bool> predicate = predicate;
}

/// <summary>Resume on the first frame the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> predicate)
{
    public readonly Func<bool> predicate = predicate;
}

/// <summary>A wait whose condition the subclass decides.</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool keepWaiting { get; }
}

/// <summary>A running routine; yield it from another routine to wait for it.</summary>
public sealed class Coroutine
{
    internal readonly Behaviour owner;
    /// <summary>
    /// The routine at the bottom and the nested iterators it yielded above it; only the top one is
    /// stepped, and its parent continues when it ends.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new();
    internal WaitKind wait;
    /// <summary>
    /// Due time on the clock that wait selects: frameTime for Seconds, unscaledTime for Realtime.
    /// Waiting 0.5 s from 2.0 gives 2.5; the update phase allows 0.00001 s of slack, so a frame at
    /// 2.499995 already resumes it and rounding does not cost an extra frame.
    /// </summary>
    internal float until;
    internal Func<bool>? predicate;
    internal Coroutine? waitingOn;
    internal AsyncOperation? waitingOnOperation;
    internal CustomYieldInstruction? custom;
    /// <summary>
    /// Frame of the last step. A routine started during Update of frame 10 that yields null is
    /// skipped by that frame's update phase and resumes in frame 11. Only NextFrame waits are held
    /// back this way.
    /// </summary>
    internal int resumedFrame = -1;
    public bool isDone { get; internal set; }

    internal Coroutine(Behaviour owner) => this.owner = owner;
}

internal enum WaitKind { None, NextFrame, Seconds, Realtime, FixedUpdate, EndOfFrame, Until, While, Coroutine, Operation, Custom }

/// <summary>Steps the routines of one engine context in the phases of the frame.</summary>
internal sealed class CoroutineScheduler
{
    private readonly EngineContext ctx;
    private readonly List<Coroutine> running = new();

    internal CoroutineScheduler(EngineContext ctx) => this.ctx = ctx;

    internal int Count => running.Count;

    internal Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var co = new Coroutine(owner);
        // Only the object's active state counts here, not the behaviour's enabled flag. The
        // refused coroutine is returned as done, so a routine that yields it goes straight on.
        if (owner.isDestroyed || !owner.gameObject.activeInHierarchy)
        {
            Debug.LogWarning($"Coroutine couldn't be started because the object '{owner.gameObject.name}' is inactive");
            co.isDone = true;
            return co;
        }
        co.stack.Push(routine);
        // Must come before Advance: a routine that ends in its first step is removed by Finish,
        // and adding it afterwards would leave a finished entry in the list.
        running.Add(co);
        Advance(co);
        return co;
    }

    internal void Stop(Coroutine co)
    {
        co.isDone = true;
        running.Remove(co);
    }

    internal void StopAll(Behaviour owner)
    {
        // Walks backwards because RemoveAt shifts the later entries down; going forwards would
        // skip the one after each removal.
        for (int i = running.Count - 1; i >= 0; i--)
            if (running[i].owner == owner) { running[i].isDone = true; running.RemoveAt(i); }
    }

    /// <summary>
    /// The phases do not check whether an owner is still active, so routines on a deactivated
    /// object keep running unless this is called.
    /// </summary>
    internal void StopAllOn(GameObject go)
    {
        for (int i = running.Count - 1; i >= 0; i--)
            if (running[i].owner.gameObject == go) { running[i].isDone = true; running.RemoveAt(i); }
    }

    /// <summary>After Update: frame waits, timed waits and conditions.</summary>
    internal void RunUpdatePhase() => RunPhase(static (co, t) => co.wait switch
    {
        WaitKind.NextFrame => true,
        WaitKind.Seconds => t.frameTime + 1e-5f >= co.until,
        WaitKind.Realtime => t.unscaledTime + 1e-5f >= co.until,
        WaitKind.Until => co.predicate!(),
        WaitKind.While => !co.predicate!(),
        WaitKind.Coroutine => co.waitingOn!.isDone,
        WaitKind.Operation => co.waitingOnOperation!.isDone,
        WaitKind.Custom => !co.custom!.keepWaiting,
        _ => false,
    });

    internal void RunFixedPhase() => RunPhase(static (co, _) => co.wait == WaitKind.FixedUpdate);

    internal void RunEndOfFramePhase() => RunPhase(static (co, _) => co.wait == WaitKind.EndOfFrame);

    private void RunPhase(Func<Coroutine, TimeState, bool> ready)
    {
        if (running.Count == 0) return;
        // Steps may start or stop routines, which changes running, so the loop uses a copy.
        // Routines started meanwhile are not visited in this pass, and stopped ones are caught by
        // the isDone test.
        var snapshot = running.ToArray();
        int frame = ctx.time.frameCount;
        foreach (var co in snapshot)
        {
            if (co.isDone) continue;
            // A routine that yielded a frame wait during this frame resumes next frame.
            if (co.wait == WaitKind.NextFrame && co.resumedFrame == frame) continue;
            bool go;
            try { go = ready(co, ctx.time); }
            catch (Exception e) { ctx.ReportException(e, co.owner); Stop(co); continue; }
            if (go) Advance(co);
        }
    }

    private void Advance(Coroutine co)
    {
        co.resumedFrame = ctx.time.frameCount;
        while (true)
        {
            // Checked on every pass because the routine may have stopped itself, or been stopped,
            // inside MoveNext.
            if (co.isDone) return;
            if (co.stack.Count == 0) { Finish(co); return; }
            var top = co.stack.Peek();
            bool more;
            // An exception in a nested iterator is not passed to the one that yielded it; the
            // whole coroutine ends.
            try { more = top.MoveNext(); }
            catch (Exception e) { ctx.ReportException(e, co.owner); Finish(co); return; }
            // The parent continues in this same call, so finishing a nested iterator costs no
            // frame.
            if (!more) { co.stack.Pop(); continue; }
            if (SetWait(co, top.Current)) return;
        }
    }

    /// <summary>Applies what the routine yielded; false means "keep going now" (a nested routine was pushed).</summary>
    private bool SetWait(Coroutine co, object? yielded)
    {
        co.predicate = null; co.waitingOn = null; co.waitingOnOperation = null; co.custom = null;
        switch (yielded)
        {
            case null: co.wait = WaitKind.NextFrame; return true;
            case WaitForSeconds w: co.wait = WaitKind.Seconds; co.until = ctx.time.frameTime + w.seconds; return true;
            case WaitForSecondsRealtime r: co.wait = WaitKind.Realtime; co.until = ctx.time.unscaledTime + r.seconds; return true;
            case WaitForFixedUpdate: co.wait = WaitKind.FixedUpdate; return true;
            case WaitForEndOfFrame: co.wait = WaitKind.EndOfFrame; return true;
            case WaitUntil u: co.wait = WaitKind.Until; co.predicate = u.predicate; return true;
            case WaitWhile w: co.wait = WaitKind.While; co.predicate = w.predicate; return true;
            // An already finished coroutine also returns false, so the caller steps on without
            // waiting. Otherwise a parent that started the child sits before it in running, and
            // sees a child that ends in the update phase only in the next one.
            case Coroutine c: co.wait = WaitKind.Coroutine; co.waitingOn = c; return !c.isDone;
            case AsyncOperation op: co.wait = WaitKind.Operation; co.waitingOnOperation = op; return true;
            case CustomYieldInstruction cy: co.wait = WaitKind.Custom; co.custom = cy; return true;
            case IEnumerator nested: co.stack.Push(nested); return false;
            // Unrecognised values, such as a number, wait one frame like null.
            default: co.wait = WaitKind.NextFrame; return true;
        }
    }

    private void Finish(Coroutine co)
    {
        co.isDone = true;
        running.Remove(co);
    }
}
