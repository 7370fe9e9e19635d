using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;

namespace Engine;

/// <summary>
/// One running engine: objects, scenes, time, routines and systems, stepped one frame at a time.
///
/// Frame order of <see cref="Step"/>:
///  1. clock advance (delta clamped to MaximumDeltaTime, then scaled);
///  2. main-thread queue drain; systems' EarlyUpdate (input);
///  3. Start of behaviours enabled since the last frame;
///  4. fixed steps for the accumulated scaled time (catching up at most MaximumDeltaTime, the rest dropped):
///     each runs pending Starts, FixedUpdate, systems' FixedStep (physics and its buffered callbacks),
///     then routines waiting for the fixed step;
///  5. Update; 6. routines (next frame, seconds, conditions, other routines, async work); 7. delayed calls;
///  8. systems' Update (animation, tweens); 9. LateUpdate; 10. systems' LateUpdate (UI);
///  11. routines waiting for the end of the frame; 12. destroys (disable, then destroy), then scene loads;
///  13. systems' EndFrame. The host renders after Step returns.
/// Within each phase systems run in the order of <see cref="SystemOrder"/> (input, navigation, tweens, animation,
/// physics, haptics, rendering, effects, UI, audio); layout hooks on one object follow <see cref="LayoutOrder"/>.
/// Adding objects and components takes effect at once (wake and enable run in the call); removal is deferred to 12.
/// The engine belongs to the thread that made it: debug builds throw when another thread steps it, makes or destroys
/// objects or loads scenes; other threads hand work over with <see cref="MainThread.Post"/>.
/// </summary>
public sealed class Runtime : IDisposable
{
    static Runtime? s_Current;

    /// <summary>The running engine, if any.</summary>
    public static Runtime? Current => s_Current;

    public static Runtime Require() => s_Current ?? throw new InvalidOperationException("no engine runtime: create a Runtime first");

    public Clock Clock { get; } = new();
    public MainThreadQueue MainQueue { get; } = new();
    internal SceneRegistry Scenes { get; }
    internal RoutineScheduler Routines { get; }
    internal InvokeScheduler Invokes { get; }
    public ResourceRegistry Resources { get; } = new();

    readonly List<EngineSystem> m_Systems = new();
    // What the frame walks: a copy made when the systems change, so a system added from inside another system's
    // step (a physics callback creating the effects system) joins at the next walk instead of breaking this one.
    EngineSystem[] m_SystemWalk = Array.Empty<EngineSystem>();
    bool m_SystemsChanged;
    readonly BehaviourList m_Update = new(0), m_Fixed = new(1), m_Late = new(2);
    readonly List<Behaviour> m_PendingStart = new();
    readonly List<EngineObject> m_DestroyQueue = new();
    readonly List<(EngineObject Obj, double At)> m_DelayedDestroys = new();
    readonly List<Component> m_Deferred = new();
    readonly List<SceneObject> m_Flipped = new();
    readonly List<List<SceneObject>> m_NestedFlipped = new();
    readonly List<Action> m_BeforeSceneLoad = new(), m_AfterSceneLoad = new();
    int m_BuildDepth;
    int m_ActivationDepth;
    bool m_Disposed;

    public Runtime()
    {
        Scenes = new SceneRegistry(this);
        Routines = new RoutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        s_Current?.Dispose();
        s_Current = this;
    }

    public int FrameCount => Clock.FrameCount;

    /// <summary>The thread that made the engine, the only one that may step it or change its objects.</summary>
    public int MainThreadId { get; } = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>Debug builds: throws unless called on the engine's main thread.</summary>
    [Conditional("DEBUG")]
    internal void CheckMainThread(string call) => RequireMainThread(call);

    internal void RequireMainThread(string call)
    {
        if (!IsMainThread)
            throw new InvalidOperationException(call + " was called on thread " + Environment.CurrentManagedThreadId.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + " but the engine runs on thread " + MainThreadId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ": hand the work to the main thread with MainThread.Post");
    }

    /// <summary>Frames an asynchronous scene load takes to reach 0.9.</summary>
    public int AsyncLoadFrames { get => Scenes.AsyncLoadFrames; set => Scenes.AsyncLoadFrames = value; }

    public int RunningRoutineCount => Routines.Count;

    // Systems ---------------------------------------------------------------------------------------

    public T AddSystem<T>(T system) where T : EngineSystem
    {
        system.Runtime = this;
        // Stable: a system goes after every system of its order or lower.
        int at = m_Systems.Count;
        while (at > 0 && m_Systems[at - 1].Order > system.Order) at--;
        m_Systems.Insert(at, system);
        m_SystemsChanged = true;
        // A system inserted before one found by type may now be the first of that type.
        Array.Clear(m_SystemByType);
        return system;
    }

    /// <summary>The systems in the order they run.</summary>
    internal IReadOnlyList<EngineSystem> Systems => m_Systems;

    /// <summary>The first system that is a <typeparamref name="T"/>, in the order they run; null for none.</summary>
    public T? GetSystem<T>() where T : EngineSystem
    {
        // Components look their system up each time they switch on or off (pooled shots and sparks by the dozen a
        // frame): the first found of each type is kept until a system joins.
        int slot = SystemSlot<T>.Index;
        var kept = m_SystemByType;
        if ((uint)slot < (uint)kept.Length && kept[slot] is { } hit) return Unsafe.As<T>(hit);
        foreach (var s in m_Systems)
        {
            if (s is not T t) continue;
            if ((uint)slot >= (uint)kept.Length) Array.Resize(ref m_SystemByType, Math.Max(slot + 1, 2 * kept.Length));
            m_SystemByType[slot] = t;
            return t;
        }
        return null;
    }

