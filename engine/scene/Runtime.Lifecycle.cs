namespace Isleforge.Engine;

// The lifecycle half of the runtime: the frame, activation, awakening and destruction.
public sealed partial class Runtime
{
    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds (see the class summary for the order).</summary>
    public void Step(double deltaTime)
    {
        if (_shutDown) throw new ObjectDisposedException(nameof(Runtime));
        UnscaledDeltaTime = deltaTime;
        _simulatedRealTime += deltaTime;
        double dt = Math.Min(Math.Max(deltaTime, 0), MaximumDeltaTime) * TimeScale;
        FrameDeltaTime = dt;
        GameTime += dt;
        FrameCount++;

        Phase = FramePhase.BeginFrame;
        DrainMainThreadQueue();
        RunPendingLoad();
        foreach (var s in _systems) s.BeginFrame((float)dt);
        RunStarts();

        Phase = FramePhase.FixedSteps;
        _accumulator += dt;
        FixedStepsThisFrame = StepsDue(_accumulator);
        while (HoldsAStep(_accumulator))
        {
            _accumulator -= FixedDeltaTime;
            FixedTime += FixedDeltaTime;
            FixedStepCount++;
            InFixedStep = true;
            try
            {
                Walk(_fixed, HookSet.FixedUpdate);
                foreach (var s in _systems) s.FixedStep((float)FixedDeltaTime);
            }
            finally { InFixedStep = false; }
        }

        Phase = FramePhase.Update;
        Walk(_update, HookSet.Update);
        Walk(_late, HookSet.LateUpdate);
        Phase = FramePhase.EndFrame;
        foreach (var s in _systems) s.EndFrame((float)dt);
        ProcessDestroyQueue();
        _fixed.Compact((c, i) => c._fixedSlot = i);
        _update.Compact((c, i) => c._updateSlot = i);
        _late.Compact((c, i) => c._lateSlot = i);
        // Every change of the frame goes to the settings writer together, off the main thread.
        StoredSettings.Commit();
        Phase = FramePhase.Between;
    }

    // A tiny tolerance keeps 1/60 s frames from losing a step to rounding when the rates divide evenly.
    private bool HoldsAStep(double accumulator) => accumulator >= FixedDeltaTime - 1e-9;

    /// <summary>
    /// How many fixed steps the current frame runs, known before the first of them (at 75 steps a second and 60
    /// frames, every fourth frame runs two). Kept until the next frame's steps.
    /// </summary>
    public int FixedStepsThisFrame { get; private set; }

    // The loop's own test and subtraction, so that the count is exact.
    private int StepsDue(double accumulator)
    {
        int n = 0;
        while (HoldsAStep(accumulator))
        {
            accumulator -= FixedDeltaTime;
            n++;
        }
        return n;
    }

    /// <summary>
    /// Steps what a host's frame should: one <see cref="Step"/> of the host's delta, or whatever the
    /// <see cref="FrameDriver"/> makes of it (a replay steps its recorded frames, several per drawn frame when fast).
    /// </summary>
    public void Advance(double hostDeltaTime)
    {
        if (FrameDriver is { } driver) driver(hostDeltaTime);
        else Step(hostDeltaTime);
    }

    /// <summary>Takes over the frames hosts advance (see <see cref="Advance"/>); null: one step of the host's delta.</summary>
    public Action<double>? FrameDriver { get; set; }

    /// <summary>Where the current frame is: what ran before a call made now (an input's place in its frame).</summary>
    public FramePhase Phase { get; private set; }

    /// <summary>The clocks as they stand (see <see cref="RuntimeClock"/>).</summary>
    public RuntimeClock CaptureClock() => new(GameTime, FixedTime, _accumulator, FrameCount, FixedStepCount, FixedDeltaTime);

    /// <summary>Sets the clocks to a moment taken from another runtime, so that this one steps on from there as it did.</summary>
    public void RestoreClock(RuntimeClock clock)
    {
        GameTime = clock.GameTime;
        FixedTime = clock.FixedTime;
        _accumulator = clock.Accumulator;
        FrameCount = clock.FrameCount;
        FixedStepCount = clock.FixedStepCount;
        FixedDeltaTime = clock.FixedDeltaTime;
    }

    /// <summary>Fraction of a fixed step accumulated since the last one, for blending rendered physics poses.</summary>
    public float FixedStepAlpha => FixedDeltaTime <= 0 ? 0f : (float)Math.Clamp(_accumulator / FixedDeltaTime, 0, 1);

    private void DrainMainThreadQueue()
    {
        // Only what was queued before this frame: actions queued while draining wait for the next one.
        int n = _mainThread.Count;
        for (int i = 0; i < n && _mainThread.TryDequeue(out var a); i++) Invoke(a, "main-thread action");
    }

    private void RunStarts()
    {
        if (_startPending.Count == 0) return;
        // Start hooks may enable further components; those start in this same pass.
        for (int i = 0; i < _startPending.Count; i++)
        {
            var c = _startPending[i];
            if (c._started || !c._enabledCalled) continue;
            c._started = true;
            if ((c._hooks & HookSet.Start) != 0) Invoke(c, HookSet.Start);
            if (c._enabledCalled) JoinPhaseLists(c);
        }
        _startPending.Clear();
    }

