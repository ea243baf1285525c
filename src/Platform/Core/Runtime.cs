using System.Diagnostics;
using RiffRivals.Platform.Audio;
using RiffRivals.Platform.Services;
using RiffRivals.Platform.Storage;
using RiffRivals.Platform.UI;

namespace RiffRivals.Platform;

/// <summary>
/// The engine state of a running game: clocks, scenes and the objects that survive them, input,
/// routines, resources and services. One frame is one call of Step.
/// </summary>
public sealed class Runtime
{
    [ThreadStatic] static Runtime? current;
    static Runtime? process;
    /// <summary>The runtime of this thread (tests) or of the process.</summary>
    public static Runtime Current
    {
        get => current ?? process ?? throw new InvalidOperationException("no runtime");
        set { current = value; process = value; }
    }
    public static bool HasCurrent => (current ?? process) != null;
    /// <summary>Whether this thread has made or been given a runtime of its own.</summary>
    public static bool HasCurrentOnThisThread => current != null;

    // clocks
    internal double realTime, gameTime;
    internal long frameCount;
    public float timeScale = 1f;
    public float deltaTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    public double GameTime => gameTime;
    public double RealTime => realTime;
    public long FrameCount => frameCount;

    public int screenWidth { get; private set; }
    public int screenHeight { get; private set; }
    /// <summary>UI layout units are pixels × this: the canvas matches the 1080-unit reference height.</summary>
    public float canvasScale => screenHeight / 1080f;

    public readonly RoutineScheduler routines;
    public readonly Input input = new();
    public readonly Resources resources = new();
    public readonly ServiceRegistry services = new();
    public readonly Dictionary<string, ISceneDefinition> sceneDefinitions = new();
    readonly List<Component> components = new();
    readonly List<Component> updaters = new();
    readonly List<Component> startQueue = new();
    readonly List<IFrameSystem> systems = new();
    readonly List<(SceneObject obj, double due, int incarnation)> destroyQueue = new();
    readonly List<Component> deferredAwake = new();
    // batches of components being woken or started, reused so a frame that makes objects allocates none
    readonly Stack<List<Component>> spareBatches = new();
    int deferDepth;
    long componentOrder;
    bool componentsDirty;

    readonly List<SceneObject> survivors = new();
    public Scene activeScene { get; private set; }
    readonly List<string> loadedScenes = new();
    /// <summary>Names of the scenes built so far, in the order they loaded.</summary>
    public IReadOnlyList<string> LoadedScenes => loadedScenes;
    ISceneDefinition? pendingScene;
    AsyncOperation? pendingAsync;
    AsyncOperation? preparing;
    public bool QuitRequested { get; private set; }
    bool quitDone;

    readonly Stopwatch workClock = new();
    public double LastUpdateMs { get; private set; }
    public Action? draw;
    /// <summary>
    /// Seconds the tick being run stands ahead of the real moment: a window runs the game up to a
    /// tick ahead and catches up late frames with ticks that stand for moments already past
    /// (negative). Whatever follows a real clock (the music) is read at the tick's own moment by it.
    /// 0 for a host whose ticks are the real moments (headless).
    /// </summary>
    public double TickLead { get; internal set; }
    /// <summary>
    /// The real moment of the drawn frame being made, in seconds on the clock the host stamps its
    /// input with; NaN for a host that stamps none. With <see cref="TickLead"/> it places each tick
    /// on that clock, so a press is judged at its own moment inside its tick.
    /// </summary>
    public double HostClock { get; set; } = double.NaN;
    /// <summary>True while the host draws; positions read then are blended between the last two ticks.</summary>
    internal bool drawing;
    /// <summary>How far drawing is from the previous tick towards the last one (1 = at the last tick).</summary>
    internal float drawAlpha = 1f;
    /// <summary>While set, positions are read at this moment inside the tick (see SceneObject.PositionAt).</summary>
    internal float? readMoment;

    public Runtime(int screenWidth = 1920, int screenHeight = 1080)
    {
        this.screenWidth = screenWidth;
        this.screenHeight = screenHeight;
        routines = new RoutineScheduler(this);
        activeScene = new Scene("");
        Current = this;
    }

    public void SetScreenSize(int w, int h) { screenWidth = w; screenHeight = h; }

    public T Service<T>() where T : class => services.Get<T>();

    public void AddSystem(IFrameSystem system) => systems.Add(system);
    public T? GetSystem<T>() where T : class { foreach (var s in systems) if (s is T t) return t; return null; }

