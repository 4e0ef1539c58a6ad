/*
 * Runs IEnumerator bodies as cooperative routines on the host's loop. Start runs a body up to its
 * first wait; after that, ResumeAfterPhysicsStep and ResumeFrame check the stored wait and pass
 * due routines to Advance, which moves the body on and records its next wait. Stopping only clears
 * IsRunning, and the entry stays in the shared list until Compact runs at the end of ResumeFrame,
 * so indexes hold while bodies start or stop routines.
 */
using System.Collections;

namespace Tovimo.Engine;

/// <summary>A running timed routine; keep it to stop the routine or to wait for it.</summary>
public sealed class Routine : IWaitable
{
    internal enum WaitKind { NextFrame, GameTime, RealTime, PhysicsStep, Waitable }

    internal IEnumerator Top;
    /// <summary>
    /// Enumerators suspended while Top runs nested inside them, innermost on top; null until the
    /// first nesting.
    /// </summary>
    internal Stack<IEnumerator>? Outer;
    internal WaitKind Kind;
    /// <summary>
    /// An absolute time, on the scaled or the real clock depending on Kind.
    /// </summary>
    internal double Until;
    internal IWaitable? Waitable;
    internal int YieldedOnFrame;

    internal Routine(Component? owner, IEnumerator body)
    {
        Owner = owner;
        Top = body;
    }

    /// <summary>
    /// Not running from the outset, so anything waiting on it sees it as done.
    /// </summary>
    internal static Routine NotStarted(Component owner, IEnumerator body) => new(owner, body) { IsRunning = false };

    /// <summary>The component whose object's life bounds this routine; none for host-owned routines.</summary>
    public Component? Owner { get; }

    public bool IsRunning { get; internal set; } = true;

    bool IWaitable.IsDone => !IsRunning;
}

/// <summary>Resumes routines at the points of the frame their waits name.</summary>
internal sealed class RoutineScheduler(Host host)
{
    private readonly List<Routine> routines = [];
    private bool needsCompaction;

    public int Count => routines.Count;

    public Routine Start(Component? owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        routines.Add(routine);
        // Like a call, a routine runs up to its first wait at once.
        Advance(routine);
        return routine;
    }

    public void Stop(Routine? routine)
    {
        if (routine is null || !routine.IsRunning) return;
        routine.IsRunning = false;
        needsCompaction = true;
    }

    public void StopAll(Component owner)
    {
        // Stop flips flags without touching the list, so this enumeration stays valid.
        foreach (var routine in routines)
            if (routine.IsRunning && ReferenceEquals(routine.Owner, owner)) Stop(routine);
    }

    public void StopAll()
    {
        foreach (var routine in routines) Stop(routine);
    }

    /// <summary>Resumes the routines that wait for the physics step just run.</summary>
    public void ResumeAfterPhysicsStep()
    {
        // Routines started by a resumed body land past this count and are not visited in this
        // pass.
        int count = routines.Count;
        for (int i = 0; i < count; i++)
        {
            var routine = routines[i];
            if (routine.IsRunning && routine.Kind == Routine.WaitKind.PhysicsStep) Advance(routine);
        }
    }

    /// <summary>Resumes the routines whose frame, time or waitable is due.</summary>
    public void ResumeFrame()
    {
        var clock = host.Clock;
        int count = routines.Count;
        for (int i = 0; i < count; i++)
        {
            var routine = routines[i];
            if (!routine.IsRunning) continue;
            // The frame check makes even a zero-second wait last until a later frame: a null
            // yielded during frame 7's updates is not due in frame 7's pass, but is in frame 8's.
            // Waitables have no such check and can resume in the frame that yielded them.
            // Physics-step waits fall to the default, as the other pass resumes them.
            bool due = routine.Kind switch
            {
                Routine.WaitKind.NextFrame => routine.YieldedOnFrame < clock.FrameCount,
                Routine.WaitKind.GameTime => clock.Time >= routine.Until && routine.YieldedOnFrame < clock.FrameCount,
                Routine.WaitKind.RealTime => clock.RealTime >= routine.Until && routine.YieldedOnFrame < clock.FrameCount,
                Routine.WaitKind.Waitable => routine.Waitable!.IsDone,
                _ => false,
            };
            if (due) Advance(routine);
        }
        Compact();
    }

    private void Compact()
    {
        if (!needsCompaction) return;
        routines.RemoveAll(static r => !r.IsRunning);
        needsCompaction = false;
    }

    private void Advance(Routine routine)
    {
        var clock = host.Clock;
        while (routine.IsRunning)
        {
            bool moved;
            try
            {
                moved = routine.Top.MoveNext();
            }
            catch (Exception e)
            {
                // Stopped before reporting, because ReportFailure may rethrow. A failure in a
                // nested enumerator ends the whole routine, outer ones included, but leaves the
                // owner enabled.
                Stop(routine);
                host.ReportFailure(routine.Owner, "routine", e, disableOwner: false);
                return;
            }

            if (!moved)
            {
                if (routine.Outer is { Count: > 0 } outer)
                {
                    // The outer enumerator continues at once, so finishing a nested one costs no
                    // extra frame.
                    routine.Top = outer.Pop();
                    continue;
                }
                Stop(routine);
                return;
            }

            routine.YieldedOnFrame = clock.FrameCount;
            routine.Waitable = null;
            switch (routine.Top.Current)
            {
                case null:
                    routine.Kind = Routine.WaitKind.NextFrame;
                    return;
                case WaitSeconds wait:
                    routine.Kind = Routine.WaitKind.GameTime;
                    // At game time 2.0, a wait of 0.5 is due once the clock reaches 2.5.
                    routine.Until = clock.Time + wait.Seconds;
                    return;
                case WaitRealSeconds wait:
                    routine.Kind = Routine.WaitKind.RealTime;
                    routine.Until = clock.RealTime + wait.Seconds;
                    return;
                case WaitPhysicsStep:
                    routine.Kind = Routine.WaitKind.PhysicsStep;
                    return;
                // Tested before IWaitable, so an object that is both runs nested. Its first step
                // runs in this same call.
                case IEnumerator nested:
                    (routine.Outer ??= new Stack<IEnumerator>()).Push(routine.Top);
                    routine.Top = nested;
                    continue;
                case IWaitable waitable:
                    routine.Kind = Routine.WaitKind.Waitable;
                    routine.Waitable = waitable;
                    return;
                default:
                    routine.Kind = Routine.WaitKind.NextFrame;
                    return;
            }
        }
    }
}
