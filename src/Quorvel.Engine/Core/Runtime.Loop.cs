namespace Quorvel.Engine;

// The frame loop. One call of Step is one frame:
//   pointer -> starts -> systems' BeforeFrame -> fixed physics steps (behaviours, then world) -> frame calls ->
//   routines -> delayed calls -> systems' AfterFrame -> late-frame calls -> systems' AfterLateFrame ->
//   destroys -> pending scene load -> settings save (written on the background saves' thread).
public sealed partial class Runtime
{
    /// <summary>More physics steps than this in one frame are dropped, so a slow frame cannot snowball.</summary>
    const int MaxPhysicsStepsPerFrame = 5;

    /// <summary>Runs one frame of <paramref name="hostFrameTime"/> seconds (clamped to <see cref="RuntimeOptions.MaxFrameTime"/>).</summary>
    public void Step(float hostFrameTime)
    {
        MakeCurrent();
        Time.BeginFrame(hostFrameTime, Options.MaxFrameTime);
        Pointer.Advance(Time.Time);
        RunStarts();
        for (int i = 0; i < _systems.Count; i++) _systems[i].BeforeFrame();

        Time.PhysicsAccumulator += Time.DeltaTime;
        int steps = 0;
        while (Time.PhysicsAccumulator >= Time.FixedDeltaTime && Time.FixedDeltaTime > 0f)
        {
            Time.PhysicsAccumulator -= Time.FixedDeltaTime;
            if (++steps > MaxPhysicsStepsPerFrame) { Time.PhysicsAccumulator = 0f; break; }
            PhysicsStep();
        }

        CallEach(_frameList, static b => b.OnFrame());
        Routines.Step();
        DelayedCalls.Step();
        for (int i = 0; i < _systems.Count; i++) _systems[i].AfterFrame();
        CallEach(_lateList, static b => b.OnLateFrame());
        for (int i = 0; i < _systems.Count; i++) _systems[i].AfterLateFrame();

        ProcessDestroys();
        CompactLists();
        Scenes.ProcessPending();
        Settings.SaveInBackground();
        Time.EndFrame();
    }

    void PhysicsStep()
    {
        Time.EnterPhysicsStep();
        try
        {
            CallEach(_physicsList, static b => b.OnPhysicsStep());
            float dt = Time.FixedDeltaTime;
            for (int i = 0; i < _systems.Count; i++) _systems[i].PhysicsStep(dt);
        }
        finally { Time.LeavePhysicsStep(); }
    }

    static void CallEach(List<Behaviour> list, Action<Behaviour> call)
    {
        // The lists only grow at start points, never during this loop; removals are swept after the frame.
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (!b.Live) continue;
            try { call(b); }
            catch (Exception e) { ReportFault(b, e); }
        }
    }

    internal void NotifySceneUnloading(Scene scene)
    {
        foreach (var s in _systems.ToArray()) s.SceneUnloading(scene);
    }

    internal void NotifySceneLoaded(Scene scene)
    {
        foreach (var s in _systems.ToArray()) s.SceneLoaded(scene);
    }
}