    // ---------------- frame loop ----------------

    /// <summary>Runs one frame: clocks, input, scene change, first runs, pointer, frame steps,
    /// routines, animation, drawing, end-of-frame routines, destroys.</summary>
    public void Step(double realDelta) => Step(realDelta, drawFrame: true, 1f);

    /// <summary>
    /// Runs one tick of the game. A window running several ticks for one drawn frame draws only in
    /// the last, at <paramref name="alpha"/> of the way from the tick before it to this one.
    /// </summary>
    public void Step(double realDelta, bool drawFrame, float alpha)
    {
        Current = this;
        TickEndsFrame = false;
        workClock.Restart();
        double drawMs = 0;
        // 1. clocks
        unscaledDeltaTime = (float)realDelta;
        realTime += realDelta;
        double gameDelta = realDelta * timeScale;
        deltaTime = (float)gameDelta;
        gameTime += gameDelta;
        frameCount++;
        services.FrameStart(this);
        // 2. input: the steps of this tick read the positions the tick before left, which stand
        // for the real moment a tick before this one's
        input.Latch(HostClock + TickLead - realDelta, realDelta);
        // a screen over the game reads (and may take) the input before the game does
        if (inputLatched != null)
        {
            try { inputLatched(this); }
            catch (Exception e) { Log.Error($"after the input: {e.GetType().Name}: {e.Message}"); }
        }
        // 3. scene change
        AdvancePreparation();
        if (pendingScene != null)
        {
            bool prepared = pendingAsync != null;
            ApplySceneChange();
            if (prepared && services.TryGet<ILoadingHost>() is { BuildsPreparedSceneAlone: true } host)
            {
                // the rest of the scene's first moments (its starts, first steps and pictures) go
                // to the next tick; this one has had its build, and the window keeps its last picture
                try { host.PreparedSceneBuilt(activeScene); }
                catch (Exception e) { Log.Error($"after building scene {activeScene.name}: {e.GetType().Name}: {e.Message}"); }
                LastUpdateMs = workClock.Elapsed.TotalMilliseconds;
                TickEndsFrame = true;
                return;
            }
        }
        // 4. first runs
        RunStarts();
        // 5. pointer events
        PointerDispatch.Deliver(this);
        if (PointerEventsDelivered != null)
        {
            try { PointerEventsDelivered(); }
            catch (Exception e) { Log.Error($"after the pointer events: {e.GetType().Name}: {e.Message}"); }
        }
        // 6. frame steps
        int n = updaters.Count;
        for (int i = 0; i < n; i++)
        {
            var c = updaters[i];
            if (c.destroyedFlag || !c.started || !c.enabled || !c.sceneObject.activeInHierarchy) continue;
            try { c.Update(); }
            catch (Exception e) { Log.Error($"{c.GetType().Name}.Update failed on {c.sceneObject.name}: {e.GetType().Name}: {e.Message}"); }
        }
        // 7. routines waiting for time or the next frame
        routines.ResumeTimed();
        // 8. animation and other frame systems
        foreach (var s in systems)
        {
            try { s.Advance(this); }
            catch (Exception e) { Log.Error($"{s.GetType().Name} failed: {e.GetType().Name}: {e.Message}"); }
        }
        // 9. drawing
        if (drawFrame && draw != null) drawMs = Draw(alpha);
        // 10. end of frame
        routines.ResumeEndOfFrame();
        // 11. destroys
        ProcessDestroys();
        LastUpdateMs = workClock.Elapsed.TotalMilliseconds - drawMs;
    }

    /// <summary>
    /// Draws without a tick, for a window whose drawn frame came before the next tick is due:
    /// what moves is shown at <paramref name="alpha"/> of the way from the previous tick to the last.
    /// Returns the milliseconds it took.
    /// </summary>
    public double Draw(float alpha)
    {
        if (draw == null) return 0;
        Current = this;
        long t0 = Stopwatch.GetTimestamp();
        drawing = true;
        drawAlpha = Math.Clamp(alpha, 0f, 1f);
        try { draw(); }
        catch (Exception e) { Log.Error($"draw failed: {e.GetType().Name}: {e.Message}"); }
        finally { drawing = false; drawAlpha = 1f; }
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    void RunStarts()
    {
        if (startQueue.Count == 0) return;
        var batch = TakeBatch(startQueue);
        foreach (var c in batch)
        {
            if (c.destroyedFlag || c.started) continue;
            if (!c.enabled || !c.sceneObject.activeInHierarchy) { startQueue.Add(c); continue; }
            c.started = true;
            try { c.Start(); }
            catch (Exception e) { Log.Error($"{c.GetType().Name}.Start failed on {c.sceneObject.name}: {e.GetType().Name}: {e.Message}"); }
        }
        GiveBack(batch);
    }

    /// <summary>Moves a queue's entries into a spare list (the queue left empty).</summary>
    List<Component> TakeBatch(List<Component> queue)
    {
        var batch = spareBatches.Count > 0 ? spareBatches.Pop() : new List<Component>();
        batch.AddRange(queue);
        queue.Clear();
        return batch;
    }

    void GiveBack(List<Component> batch)
    {
        batch.Clear();
        spareBatches.Push(batch);
    }

    // ---------------- objects and components ----------------

    /// <summary>Creates a live object at the root of the active scene (or under a parent).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        if (parent != null) o.SetParent(parent);
        else AddRoot(o);
        return o;
    }