    private void Walk(ComponentList list, HookSet hook)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c == null) continue;
            Invoke(c, hook);
        }
    }

    private void Invoke(Component c, HookSet hook)
    {
        try
        {
            switch (hook)
            {
                case HookSet.Start: c.CallStart(); break;
                case HookSet.FixedUpdate: c.CallFixedUpdate(); break;
                case HookSet.Update: c.CallUpdate(); break;
                case HookSet.LateUpdate: c.CallLateUpdate(); break;
            }
        }
        catch (Exception e) when (!RethrowExceptions)
        {
            ReportException(e, $"{hook} of {c}");
        }
    }

    private void Invoke(Action a, string what)
    {
        try { a(); }
        catch (Exception e) when (!RethrowExceptions)
        {
            ReportException(e, what);
        }
    }

    private readonly RepeatedExceptionLog _exceptionLog = new();

    private void ReportException(Exception e, string where)
    {
        ExceptionCount++;
        _exceptionLog.Report(e, where);
    }

    // ---- Awakening and enabling ----------------------------------------------------------------------------

    internal void OnComponentAdded(Component c)
    {
        if (SuspendAwake > 0 || (_loadingScene != null && c.SceneObject._scene == _loadingScene)) return;
        AwakeOne(c);
    }

    /// <summary>Awakes every not-yet-awoken component of a tree, depth first, then enables the active ones.</summary>
    internal void AwakeTree(SceneObject root)
    {
        if (root._destroyed) return;
        // Iterate by index: an Awake may add components or children, which then get their turn in this pass.
        var comps = root.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c._awoken && !c._destroyed) AwakeOne(c);
        }
        var children = root.Transform._children;
        for (int i = 0; i < children.Count; i++) AwakeTree(children[i].SceneObject);
    }

    private void AwakeOne(Component c)
    {
        c._awoken = true;
        try { c.CallAwake(); }
        catch (Exception e) when (!RethrowExceptions) { ReportException(e, $"Awake of {c}"); }
        RefreshEnabledState(c);
    }

    /// <summary>Recomputes active-in-hierarchy for a subtree, then runs the OnEnable/OnDisable transitions.</summary>
    internal void RefreshActiveTree(SceneObject obj, bool fireHooks = true)
    {
        // Lists are pooled because activation is frequent (recycled balls) and hooks may activate objects in turn.
        var changed = _changedListPool.Count > 0 ? _changedListPool.Pop() : new List<SceneObject>();
        try
        {
            UpdateActiveFlags(obj, changed);
            if (!fireHooks) return;
            foreach (var o in changed)
            {
                var comps = o.Components;
                for (int i = 0; i < comps.Count; i++) RefreshEnabledState(comps[i]);
            }
        }
        finally
        {
            changed.Clear();
            _changedListPool.Push(changed);
        }
    }

    private readonly Stack<List<SceneObject>> _changedListPool = new();

    private static void UpdateActiveFlags(SceneObject obj, List<SceneObject> changed)
    {
        var parent = obj.Transform._parent;
        bool active = obj._activeSelf && !obj._destroyed && (parent == null || parent.SceneObject._activeInHierarchy);
        if (active != obj._activeInHierarchy)
        {
            obj._activeInHierarchy = active;
            changed.Add(obj);
        }
        foreach (var child in obj.Transform._children) UpdateActiveFlags(child.SceneObject, changed);
    }

    internal void RefreshEnabledState(Component c)
    {
        bool should = c._awoken && !c._destroyed && c.Enabled && c.SceneObject._activeInHierarchy && !_shutDown;
        if (should == c._enabledCalled) return;
        c._enabledCalled = should;
        if (should)
        {
            if (c._started) JoinPhaseLists(c);
            else _startPending.Add(c);
            try { c.CallOnEnable(); }
            catch (Exception e) when (!RethrowExceptions) { ReportException(e, $"OnEnable of {c}"); }
        }
        else
        {
            LeavePhaseLists(c);
            try { c.CallOnDisable(); }
            catch (Exception e) when (!RethrowExceptions) { ReportException(e, $"OnDisable of {c}"); }
        }
    }

    private void JoinPhaseLists(Component c)
    {
        if ((c._hooks & HookSet.FixedUpdate) != 0 && c._fixedSlot < 0) c._fixedSlot = _fixed.Add(c);
        if ((c._hooks & HookSet.Update) != 0 && c._updateSlot < 0) c._updateSlot = _update.Add(c);
        if ((c._hooks & HookSet.LateUpdate) != 0 && c._lateSlot < 0) c._lateSlot = _late.Add(c);
    }

    private void LeavePhaseLists(Component c)
    {
        if (c._fixedSlot >= 0) { _fixed.RemoveAt(c._fixedSlot); c._fixedSlot = -1; }
        if (c._updateSlot >= 0) { _update.RemoveAt(c._updateSlot); c._updateSlot = -1; }
        if (c._lateSlot >= 0) { _late.RemoveAt(c._lateSlot); c._lateSlot = -1; }
    }

    // ---- Destruction ---------------------------------------------------------------------------------------

    internal void QueueDestroy(object target)
    {
        switch (target)
        {
            case SceneObject o when !o._destroyQueued && !o._destroyed:
                o._destroyQueued = true;
                _destroyQueue.Add(o);
                break;
            case Component c when !c._destroyQueued && !c._destroyed:
                c._destroyQueued = true;
                _destroyQueue.Add(c);
                break;
        }
    }

    private void ProcessDestroyQueue()
    {
        // OnDestroy hooks may destroy more; those go in the same pass.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case SceneObject o: DestroyNow(o); break;
                case Component c: DestroyComponentNow(c); break;
            }
        }
        _destroyQueue.Clear();
    }

    internal void DestroyNow(SceneObject obj)
    {
        if (obj._destroyed) return;
        // Leave the active hierarchy first so every component sees OnDisable before any OnDestroy.
        obj._destroyed = true;
        RefreshActiveTree(obj);
        DestroySubtree(obj);
        var t = obj.Transform;
        if (t._parent != null) t._parent._children.Remove(t);
        else obj._scene._roots.Remove(t);
        t._parent = null;
    }

    private void DestroySubtree(SceneObject obj)
    {
        obj._destroyed = true;
        foreach (var child in obj.Transform._children.ToArray()) DestroySubtree(child.SceneObject);
        foreach (var c in obj.Components.ToArray()) DestroyComponentNow(c);
        ObjectCount--;
    }

    private void DestroyComponentNow(Component c)
    {
        if (c._destroyed) return;
        if (c._enabledCalled)
        {
            c._enabledCalled = false;
            LeavePhaseLists(c);
            try { c.CallOnDisable(); }
            catch (Exception e) when (!RethrowExceptions) { ReportException(e, $"OnDisable of {c}"); }
        }
        c._destroyed = true;
        if (c._awoken)
        {
            try { c.CallOnDestroy(); }
            catch (Exception e) when (!RethrowExceptions) { ReportException(e, $"OnDestroy of {c}"); }
        }
        c.SceneObject.DetachDestroyed(c);
    }

    // ---- Application notifications -------------------------------------------------------------------------

    public bool IsPaused { get; private set; }

    private bool _hostPaused;
    private readonly HashSet<object> _pauseHolders = new();

    /// <summary>
    /// The host's pause (window unfocused or minimised) or resume. The application is paused while the host says so
    /// or anything holds a pause (<see cref="HoldPause"/>); on pause stored settings are flushed and waited for.
    /// </summary>
    public void SetPaused(bool paused)
    {
        _hostPaused = paused;
        ApplyPause();
    }

    /// <summary>
    /// Holds the application paused, or lets it go, on behalf of <paramref name="holder"/>: something that takes the
    /// whole screen from the game, as an advert does on a phone, pauses the application as leaving it would.
    /// </summary>
    public void HoldPause(object holder, bool hold)
    {
        if (hold) _pauseHolders.Add(holder);
        else _pauseHolders.Remove(holder);
        ApplyPause();
    }

    private void ApplyPause()
    {
        bool paused = _hostPaused || _pauseHolders.Count > 0;
        if (IsPaused == paused) return;
        IsPaused = paused;
        foreach (var c in ActiveComponents())
        {
            try { c.CallOnApplicationPause(paused); }
            catch (Exception e) when (!RethrowExceptions) { ReportException(e, $"OnApplicationPause of {c}"); }
        }
        if (paused) StoredSettings.Save();
    }

    /// <summary>
    /// Quits: OnApplicationQuit to active components, stored settings flushed (waiting for the writer), every object
    /// destroyed, and the settings flushed again for what the destruction changed.
    /// </summary>
    public void Shutdown()
    {
        if (_shutDown) return;
        Quit();
        foreach (var s in _scenes.ToArray()) UnloadScene(s);
        foreach (var root in PersistentScene._roots.ToArray()) DestroyNow(root.SceneObject);
        _shutDown = true;
        foreach (var s in _systems) s.Shutdown();
        StoredSettings.Save();
        _exceptionLog.LogSummary();
    }

    /// <summary>
    /// The first half of <see cref="Shutdown"/>: the quit notifications (what the game does to its progress on the way
    /// out, such as paying an island still sinking) and the save after them, with every object still alive, so that a
    /// report written next describes what the store holds. Once only; <see cref="Shutdown"/> calls it if nobody did.
    /// </summary>
    public void Quit()
    {
        if (_quit) return;
        _quit = true;
        foreach (var c in ActiveComponents())
        {
            try { c.CallOnApplicationQuit(); }
            catch (Exception e) when (!RethrowExceptions) { ReportException(e, $"OnApplicationQuit of {c}"); }
        }
        StoredSettings.Save();
    }

    private bool _quit;

    private List<Component> ActiveComponents()
    {
        var list = new List<Component>();
        foreach (var s in _scenes.Append(PersistentScene).ToArray())
            foreach (var o in s.AllObjects())
                foreach (var c in o.Components)
                    if (c._enabledCalled) list.Add(c);
        return list;
    }
}
