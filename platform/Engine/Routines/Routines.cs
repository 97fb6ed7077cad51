using System.Collections;

namespace Engine;

internal enum ResumePoint { NextFrame, FixedUpdate, EndOfFrame }

/// <summary>Something a routine can yield to wait on.</summary>
public abstract class YieldInstruction
{
    internal virtual ResumePoint Point => ResumePoint.NextFrame;
    /// <summary>Checked at each resume point; the routine goes on once this is false.</summary>
    public virtual bool KeepWaiting => false;
    internal virtual void Begin() { }
}

public sealed class WaitForSeconds : YieldInstruction
{
    private readonly float _seconds;
    private float _until;
    public WaitForSeconds(float seconds) => _seconds = seconds;
    internal override void Begin() => _until = Time.TimeSinceStart + _seconds;
    public override bool KeepWaiting => Time.TimeSinceStart < _until - 1e-6f;
}

public sealed class WaitForSecondsRealtime : YieldInstruction
{
    private readonly float _seconds;
    private float _until;
    public WaitForSecondsRealtime(float seconds) => _seconds = seconds;
    internal override void Begin() => _until = Time.UnscaledTime + _seconds;
    public override bool KeepWaiting => Time.UnscaledTime < _until - 1e-6f;
}

public sealed class WaitForEndOfFrame : YieldInstruction
{
    internal override ResumePoint Point => ResumePoint.EndOfFrame;
}

public sealed class WaitForFixedUpdate : YieldInstruction
{
    internal override ResumePoint Point => ResumePoint.FixedUpdate;
}

public sealed class WaitUntil : YieldInstruction
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) => _condition = condition;
    public override bool KeepWaiting => !_condition();
}

public sealed class WaitWhile : YieldInstruction
{
    private readonly Func<bool> _condition;
    public WaitWhile(Func<bool> condition) => _condition = condition;
    public override bool KeepWaiting => _condition();
}

/// <summary>A running routine; yield it from another routine to wait for its end.</summary>
public sealed class Routine : YieldInstruction
{
    internal readonly Behaviour? Owner;
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Waiting;
    internal ResumePoint WaitPoint;
    public bool IsDone { get; internal set; }
    internal Routine(Behaviour? owner, IEnumerator e) { Owner = owner; Stack.Push(e); }
    public override bool KeepWaiting => !IsDone;
}

/// <summary>
/// The scheduler of resumable routines. A routine runs at once up to its first yield; then it is
/// resumed after the updates of each frame, after each fixed step, or at the end of the frame.
/// It stops when its behaviour is destroyed or its object deactivated.
/// </summary>
public static class Routines
{
    private static readonly List<Routine> s_running = new();

    public static int Count => s_running.Count;

    /// <summary>Starts a routine that belongs to no behaviour (it lives until it ends or the world resets).</summary>
    public static Routine Run(IEnumerator routine) => Start(null, routine);

    internal static Routine Start(Behaviour? owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var r = new Routine(owner, routine);
        if (owner != null && !owner.IsActiveAndEnabled && owner.Awoken)
        {
            EngineConsole.LogWarning($"Routine not started: {owner.Name} is inactive");
            r.IsDone = true;
            return r;
        }
        s_running.Add(r);
        Advance(r);
        return r;
    }

    internal static void Stop(Routine? r)
    {
        if (r == null) return;
        r.IsDone = true;
        s_running.Remove(r);
    }

    internal static void StopAll(Behaviour owner)
    {
        for (int i = s_running.Count - 1; i >= 0; i--)
            if (s_running[i].Owner == owner) { s_running[i].IsDone = true; s_running.RemoveAt(i); }
    }

    internal static void StopAllOn(SceneObject so)
    {
        for (int i = s_running.Count - 1; i >= 0; i--)
            if (s_running[i].Owner?.OwnerObject == so) { s_running[i].IsDone = true; s_running.RemoveAt(i); }
    }

    internal static void Reset()
    {
        foreach (var r in s_running) r.IsDone = true;
        s_running.Clear();
    }

    internal static void Resume(ResumePoint point)
    {
        if (s_running.Count == 0) return;
        foreach (var r in s_running.ToArray())
        {
            if (r.IsDone || r.WaitPoint != point) continue;
            if (r.Waiting is YieldInstruction y && y.KeepWaiting) continue;
            Advance(r);
        }
        s_running.RemoveAll(r => r.IsDone);
    }

    private static void Advance(Routine r)
    {
        r.Waiting = null;
        r.WaitPoint = ResumePoint.NextFrame;
        while (!r.IsDone)
        {
            var top = r.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                World.Report(e, r.Owner);
                r.IsDone = true;
                return;
            }
            if (!more)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0) { r.IsDone = true; return; }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case YieldInstruction y:
                    y.Begin();
                    r.Waiting = y;
                    r.WaitPoint = y.Point;
                    return;
                default:
                    return; // any other value waits one frame
            }
        }
    }
}