    // The first system of each type asked for, by the type's slot; null where none was found yet.
    EngineSystem?[] m_SystemByType = new EngineSystem?[16];

    static int s_SystemSlots;

    /// <summary>Each system type's place in <see cref="m_SystemByType"/>.</summary>
    static class SystemSlot<T> where T : EngineSystem
    {
        internal static readonly int Index = Interlocked.Increment(ref s_SystemSlots) - 1;
    }

    public T GetOrAddSystem<T>() where T : EngineSystem, new() => GetSystem<T>() ?? AddSystem(new T());

    EngineSystem[] SystemsToRun()
    {
        if (m_SystemsChanged)
        {
            m_SystemWalk = m_Systems.ToArray();
            m_SystemsChanged = false;
        }
        return m_SystemWalk;
    }

    // Start-up --------------------------------------------------------------------------------------

    /// <summary>Adds a hook run before the first scene loads.</summary>
    public void AddBeforeSceneLoadHook(Action hook) => m_BeforeSceneLoad.Add(hook);

    /// <summary>Adds a hook run after the first scene has loaded.</summary>
    public void AddAfterSceneLoadHook(Action hook) => m_AfterSceneLoad.Add(hook);

    /// <summary>Adds every static method marked with <see cref="StartupHookAttribute"/> in the assemblies.</summary>
    public void AddHooksFrom(params Assembly[] assemblies)
    {
        foreach (var asm in assemblies)
        {
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types.OrderBy(t => t.FullName, StringComparer.Ordinal))
                foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                {
                    var a = m.GetCustomAttribute<StartupHookAttribute>();
                    if (a == null || m.GetParameters().Length != 0) continue;
                    var call = (Action)Delegate.CreateDelegate(typeof(Action), m);
                    (a.Stage == StartupStage.BeforeSceneLoad ? m_BeforeSceneLoad : m_AfterSceneLoad).Add(call);
                }
        }
    }

    /// <summary>Runs the before-load hooks, loads the first scene (by name, or build index 0) at once, then the after-load hooks.</summary>
    public Scene Boot(string? firstScene = null)
    {
        CheckMainThread("Runtime.Boot");
        foreach (var h in m_BeforeSceneLoad) RunHook(h);
        int index = firstScene == null ? 0 : Scenes.IndexOf(firstScene);
        if (index < 0 || index >= Scenes.BuildCount)
            throw new InvalidOperationException("first scene '" + (firstScene ?? "#0") + "' is not in the build");
        var scene = Scenes.LoadNow(index, LoadSceneMode.Single);
        foreach (var h in m_AfterSceneLoad) RunHook(h);
        return scene;
    }

    static void RunHook(Action h)
    {
        try { h(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    // Frame -----------------------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> real time.</summary>
    public void Step(float deltaSeconds)
    {
        if (m_Disposed) throw new ObjectDisposedException(nameof(Runtime));
        CheckMainThread("Runtime.Step");
        s_Current = this;
        var c = Clock;
        c.FrameCount++;
        c.UnscaledDeltaTime = deltaSeconds;
        c.UnscaledTime += deltaSeconds;
        float clamped = MathF.Min(deltaSeconds, c.MaximumDeltaTime);
        c.DeltaTime = clamped * c.TimeScale;
        c.Time += c.DeltaTime;

        MainQueue.Drain();
        RunSystems(Phase.Early);

        RunStarts();

        // Fixed steps: catch up on the scaled time of this frame.
        c.FixedAccumulator += c.DeltaTime;
        int maxSteps = Math.Max(1, (int)MathF.Ceiling(c.MaximumDeltaTime * MathF.Max(1f, c.TimeScale) / c.FixedDeltaTime));
        int steps = 0;
        while (c.FixedStepDue(c.FixedAccumulator))
        {
            if (steps >= maxSteps) { c.FixedAccumulator = 0; break; }
            c.FixedAccumulator -= c.FixedDeltaTime;
            c.FixedTime += c.FixedDeltaTime;
            c.InFixedStep = true;
            try
            {
                RunStarts();
                m_Fixed.Run<FixedUpdateCall>();
                foreach (var s in SystemsToRun()) GuardFixed(s, c.FixedDeltaTime);
                Routines.RunFixed();
            }
            finally { c.InFixedStep = false; }
            steps++;
        }

        m_Update.Run<UpdateCall>();
        Routines.RunFrame();
        Invokes.Run();
        foreach (var s in SystemsToRun()) GuardUpdate(s, c.DeltaTime);
        m_Late.Run<LateUpdateCall>();
        RunSystems(Phase.Late);

        Routines.RunEndOfFrame();
        ProcessDestroys();
        Scenes.ProcessPending();
        RunSystems(Phase.End);

        m_Update.Compact(); m_Fixed.Compact(); m_Late.Compact();
    }

    /// <summary>Steps frames of a fixed length.</summary>
    public void Step(int frames, float deltaSeconds)
    {
        for (int i = 0; i < frames; i++) Step(deltaSeconds);
    }

    /// <summary>Steps until the condition holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames, float deltaSeconds = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(deltaSeconds);
        }
        return condition();
    }

    enum Phase { Early, Late, End }

    void RunSystems(Phase phase)
    {
        var systems = SystemsToRun();
        for (int i = 0; i < systems.Length; i++)
        {
            var s = systems[i];
            try
            {
                switch (phase)
                {
                    case Phase.Early: s.EarlyUpdate(); break;
                    case Phase.Late: s.LateUpdate(); break;
                    default: s.EndFrame(); break;
                }
            }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    static void Guard(Action a)
    {
        try { a(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    static void GuardFixed(EngineSystem s, float dt)
    {
        try { s.FixedStep(dt); }
        catch (Exception e) { Debug.LogException(e); }
    }

    static void GuardUpdate(EngineSystem s, float dt)
    {
        try { s.Update(dt); }
        catch (Exception e) { Debug.LogException(e); }
    }

    void RunStarts()
    {
        if (m_PendingStart.Count == 0) return;
        // Starts queued by these Starts run in the same pass.
        for (int i = 0; i < m_PendingStart.Count; i++)
        {
            var b = m_PendingStart[i];
            b.m_StartQueued = false;
            if (b.m_Started || b.IsDestroyed || !b.m_EnableCalled) continue;
            b.m_Started = true;
            Call(b, static x => x.Start());
            if (b.m_EnableCalled && !b.IsDestroyed) AddToLoops(b);
        }
        m_PendingStart.Clear();
    }

    internal static void Call(Behaviour b, Action<Behaviour> callback)
    {
        try { callback(b); }
        catch (Exception e) { Debug.LogException(e); }
    }

    void AddToLoops(Behaviour b)
    {
        var cb = b.m_Callbacks;
        if (cb.Update) m_Update.Add(b);
        if (cb.FixedUpdate) m_Fixed.Add(b);
        if (cb.LateUpdate) m_Late.Add(b);
    }

    internal bool CountInUpdate(Behaviour b, float elapsed, float limit) => m_Update.Count(b, elapsed, limit);

    internal float ResumeUpdate(Behaviour b) => m_Update.Resume(b);

    internal float UpdateCountOf(Behaviour b) => m_Update.CountOf(b);

    // A behaviour joins only the loops its type has callbacks for: the others need no look.
    void RemoveFromLoops(Behaviour b)
    {
        var cb = b.m_Callbacks;
        if (cb.Update) m_Update.Remove(b);
        if (cb.FixedUpdate) m_Fixed.Remove(b);
        if (cb.LateUpdate) m_Late.Remove(b);
    }

    // Lifecycle -------------------------------------------------------------------------------------

    internal void OnComponentAdded(Component c)
    {
        if (m_BuildDepth > 0) { m_Deferred.Add(c); return; }
        if (c.SceneObject.ActiveInHierarchy) Wake(c, true);
    }

    /// <summary>Whether a build is under way: activation changes wait for its end.</summary>
    internal bool Building => m_BuildDepth > 0;

    /// <summary>Runs a build (scene or template) with wake deferred until it returns, then wakes what it made.</summary>
    internal void BuildDeferred(Action build)
    {
        m_BuildDepth++;
        int first = m_Deferred.Count;
        try { build(); }
        catch (Exception e) { Debug.LogException(e); }
        finally { m_BuildDepth--; }
        if (m_BuildDepth > 0) return;
        // Wake in creation order; components added by these wakes wake at once.
        var batch = m_Deferred.GetRange(first, m_Deferred.Count - first);
        m_Deferred.RemoveRange(first, m_Deferred.Count - first);
        foreach (var c in batch)
            if (!c.IsDestroyed && c.SceneObject.ActiveInHierarchy) Wake(c, true);
    }

    void Wake(Component c, bool enable)
    {
        if (c is Behaviour b) Wake(b, enable);
    }

    void Wake(Behaviour b, bool enable)
    {
        if (!b.m_Awoken)
        {
            b.m_Awoken = true;
            Call(b, static x => x.Awake());
        }
        if (enable && b.Enabled && !b.IsDestroyed && b.SceneObject.ActiveInHierarchy && !b.m_EnableCalled) EnableBehaviour(b);
    }

    internal void EnableBehaviour(Behaviour b)
    {
        if (b.m_EnableCalled) return;
        b.m_EnableCalled = true;
        try { b.OnEnableInternal(); } catch (Exception e) { Debug.LogException(e); }
        if (b.m_Callbacks.OnEnable) Call(b, static x => x.OnEnable());
        if (!b.m_EnableCalled || b.IsDestroyed) return;
        if (b.m_Started) AddToLoops(b);
        else if (!b.m_StartQueued) { b.m_StartQueued = true; m_PendingStart.Add(b); }
    }

    internal void DisableBehaviour(Behaviour b)
    {
        if (!b.m_EnableCalled) return;
        b.m_EnableCalled = false;
        RemoveFromLoops(b);
        try { b.OnDisableInternal(); } catch (Exception e) { Debug.LogException(e); }
        if (b.m_Callbacks.OnDisable) Call(b, static x => x.OnDisable());
    }

    internal void ApplyActivation(SceneObject root)
    {
        // Activation can nest (a callback activating another object): each depth keeps a list of its own.
        List<SceneObject> flipped;
        if (m_ActivationDepth == 0) flipped = m_Flipped;
        else
        {
            while (m_NestedFlipped.Count < m_ActivationDepth) m_NestedFlipped.Add(new List<SceneObject>());
            flipped = m_NestedFlipped[m_ActivationDepth - 1];
        }
        flipped.Clear();
        m_ActivationDepth++;
        var walking = m_Activating;
        var leaving = m_Deactivating;
        int walkingAt = m_ActivatingAt;
        try { ApplyActivation(root, flipped); }
        finally
        {
            m_ActivationDepth--;
            m_Activating = walking;
            m_Deactivating = leaving;
            m_ActivatingAt = walkingAt;
            flipped.Clear();
            if (m_PendingJoins is { } world)
            {
                m_PendingJoins = null;
                world.JoinWaiting();
            }
        }
    }

    /// <summary>The object whose components an activation pass is switching on right now, if any.</summary>
    internal SceneObject? m_Activating;
    /// <summary>The object whose components an activation pass is switching off right now, if any.</summary>
    internal SceneObject? m_Deactivating;
    /// <summary>The place among its object's components of the component the pass is switching on or off.</summary>
    internal int m_ActivatingAt = -1;
    /// <summary>A physics world holding colliders that wait for a rigid body this pass switches on next.</summary>
    internal PhysicsWorld? m_PendingJoins;

    void ApplyActivation(SceneObject root, List<SceneObject> flipped)
    {
        var parent = root.Transform.Parent;
        root.SetHierarchyActive(parent == null || parent.SceneObject.ActiveInHierarchy, flipped);
        if (m_BuildDepth > 0) return;
        LoadAhead(flipped);
        foreach (var o in flipped)
        {
            bool active = o.ActiveInHierarchy;
            if (!active) Routines.StopAllOf(o);
            m_Activating = active ? o : null;
            m_Deactivating = active ? null : o;
            var comps = o.m_Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.IsDestroyed) continue;
                c.OnOwnerActivationChanged(active);
                if (c is not Behaviour b) continue;
                m_ActivatingAt = i;
                if (active)
                {
                    if (!o.ActiveInHierarchy) break; // a callback turned it off again
                    Wake(b, true);
                }
                else DisableBehaviour(b);
                // A callback that removed a component at once shifted the rest: carry on after this one.
                if (i >= comps.Count || !ReferenceEquals(comps[i], c)) i = comps.IndexOf(c) is int at && at >= 0 ? at : i - 1;
            }
        }
    }

    // Objects and components a pass starts loading before its walk (a pooled shot or effect has a few of each).
    const int LoadAheadObjects = 8, LoadAheadComponents = 32;

    /// <summary>
    /// Starts loading the components of the first objects a pass walks, a step at a time over all of them (lists,
    /// then their arrays, then the components): the walk reads each component in turn, most of them cold in a pooled
    /// object, and would otherwise wait for each load after the last.
    /// </summary>
    static void LoadAhead(List<SceneObject> flipped)
    {
        int n = Math.Min(flipped.Count, LoadAheadObjects);
        for (int k = 0; k < n; k++) CacheHint.Prefetch(flipped[k].m_Components);
        for (int k = 0; k < n; k++) CacheHint.PrefetchFirst(CollectionsMarshal.AsSpan(flipped[k].m_Components));
        int left = LoadAheadComponents;
        for (int k = 0; k < n && left > 0; k++)
        {
            var comps = CollectionsMarshal.AsSpan(flipped[k].m_Components);
            // The first is the transform, which the flag walk has just read.
            for (int i = 1; i < comps.Length && left > 0; i++, left--) CacheHint.PrefetchTwo(comps[i]);
        }
    }

    /// <summary>How many stages <see cref="LoadActivationAhead"/> has.</summary>
    public const int ActivationLoadStages = 8;

    /// <summary>
    /// Starts loading one link of what switching an inactive object on reads, for a caller that switches several such
    /// objects on in turn (a pool handing out its copies) and asks for each stage one object before the next: each
    /// stage reads only what the one before started loading. Stage 0 the object; 1 its transform and component list;
    /// 2 the list's items and the first child; 3 the components and the children's objects; 4 what a rigid body and a
    /// collider keep while off, and the children's component lists; 5 the kept simulated body, its collider list and
    /// the kept shapes' list, and the children's components; 6 the slot of the body's state and the first kept shape;
    /// 7 the body's state and island. Only a hint: it changes nothing.
    /// </summary>
    public static void LoadActivationAhead(SceneObject o, int stage)
    {
        if (o is null) return;
        var t = o.Transform;
        switch (stage)
        {
            case 0: CacheHint.PrefetchTwo(o); break;
            case 1: CacheHint.PrefetchTwo(t); CacheHint.Prefetch(o.m_Components); break;
            case 2:
                CacheHint.PrefetchFirst(CollectionsMarshal.AsSpan(o.m_Components));
                if (t.ChildCount > 0) CacheHint.Prefetch(t.GetChild(0));
                break;
            case 3:
                foreach (var c in CollectionsMarshal.AsSpan(o.m_Components)) CacheHint.PrefetchTwo(c);
                for (int i = 0; i < t.ChildCount; i++) CacheHint.PrefetchTwo(t.GetChild(i).SceneObject);
                break;
            case 4:
                foreach (var c in CollectionsMarshal.AsSpan(o.m_Components))
                {
                    if (c is Rigidbody rb) CacheHint.PrefetchTwo(rb.m_Parked);
                    else if (c is Collider col) { CacheHint.Prefetch(col.m_Spare); CacheHint.Prefetch(col.m_Shapes); }
                }
                for (int i = 0; i < t.ChildCount; i++) CacheHint.Prefetch(t.GetChild(i).SceneObject.m_Components);
                break;
            case 5:
                foreach (var c in CollectionsMarshal.AsSpan(o.m_Components))
                {
                    if (c is Rigidbody { m_Parked: { } body })
                    {
                        // The simulated body's fields up to its state's handle.
                        CacheHint.PrefetchRange(body.Body, 8, 0x98);
                        CacheHint.Prefetch(body.Colliders);
                    }
                    else if (c is Collider col) CacheHint.PrefetchFirst(CollectionsMarshal.AsSpan(col.m_Spare));
                }
                for (int i = 0; i < t.ChildCount; i++)
                    foreach (var c in CollectionsMarshal.AsSpan(t.GetChild(i).SceneObject.m_Components)) CacheHint.PrefetchTwo(c);
                break;
            case 6:
                foreach (var c in CollectionsMarshal.AsSpan(o.m_Components))
                {
                    if (c is Rigidbody { m_Parked: { } body }) LoadStateSlot(body.Body);
                    else if (c is Collider { m_Spare.Count: > 0 } col) CacheHint.PrefetchTwo(col.m_Spare[0]);
                }
                break;
            case 7:
                foreach (var c in CollectionsMarshal.AsSpan(o.m_Components))
                    if (c is Rigidbody { m_Parked: { } body })
                    {
                        LoadState(body.Body);
                        CacheHint.Prefetch(body.Body.Island);
                    }
                break;
        }
    }

    // A simulated body's handle is the address of the slot that holds its state's address.
    static unsafe void LoadStateSlot(Jitter2.Dynamics.RigidBody jb)
    {
        if (!Sse.IsSupported) return;
        var handle = jb.Handle;
        Sse.Prefetch0(*(byte***)&handle);
    }

    static unsafe void LoadState(Jitter2.Dynamics.RigidBody jb)
    {
        if (!Sse.IsSupported) return;
        var handle = jb.Handle;
        byte** slot = *(byte***)&handle;
        if (slot == null || *slot == null) return;
        Sse.Prefetch0(*slot);
        Sse.Prefetch0(*slot + 64);
    }

    internal void RequestDestroy(EngineObject obj, float delay)
    {
        if (obj is Transform) { Debug.LogError("Destroying the transform of an object is not allowed; destroy the object instead"); return; }
        if (delay > 0f) { m_DelayedDestroys.Add((obj, Clock.Time + delay)); return; }
        if (!m_DestroyQueue.Contains(obj)) m_DestroyQueue.Add(obj);
    }

    void ProcessDestroys()
    {
        if (m_DelayedDestroys.Count > 0)
        {
            for (int i = m_DelayedDestroys.Count - 1; i >= 0; i--)
            {
                if (m_DelayedDestroys[i].At <= Clock.Time)
                {
                    RequestDestroy(m_DelayedDestroys[i].Obj, 0f);
                    m_DelayedDestroys.RemoveAt(i);
                }
            }
        }
        int guard = 0;
        while (m_DestroyQueue.Count > 0 && guard++ < 64)
        {
            var batch = m_DestroyQueue.ToArray();
            m_DestroyQueue.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        switch (obj)
        {
            case SceneObject go:
                var all = new List<SceneObject>();
                CollectTree(go, all);
                DestroyMany(all);
                break;
            case Transform:
                Debug.LogError("Destroying the transform of an object is not allowed; destroy the object instead");
                break;
            case Component c:
                DestroyComponent(c);
                break;
            default:
                obj.IsDestroyed = true;
                obj.OnDestroyedInternal();
                break;
        }
    }

    static void CollectTree(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var c in o.Transform.Children) if (!c.IsDestroyed) CollectTree(c.SceneObject, into);
    }

    // Every removal of components comes down to two steps: disable (routines stop, OnDisable) and tear down
    // (delayed calls cancelled, OnDestroy, the component marked destroyed). One component runs both at once; a batch of
    // objects disables everything first, then tears everything down; a scene or the engine repeats the batch until
    // nothing its callbacks made is left.

    void DisableForRemoval(SceneObject o)
    {
        Routines.StopAllOf(o);
        foreach (var c in o.m_Components.ToArray())
            if (c is Behaviour b && b.m_EnableCalled) DisableBehaviour(b);
    }

    void TearDown(Component c)
    {
        if (c is Behaviour b)
        {
            Routines.StopAll(b);
            Invokes.CancelAllOf(b);
            if (b.m_Awoken) Call(b, static x => x.OnDestroy());
            try { b.OnDestroyInternal(); } catch (Exception e) { Debug.LogException(e); }
        }
        c.OnRemovedInternal();
        c.IsDestroyed = true;
    }

    void DestroyComponent(Component c)
    {
        if (c is Behaviour b && b.m_EnableCalled) DisableBehaviour(b);
        TearDown(c);
        c.SceneObject.m_Components.Remove(c);
        c.SceneObject.m_ComponentsVersion++;
    }

    /// <summary>Destroys objects as one batch: every live behaviour is disabled first, then every one is destroyed.</summary>
    internal void DestroyMany(List<SceneObject> objects)
    {
        foreach (var o in objects)
            if (!o.IsDestroyed) DisableForRemoval(o);
        foreach (var o in objects)
        {
            if (o.IsDestroyed) continue;
            foreach (var c in o.m_Components.ToArray()) TearDown(c);
        }
        // Unlink: roots leave their scene, the top object leaves its parent.
        foreach (var o in objects)
        {
            if (o.IsDestroyed) continue;
            var p = o.Transform.Parent;
            if (p != null && !objects.Contains(p.SceneObject)) p.RemoveChildInternal(o.Transform);
            o.m_Scene?.RemoveRoot(o);
            o.MarkDestroyed();
            o.OnDestroyedInternal();
        }
    }

    /// <summary>Destroys what <paramref name="collect"/> finds, again while the teardown's callbacks make more (within reason).</summary>
    internal void DestroyAll(Action<List<SceneObject>> collect)
    {
        var all = new List<SceneObject>();
        for (int pass = 0; pass < 8; pass++)
        {
            all.Clear();
            collect(all);
            if (all.Count == 0) break;
            DestroyMany(all);
        }
    }

    // Templates -------------------------------------------------------------------------------------

    internal SceneObject Instantiate(EngineObject original, Vector3 position, Quaternion rotation, Transform? parent, bool placeWorld)
    {
        CheckMainThread("Instantiate");
        if (original is null || original.IsDestroyed) throw new ArgumentNullException(nameof(original), "the object to copy is null or destroyed");
        SceneObject? root = null;
        BuildDeferred(() =>
        {
            root = original switch
            {
                Template t => t.Build(),
                SceneObject so => ObjectCloner.Clone(so),
                _ => throw new ArgumentException("cannot instantiate " + original.GetType().Name),
            };
            if (parent != null) root.Transform.SetParent(parent, false);
            if (placeWorld) root.Transform.SetPositionAndRotation(position, rotation);
            else if (original is Template tt && parent == null) root.Transform.SetPositionAndRotation(tt.Position, tt.Rotation);
        });
        return root!;
    }

    public void Dispose()
    {
        if (m_Disposed) return;
        m_Disposed = true;
        // Tear every object down so nothing outlives its engine.
        DestroyAll(all => Scenes.ForEachObject(all.Add));
        foreach (var s in SystemsToRun()) Guard(s.Shutdown);
        if (s_Current == this) s_Current = null;
    }
}

public enum StartupStage { BeforeSceneLoad, AfterSceneLoad }

/// <summary>Marks a static method with no parameters to run at a start-up stage of the engine.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class StartupHookAttribute : Attribute
{
    public StartupHookAttribute(StartupStage stage) { Stage = stage; }
    public StartupStage Stage { get; }
}

/// <summary>
/// Behaviours of one update loop, in order of joining; removal leaves a hole filled at the frame's end. The walk
/// reads what it checks from its own packed entries: a <see cref="TimerBehaviour"/> in the update loop counts there,
/// and its object is touched only when its time is up.
/// </summary>
internal sealed class BehaviourList
{
    struct Entry
    {
        public Behaviour? Item;
        // A timer's count and limit while it is in the walk; its own count field catches up when it leaves.
        public float Elapsed, Limit;
        public bool Timer;
        public bool Prepare;
    }

    // Holes stay until the frame's end: a behaviour joining during a walk must not move the others.
    Entry[] m_Entries = Array.Empty<Entry>();
    int m_Count;
    int m_Holes;
    // Entries that count time instead of being called.
    int m_Timers;
    // No hole lies before this place: closing the holes starts here.
    int m_FirstHole = int.MaxValue;
    readonly int m_Which;

    public BehaviourList(int which) { m_Which = which; }

    const int PrefetchAhead = 16;

    ref int SlotOf(Behaviour b)
    {
        if (m_Which == 0) return ref b.m_UpdateSlot;
        if (m_Which == 1) return ref b.m_FixedSlot;
        return ref b.m_LateSlot;
    }

    bool Contains(Behaviour b)
    {
        int slot = SlotOf(b);
        return slot >= 0 && slot < m_Count && ReferenceEquals(m_Entries[slot].Item, b);
    }

    /// <summary>Adds the behaviour at the end unless it is in already.</summary>
    public void Add(Behaviour b)
    {
        if (Contains(b)) return;
        if (m_Count == m_Entries.Length) Array.Resize(ref m_Entries, Math.Max(4, m_Entries.Length * 2));
        SlotOf(b) = m_Count;
        ref var e = ref m_Entries[m_Count++];
        e.Item = b;
        e.Prepare = PreparesIn(b);
        e.Timer = false;
        if (m_Which == 0 && b is TimerBehaviour t)
        {
            e.Timer = true;
            m_Timers++;
            e.Elapsed = t.m_Elapsed;
            e.Limit = t.m_Limit;
            t.m_Walk = this;
        }
    }

    public void Remove(Behaviour b)
    {
        ref int slot = ref SlotOf(b);
        int at = slot;
        if (at < 0 || at >= m_Count || !ReferenceEquals(m_Entries[at].Item, b)) return;
        ref var e = ref m_Entries[at];
        if (e.Timer)
        {
            m_Timers--;
            if (b.m_Counts)
            {
                b.m_CountLeft = e.Elapsed;
                b.m_Counts = false;
            }
            else Unsafe.As<TimerBehaviour>(b).m_Elapsed = e.Elapsed;
        }
        e = default;
        if (at < m_FirstHole) m_FirstHole = at;
        slot = -1;
        m_Holes++;
    }

    // Whether the walk asks the behaviour to load ahead: each walk has its own callback for it (the late walk none).
    bool PreparesIn(Behaviour b) =>
        m_Which == 0 ? b.m_Callbacks.PrepareUpdate || b.m_Callbacks.PrepareUpdateNear : m_Which == 1 && b.m_Callbacks.PrepareFixedUpdate;

    /// <summary>Has the walk count time in the behaviour's entry instead of calling it (see Behaviour.CountInsteadOfUpdate).</summary>
    public bool Count(Behaviour b, float elapsed, float limit)
    {
        if (!Contains(b)) return false;
        ref var e = ref m_Entries[SlotOf(b)];
        if (!e.Timer) m_Timers++;
        e.Timer = true;
        // Nothing of the object is read while it counts: nothing is loaded ahead for it either.
        e.Prepare = false;
        e.Elapsed = elapsed;
        e.Limit = limit;
        return true;
    }

    /// <summary>Has the walk call the counting behaviour again; returns its count.</summary>
    public float Resume(Behaviour b)
    {
        if (!Contains(b)) return b.m_CountLeft;
        ref var e = ref m_Entries[SlotOf(b)];
        if (e.Timer) m_Timers--;
        e.Timer = false;
        e.Prepare = PreparesIn(b);
        return e.Elapsed;
    }

    /// <summary>The count of a counting behaviour.</summary>
    public float CountOf(Behaviour b) => Contains(b) ? m_Entries[SlotOf(b)].Elapsed : b.m_CountLeft;

    /// <summary>The walk's count of a timer in this list, at its place.</summary>
    internal ref float ElapsedAt(int slot) => ref m_Entries[slot].Elapsed;

    internal ref float LimitAt(int slot) => ref m_Entries[slot].Limit;

    /// <summary>
    /// Calls each behaviour in the list when the walk starts; one that joins meanwhile waits for the next. A
    /// callback that throws is logged and the walk goes on with the next behaviour.
    /// </summary>
    public void Run<TCall>() where TCall : struct, IBehaviourCall
    {
        int n = m_Count;
        int i = 0;
        // A walk of this list from inside one of its callbacks (a nested step) leaves this walk's place as it was.
        int outer = m_At;
        while (i < n)
        {
            // The walk itself lies outside the guarded stretch, so that its places stay in registers.
            try
            {
                // With every place a call, places and calls are one: the plain walk loads as far ahead for less.
                if (m_Timers == 0 && m_Holes == 0) WalkPlaces<TCall>(i, n);
                else Walk<TCall>(i, n);
                break;
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                i = m_At + 1;
            }
        }
        m_At = outer;
    }

    // The place being called, for going on after a callback that threw.
    int m_At;
    // The ring of the next calls' places (see Walk).
    const int AheadRing = 32;

    /// <summary>
    /// Walks places <paramref name="from"/> to <paramref name="n"/>. Loads ahead count calls, not places: most places
    /// are timers whose time is not up (counted in the entry, their object untouched) or holes, and counted in places
    /// the loads would start only a call or two before the call that reads them. A ring holds the places of the next
    /// <see cref="PrefetchAhead"/> calls (a timer counts when its time will be up); a place comes into the ring
    /// furthest ahead, and moves one nearer at each call. Loads are hints only: an entry changed by a call meanwhile
    /// only makes one useless.
    /// </summary>
    void Walk<TCall>(int from, int n) where TCall : struct, IBehaviourCall
    {
        Span<int> ring = stackalloc int[AheadRing];
        int head = 0, tail = 0, scan = from;
        // The frame time, read again at the first timer after a call (only a call can change it).
        float dt = Time.DeltaTime;
        bool called = false;
        // Fill the ring; the calls nearest the start get no loads, as if the walk had started further back.
        while (tail < PrefetchAhead && scan < n)
        {
            if (Calls(ref m_Entries[scan], dt)) ring[tail++ & (AheadRing - 1)] = scan;
            scan++;
        }
        for (int i = from; i < n; i++)
        {
            // A callback may grow the array: it is read again for each place.
            var entries = m_Entries;
            if (head != tail && ring[head & (AheadRing - 1)] == i)
            {
                head++;
                // The place that many calls on: its object, or a due timer's, starts loading.
                while (scan < n)
                {
                    ref var far = ref entries[scan++];
                    if (!Calls(ref far, dt)) continue;
                    ring[tail++ & (AheadRing - 1)] = scan - 1;
                    CacheHint.PrefetchTwo(far.Item);
                    break;
                }
                // ring[head - 1 + d] is the place d calls on from this one, for d up to tail - head.
                int ahead = tail - head;
                // What a timer's call at its time reads first (its object going back to a pool, mostly), nearer.
                if (TimeUpAhead <= ahead)
                {
                    ref var near = ref entries[ring[(head - 1 + TimeUpAhead) & (AheadRing - 1)]];
                    if (near.Timer && near.Item is { } ending) LoadTimeUp(ending);
                }
                // Stage s of the load ahead for the behaviour that many calls on: the later the stage, the nearer.
                for (int s = 0; s < default(TCall).Stages; s++)
                {
                    int d = default(TCall).FirstAhead - s * default(TCall).StageGap;
                    if (d > ahead) continue;
                    ref var staged = ref entries[ring[(head - 1 + d) & (AheadRing - 1)]];
                    if (staged.Prepare && staged.Item is { } b0) default(TCall).Prepare(b0, s);
                }
            }
            ref var e = ref entries[i];
            var b = e.Item;
            if (b is null) continue;
            if (e.Timer)
            {
                // As TimerBehaviour.Update does with its own fields. Only the entry is read: the object is
                // looked at once its time is up (a behaviour leaves the walk before it is destroyed).
                if (called)
                {
                    dt = Time.DeltaTime;
                    called = false;
                }
                e.Elapsed += dt;
                if (e.Limit < e.Elapsed && !b.IsDestroyed)
                {
                    m_At = i;
                    b.OnTimeUp();
                    called = true;
                }
            }
            else if (!b.IsDestroyed)
            {
                m_At = i;
                default(TCall).Call(b);
                called = true;
            }
        }
    }

    /// <summary>As <see cref="Walk"/>, loading ahead by places: for a walk that starts with every place a call.</summary>
    void WalkPlaces<TCall>(int from, int n) where TCall : struct, IBehaviourCall
    {
        for (int i = from; i < n; i++)
        {
            var entries = m_Entries;
            if (i + PrefetchAhead < n)
            {
                ref var far = ref entries[i + PrefetchAhead];
                if (!far.Timer || far.Limit < far.Elapsed + Time.DeltaTime) CacheHint.PrefetchTwo(far.Item);
            }
            for (int s = 0; s < default(TCall).Stages; s++)
            {
                int k = i + default(TCall).FirstAhead - s * default(TCall).StageGap;
                if (k < n && entries[k].Prepare && entries[k].Item is { } staged) default(TCall).Prepare(staged, s);
            }
            ref var e = ref entries[i];
            var b = e.Item;
            if (b is null) continue;
            m_At = i;
            // A behaviour that came to count meanwhile: as in Walk.
            if (e.Timer)
            {
                e.Elapsed += Time.DeltaTime;
                if (e.Limit < e.Elapsed && !b.IsDestroyed) b.OnTimeUp();
            }
            else if (!b.IsDestroyed) default(TCall).Call(b);
        }
    }

    // Whether the walk's visit will call the behaviour at this place (a timer: whether it will find its time up): a
    // guess for loading only, the visit decides.
    static bool Calls(ref Entry e, float dt) => e.Item is not null && (!e.Timer || e.Limit < e.Elapsed + dt);

    const int TimeUpAhead = 8;

    // Loaded before the call: the timer's own first lines, loaded further ahead, are read here.
    static void LoadTimeUp(Behaviour b)
    {
        var owner = b.AttachedTo;
        if (owner is null) return;
        CacheHint.PrefetchTwo(owner);
        CacheHint.Prefetch(owner.Keeper);
    }

    /// <summary>
    /// Closes the holes once they take a quarter of the places: until then the walk passes over them, which costs less
    /// than moving every behaviour after the first hole each frame (pooled shots and sparks leave all the time).
    /// </summary>
    public void Compact()
    {
        int holes = m_Holes;
        if (holes > 0 && holes * 4 >= m_Count) CompactNow();
    }

    /// <summary>Closes the holes, keeping the order; the entries before the first hole stay where they are.</summary>
    void CompactNow()
    {
        var entries = m_Entries;
        int n = m_Count;
        int w = m_FirstHole;
        for (int r = w; r < n; r++)
        {
            var item = entries[r].Item;
            if (item == null) continue;
            entries[w] = entries[r];
            SlotOf(item) = w;
            w++;
        }
        Array.Clear(entries, w, n - w);
        m_Count = w;
        m_Holes = 0;
        m_FirstHole = int.MaxValue;
    }
}

/// <summary>The callback an update loop makes; a struct, so each loop's walk is compiled with a direct call.</summary>
internal interface IBehaviourCall
{
    void Call(Behaviour b);

    /// <summary>How many stages of load ahead the walk asks of a behaviour before its call (none for 0).</summary>
    int Stages { get; }

    /// <summary>How many calls before the call the first stage comes; each later one comes <see cref="StageGap"/> nearer.</summary>
    int FirstAhead { get; }

    int StageGap { get; }

    /// <summary>Lets a behaviour a few calls on start loading what its call reads.</summary>
    void Prepare(Behaviour b, int stage);
}

internal readonly struct UpdateCall : IBehaviourCall
{
    public void Call(Behaviour b) => b.Update();
    // PrepareUpdate six calls ahead, then PrepareUpdateNear three calls ahead, once the first loads have landed.
    public int Stages => 2;
    public int FirstAhead => 6;
    public int StageGap => 3;

    // Asked only of behaviours whose type has one (the list's entry says so).
    public void Prepare(Behaviour b, int stage)
    {
        if (stage == 0) b.PrepareUpdate();
        else b.PrepareUpdateNear();
    }
}

internal readonly struct FixedUpdateCall : IBehaviourCall
{
    public void Call(Behaviour b) => b.FixedUpdate();
    // The first a few calls after the object's own prefetch, then one stage every other call, the last just
    // before the call.
    public int Stages => Behaviour.FixedLoadStages;
    public int FirstAhead => 10;
    public int StageGap => 2;
    public void Prepare(Behaviour b, int stage) => b.PrepareFixedUpdate(stage);
}

internal readonly struct LateUpdateCall : IBehaviourCall
{
    public void Call(Behaviour b) => b.LateUpdate();
    public int Stages => 0;
    public int FirstAhead => 0;
    public int StageGap => 0;
    public void Prepare(Behaviour b, int stage) { }
}