    /// <summary>Makes a detached tree live as a root of the active scene.</summary>
    public void AddRoot(SceneObject o)
    {
        if (o.parent != null) o.SetParent(null);
        o.scene = activeScene;
        activeScene.roots.Add(o);
        Attach(o, activeScene);
    }

    internal void Attach(SceneObject o, Scene? scene)
    {
        deferDepth++;
        try { AttachTree(o, scene); }
        finally { deferDepth--; }
        if (deferDepth == 0) FlushAwakes();
    }

    void AttachTree(SceneObject o, Scene? scene)
    {
        if (o.runtime == null) o.bornTick = frameCount;
        o.runtime = this;
        o.scene = scene;
        foreach (var c in o.ComponentList) Register(c, awakeNow: true);
        foreach (var ch in o.ChildList) AttachTree(ch, scene);
    }

    internal void Register(Component c, bool awakeNow)
    {
        if (c.order != 0) return;
        c.order = ++componentOrder;
        components.Add(c);
        if (c.HasUpdate) updaters.Add(c);
        if (c is IFrameSystemMember m) m.Join(this);
        if (awakeNow) QueueAwake(c);
    }

    void QueueAwake(Component c)
    {
        if (deferDepth > 0) { deferredAwake.Add(c); return; }
        TryAwake(c);
    }

    void FlushAwakes()
    {
        while (deferredAwake.Count > 0)
        {
            var batch = TakeBatch(deferredAwake);
            foreach (var c in batch) TryAwake(c);
            GiveBack(batch);
        }
    }

    void TryAwake(Component c)
    {
        if (c.awoken || c.destroyedFlag || !c.sceneObject.activeInHierarchy) return;
        c.awoken = true;
        try { c.Awake(); }
        catch (Exception e) { Log.Error($"{c.GetType().Name}.Awake failed on {c.sceneObject.name}: {e.GetType().Name}: {e.Message}"); }
        if (!c.started && !c.destroyedFlag) startQueue.Add(c);
    }

    internal void AwakeTree(SceneObject o)
    {
        if (!o.activeSelfFlag) return;
        deferDepth++;
        try { Collect(o); }
        finally { deferDepth--; }
        if (deferDepth == 0) FlushAwakes();

        void Collect(SceneObject x)
        {
            if (!x.activeSelfFlag) return;
            foreach (var c in x.ComponentList) if (!c.awoken) deferredAwake.Add(c);
            foreach (var ch in x.ChildList) Collect(ch);
        }
    }

    /// <summary>Builds objects without waking them; everything wakes, in creation order, at the end.</summary>
    public void Batch(Action build)
    {
        deferDepth++;
        try { build(); }
        finally { deferDepth--; }
        if (deferDepth == 0) FlushAwakes();
    }

    /// <summary>Clones a template (or a live object) with its whole tree and components; under a
    /// parent it goes last, or at <paramref name="siblingIndex"/> when one is given.</summary>
    public SceneObject Instantiate(SceneObject original, SceneObject? parent = null, int siblingIndex = -1)
        => Instantiate(original, parent, siblingIndex, pooled: false);

