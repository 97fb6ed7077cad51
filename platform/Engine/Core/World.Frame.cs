namespace Engine;

// The frame step: input, fixed steps, updates, late updates, end of frame, drawing.
public static partial class World
{
    /// <summary>Advances one frame of <paramref name="deltaSeconds"/> real time and draws it.</summary>
    public static void Step(float deltaSeconds)
    {
        AddPendingSystems();
        if (!s_systemsSorted) { s_systems.Sort((a, b) => a.Order.CompareTo(b.Order)); s_systemsSorted = true; }
        Time.BeginFrame(deltaSeconds);
        Phase = FramePhase.Input;
        Input.BeginFrame(s_backend);
        RunSystems(SystemPhase.FrameStart);

        // Fixed steps run in scaled time; a long frame is capped so the world never spirals.
        Phase = FramePhase.Fixed;
        s_fixedAccumulator += MathF.Min(Time.DeltaTime, Time.MaximumDeltaTime);
        while (s_fixedAccumulator >= Time.FixedDeltaTime - 1e-6f && Time.FixedDeltaTime > 0)
        {
            s_fixedAccumulator -= Time.FixedDeltaTime;
            Time.BeginFixedStep();
            RunStarts();
            RunList<FixedUpdateCall>(FixedUpdates);
            RunSystems(SystemPhase.FixedStep);
            Routines.Resume(ResumePoint.FixedUpdate);
            Time.EndFixedStep();
        }

        Phase = FramePhase.Update;
        RunStarts();
        RunList<UpdateCall>(Updates);
        Routines.Resume(ResumePoint.NextFrame);
        RunSystems(SystemPhase.Update);

        Phase = FramePhase.LateUpdate;
        RunList<LateUpdateCall>(LateUpdates);
        RunSystems(SystemPhase.LateUpdate);

        Phase = FramePhase.EndOfFrame;
        RunSystems(SystemPhase.EndOfFrame);
        FlushDestroys();
        SceneManager.EndOfFrame();
        PlayerPrefs.FlushIfDirty();

        Phase = FramePhase.Draw;
        Guard(static () => { s_drawList.Build(); s_backend.Draw(s_drawList); });
        RenderCallbacks.AfterDraw();
        // routines waiting for the end of the frame see it drawn (a capture reads what cameras drew)
        Phase = FramePhase.EndOfFrame;
        Routines.Resume(ResumePoint.EndOfFrame);
        Updates.Compact(); FixedUpdates.Compact(); LateUpdates.Compact();
        Phase = FramePhase.Idle;
        Time.EndFrame();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="delta"/> seconds each.</summary>
    public static void StepFrames(int frames, float delta = 1f / 30f)
    {
        for (int i = 0; i < frames; i++) Step(delta);
    }

    private static void RunStarts()
    {
        if (s_startQueue.Count == 0) return;
        var batch = s_startQueue.ToArray();
        s_startQueue.Clear();
        foreach (var b in batch)
        {
            b.StartQueued = false;
            if (b.Destroyed || b.Started) continue;
            if (!b.EnabledCalled) continue; // starts when it is next enabled
            b.Started = true;
            Call(b, static x => x.Start());
        }
    }

    private interface IFrameCall { void Invoke(Behaviour b); }
    private struct UpdateCall : IFrameCall { public void Invoke(Behaviour b) => b.Update(); }
    private struct FixedUpdateCall : IFrameCall { public void Invoke(Behaviour b) => b.FixedUpdate(); }
    private struct LateUpdateCall : IFrameCall { public void Invoke(Behaviour b) => b.LateUpdate(); }

    // generic over a struct so the call is direct; the guard is entered again after a throw, not per behaviour
    private static void RunList<TCall>(BehaviourList list) where TCall : struct, IFrameCall
    {
        int n = list.Count, i = 0;
        while (i < n)
        {
            try
            {
                for (; i < n; i++)
                {
                    // read the array each time: a behaviour added during the pass may grow it
                    var b = list.Items[i];
                    if (b == null || !b.Started) continue;
                    default(TCall).Invoke(b);
                }
            }
            catch (Exception e)
            {
                Report(e, list[i]);
                i++;
            }
        }
    }

    private static void Call(Behaviour b, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e) { Report(e, b); }
    }

    private enum SystemPhase { FrameStart, FixedStep, Update, LateUpdate, EndOfFrame }

    // a switch, not a delegate per call: a steady frame allocates nothing
    private static void RunSystems(SystemPhase phase)
    {
        for (int i = 0; i < s_systems.Count; i++)
        {
            var s = s_systems[i];
            try
            {
                switch (phase)
                {
                    case SystemPhase.FrameStart: s.OnFrameStart(); break;
                    case SystemPhase.FixedStep: s.OnFixedStep(); break;
                    case SystemPhase.Update: s.OnUpdate(); break;
                    case SystemPhase.LateUpdate: s.OnLateUpdate(); break;
                    case SystemPhase.EndOfFrame: s.OnEndOfFrame(); break;
                }
            }
            catch (Exception e) { Report(e, null); }
        }
    }

    private static void Guard(Action a)
    {
        try { a(); }
        catch (Exception e) { Report(e, null); }
    }

    internal static void Report(Exception e, EngineObject? source)
    {
        EngineConsole.LogException(e, source);
        UnhandledException?.Invoke(e, source);
    }
}