    SceneObject Instantiate(SceneObject original, SceneObject? parent, int siblingIndex, bool pooled)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(original, map);
        if (pooled)
            foreach (var (from, to) in map)
            {
                if (to is SceneObject o) o.copiedFrom = (SceneObject)from;
                else ((Component)to).copiedFrom = (Component)from;
            }
        foreach (var (oldC, newC) in map.Where(kv => kv.Key is Component).Select(kv => ((Component)kv.Key, (Component)kv.Value)).ToList())
        {
            foreach (var f in Component.ReferenceFields(newC.GetType()))
            {
                var v = f.GetValue(oldC);
                if (v != null && map.TryGetValue(v, out var remapped)) f.SetValue(newC, remapped);
            }
            newC.OnCloned();
        }
        Place(copy, parent, siblingIndex);
        return copy;
    }

    void Place(SceneObject copy, SceneObject? parent, int siblingIndex)
    {
        deferDepth++;
        try
        {
            if (parent != null) copy.SetParent(parent, siblingIndex);
            else AddRoot(copy);
        }
        finally { deferDepth--; }
        if (deferDepth == 0) FlushAwakes();
    }

    /// <summary>
    /// As <see cref="Instantiate(SceneObject, SceneObject?, int)"/>, but the copy comes from the
    /// template's pool when one is free there and goes back to it when destroyed. A reused copy is
    /// reset to the template's state and wakes and starts again as a new one would; anything that
    /// keeps it across frames should hold an <see cref="ObjectRef"/>.
    /// </summary>
    public SceneObject Spawn(SceneObject template, SceneObject? parent = null, int siblingIndex = -1)
    {
        var pool = template.spawnPool ??= new ObjectPool(template);
        if (!pool.free.TryPop(out var copy))
        {
            copy = Instantiate(template, parent, siblingIndex, pooled: true);
            copy.pool = pool;
            // room for every copy there is, so handing them back never grows the pool
            pool.free.EnsureCapacity(++pool.made);
            return copy;
        }
        ResetTree(copy, copy);
        Place(copy, parent, siblingIndex);
        return copy;
    }

    static void ResetTree(SceneObject o, SceneObject root)
    {
        o.ResetFromTemplate(o.copiedFrom!);
        foreach (var c in o.ComponentList)
        {
            var from = c.copiedFrom!;
            ComponentFieldCopier.Copy(from, c);
            c.enabled = from.enabled;
            c.awoken = c.started = c.destroyedFlag = false;
            c.order = 0;
            // references into the template's own tree point into the copy's, as in a fresh copy
            foreach (var f in Component.ReferenceFields(c.GetType()))
            {
                var v = f.GetValue(c);
                if (v != null && CopyOf(root, v) is { } mine) f.SetValue(c, mine);
            }
        }
        foreach (var c in o.ComponentList) c.OnReused();
        foreach (var ch in o.ChildList) ResetTree(ch, root);
    }

    /// <summary>The part of a pooled copy's tree made from this part of its template, if any.</summary>
    static object? CopyOf(SceneObject o, object templatePart)
    {
        if (ReferenceEquals(o.copiedFrom, templatePart)) return o;
        foreach (var c in o.ComponentList) if (ReferenceEquals(c.copiedFrom, templatePart)) return c;
        foreach (var ch in o.ChildList) if (CopyOf(ch, templatePart) is { } found) return found;
        return null;
    }

    /// <summary>Whether a destroyed copy can go back to its pool: it still has only what it was made with.</summary>
    static bool Reusable(SceneObject o)
    {
        if (o.copiedFrom == null) return false;
        foreach (var c in o.ComponentList) if (c.copiedFrom == null || c.destroyedFlag) return false;
        foreach (var ch in o.ChildList) if (!Reusable(ch)) return false;
        return true;
    }

    static SceneObject CloneTree(SceneObject src, Dictionary<object, object> map)
    {
        var dst = new SceneObject(src.name) { localPosition = src.localPosition, localScale = src.localScale };
        if (!src.activeSelfFlag) dst.SetActive(false);
        map[src] = dst;
        foreach (var c in src.ComponentList)
        {
            if (c.destroyedFlag) continue;
            var nc = c.CloneShallow();
            nc.awoken = nc.started = nc.destroyedFlag = false;
            nc.order = 0;
            map[c] = nc;
            dst.AddComponent(nc);
        }
        foreach (var ch in src.ChildList)
        {
            var cc = CloneTree(ch, map);
            cc.SetParent(dst);
        }
        return dst;
    }

    /// <summary>Destroys an object at the end of this frame, or after a delay in game seconds.</summary>
    public void Destroy(SceneObject? o, double delay = 0)
    {
        if (o == null || o.destroyed) return;
        destroyQueue.Add((o, gameTime + Math.Max(0, delay), o.Incarnation));
    }

    /// <summary>Marks an object (its root) to survive scene changes.</summary>
    public void DontDestroyOnLoad(SceneObject o)
    {
        var r = o.root;
        if (r.survives) return;
        r.survives = true;
        r.scene?.roots.Remove(r);
        survivors.Add(r);
    }

    public ListView<SceneObject> Survivors => new(survivors);

    void ProcessDestroys()
    {
        if (destroyQueue.Count > 0)
        {
            for (int i = 0; i < destroyQueue.Count; i++)
            {
                var (o, due, incarnation) = destroyQueue[i];
                if (due > gameTime && !o.destroyed && o.Incarnation == incarnation) continue;
                destroyQueue.RemoveAt(i--);
                // a pooled object asked for in an earlier life is not destroyed in its new one
                if (o.Incarnation == incarnation) DestroyNow(o);
            }
        }
        if (componentsDirty)
        {
            components.RemoveAll(static c => c.destroyedFlag);
            updaters.RemoveAll(static c => c.destroyedFlag);
            componentsDirty = false;
        }
    }

    void DestroyNow(SceneObject o)
    {
        if (o.destroyed) return;
        if (o.parent != null) o.parent.ChildList.Remove(o);
        else { o.scene?.roots.Remove(o); survivors.Remove(o); }
        if (o.pool != null && !o.survives && Reusable(o))
        {
            Recycle(o);
            return;
        }
        DestroyTree(o);
        o.ClearParentLink();
    }

    /// <summary>
    /// Takes a detached pooled object out of the game as a destroy would (its components hear
    /// OnDestroy, their routines stop), then puts it in its pool; pooled children go back to
    /// their own pools.
    /// </summary>
    void Recycle(SceneObject o)
    {
        o.destroyed = true;
        var kids = o.ChildList;
        int kept = 0;
        for (int i = 0; i < kids.Count; i++)
        {
            var ch = kids[i];
            if (ch.pool != null) { ch.ClearParentLink(); Recycle(ch); }
            else { RetireTree(ch); kids[kept++] = ch; }
        }
        kids.RemoveRange(kept, kids.Count - kept);
        EndComponents(o);
        o.ClearParentLink();
        o.Retire();
        o.pool!.free.Push(o);
    }

    // The template's own children of a pooled object stay with it.
    void RetireTree(SceneObject o)
    {
        o.destroyed = true;
        foreach (var ch in o.ChildList) RetireTree(ch);
        EndComponents(o);
        o.Retire();
    }

    void DestroyTree(SceneObject o)
    {
        o.destroyed = true;
        foreach (var ch in o.ChildList.ToArray()) DestroyTree(ch);
        EndComponents(o);
    }

    void EndComponents(SceneObject o)
    {
        foreach (var c in o.ComponentList)
        {
            if (c.destroyedFlag) continue;
            c.destroyedFlag = true;
            routines.StopOwnedBy(c);
            if (c is IFrameSystemMember m) m.Leave(this);
            if (c.awoken)
            {
                try { c.OnDestroy(); }
                catch (Exception e) { Log.Error($"{c.GetType().Name}.OnDestroy failed: {e.Message}"); }
            }
        }
        componentsDirty = true;
    }

    /// <summary>Every live component of a type, survivors first, in creation order.</summary>
    public IEnumerable<T> FindAll<T>() where T : class
    {
        foreach (var c in components) if (!c.destroyedFlag && c is T t) yield return t;
    }

    public T? FindFirst<T>() where T : class => FindAll<T>().FirstOrDefault();

    public SceneObject? FindObject(string name)
    {
        foreach (var r in activeScene.roots) { if (r.name == name) return r; var f = r.Find(name); if (f != null) return f; }
        foreach (var r in survivors) { if (r.name == name) return r; var f = r.Find(name); if (f != null) return f; }
        return null;
    }

    /// <summary>Roots in drawing order: survivors first, then the scene's.</summary>
    public IEnumerable<SceneObject> AllRoots()
    {
        foreach (var r in survivors) yield return r;
        foreach (var r in activeScene.roots) yield return r;
    }

    public int ComponentCount => components.Count;

    // ---------------- scenes ----------------

    public void RegisterScene(ISceneDefinition def) => sceneDefinitions[def.Name] = def;

    ISceneDefinition Definition(string name)
    {
        if (sceneDefinitions.TryGetValue(name, out var d)) return d;
        throw new ArgumentException($"no scene named '{name}'");
    }

    /// <summary>True while a scene is being prepared behind a loading screen.</summary>
    public bool PreparingScene => preparing != null;

    /// <summary>A plain scene change: applied at the start of the next frame.</summary>
    public void LoadScene(string name)
    {
        var def = Definition(name);
        pendingAsync = null;
        preparing = null;
        pendingScene = def;
    }

    /// <summary>An asynchronous change: prepares over several frames with progress, then swaps.</summary>
    public AsyncOperation LoadSceneAsync(string name)
    {
        var op = new AsyncOperation(Definition(name));
        op.steps = op.definition.Prepare(this).GetEnumerator();
        preparing = op;
        return op;
    }

    /// <summary>How long a tick may spend stepping a scene's preparation without a window's say:
    /// a headless run keeps this slice, and with it its tick counts.</summary>
    const double PreparationSliceMs = 8;

    /// <summary>Set by a tick that only built a prepared scene: the frame it is in ends with it, undrawn.</summary>
    public bool TickEndsFrame { get; private set; }

    /// <summary>Runs each tick right after the input is latched, before the game reads it.</summary>
    public Action<Runtime>? inputLatched;

    /// <summary>Preparation gets a slice of each frame so the loading screen keeps drawing.</summary>
    void AdvancePreparation()
    {
        var op = preparing;
        if (op == null) return;
        double sliceMs = services.TryGet<ILoadingHost>()?.PreparationSliceMs ?? PreparationSliceMs;
        long start = Stopwatch.GetTimestamp();
        do
        {
            bool more;
            try { more = op.steps!.MoveNext(); }
            catch (Exception e) { Log.Error($"preparing scene {op.definition.Name} failed: {e.Message}"); more = false; }
            if (!more)
            {
                preparing = null;
                op.progress = 0.9f;
                pendingScene = op.definition;
                pendingAsync = op;
                return;
            }
            op.progress = Math.Clamp(op.steps!.Current, 0f, 1f) * 0.9f;
        }
        while (Stopwatch.GetElapsedTime(start).TotalMilliseconds < sliceMs);
    }

    void ApplySceneChange()
    {
        var def = pendingScene!;
        var op = pendingAsync;
        pendingScene = null;
        pendingAsync = null;
        if (op == null)
        {
            // a plain change still runs the slow work, all at once
            try { foreach (var _ in def.Prepare(this)) { } }
            catch (Exception e) { Log.Error($"preparing scene {def.Name} failed: {e.Message}"); }
        }
        long t0 = Stopwatch.GetTimestamp();
        foreach (var r in activeScene.roots.ToArray()) DestroyNow(r);
        activeScene = new Scene(def.Name);
        deferDepth++;
        try { def.Build(this); }
        catch (Exception e) { Log.Error($"building scene {def.Name} failed: {e.GetType().Name}: {e.Message}"); }
        finally { deferDepth--; }
        if (deferDepth == 0) FlushAwakes();
        loadedScenes.Add(def.Name);
        Log.Info(Log.Invariant($"scene {def.Name} built in {Stopwatch.GetElapsedTime(t0).TotalMilliseconds:F0} ms"));
        if (op != null) { op.progress = 1f; op.isDone = true; }
        // after every new component has woken, before any of them first runs
        try { sceneLoaded?.Invoke(activeScene); }
        catch (Exception e) { Log.Error($"after loading scene {def.Name}: {e.GetType().Name}: {e.Message}"); }
    }

    /// <summary>Raised in every tick once the pointer's events are delivered, before the frame steps.</summary>
    public event Action? PointerEventsDelivered;

    /// <summary>Raised each time a scene has been built and its objects have woken.</summary>
    public event Action<Scene>? sceneLoaded;

    /// <summary>Loads the first scene immediately (before the first frame).</summary>
    public void StartWith(string name)
    {
        pendingScene = Definition(name);
    }

    // ---------------- quitting ----------------

    public void Quit() => QuitRequested = true;

    /// <summary>The normal quit path: every live component hears about it once.</summary>
    public void Shutdown()
    {
        if (quitDone) return;
        quitDone = true;
        foreach (var c in components.ToArray())
        {
            if (c.destroyedFlag || !c.awoken) continue;
            try { c.OnApplicationQuit(); }
            catch (Exception e) { Log.Error($"{c.GetType().Name}.OnApplicationQuit failed: {e.Message}"); }
        }
    }
}

/// <summary>Engine subsystems stepped once per frame after the routines (animation, camera, audio).</summary>
public interface IFrameSystem
{
    void Advance(Runtime runtime);
}

/// <summary>A component that a frame system tracks while it lives.</summary>
public interface IFrameSystemMember
{
    void Join(Runtime runtime);
    void Leave(Runtime runtime);
}
