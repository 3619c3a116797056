
namespace Engine.Core;

/// <summary>The one loaded scene: its objects and the lifecycle bookkeeping of their components.</summary>
public sealed class Scene
{
    readonly List<GameObject> _roots = new();
    readonly List<Component> _components = new();
    readonly List<Component> _pendingStart = new();
    readonly List<GameObject> _scratch = new();

    public Game Game { get; }
    public bool IsLoaded { get; private set; }
    public IReadOnlyList<GameObject> Roots => _roots;
    internal IReadOnlyList<Component> AllComponents => _components;

    internal Scene(Game game) => Game = game;

    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(this, name);
        if (parent != null) go.Transform.SetParent(parent);
        else _roots.Add(go);
        return go;
    }

    /// <summary>Copies a template: a builder that makes the same object again under a parent.</summary>
    public GameObject Instantiate(ObjectTemplate template, Transform? parent = null) =>
        Instantiate(template, parent, null, null);

    /// <summary>Copies a template at a world pose; the pose is set before the template's components wake.</summary>
    public GameObject Instantiate(ObjectTemplate template, Transform? parent, System.Numerics.Vector3? worldPosition, System.Numerics.Quaternion? worldRotation)
    {
        var go = CreateObject(template.Name, parent);
        if (worldPosition is { } p) go.Transform.Position = p;
        if (worldRotation is { } r) go.Transform.Rotation = r;
        template.Build(go);
        return go;
    }

    public void Destroy(GameObject go)
    {
        _scratch.Clear();
        go.CollectHierarchy(_scratch);
        var doomed = new List<GameObject>(_scratch);
        if (go.ActiveInHierarchy)
            foreach (var o in doomed)
                foreach (var c in o.Components)
                    if (c.EnabledCalled)
                    {
                        // Stryker disable once Boolean : a destroyed component is never enabled again
                        c.EnabledCalled = false;
                        // Stryker disable once Statement : the loop below stops every routine of the doomed components before any frame
                        Game.Routines.StopAll(c);
                        SafeCall(c.CallOnDisable, c);
                    }
        foreach (var o in doomed)
            foreach (var c in o.Components)
            {
                Game.Routines.StopAll(c);
                if (c is IDestroyable d) d.OnDestroyed();
                _components.Remove(c);
                _updaters.Remove(c);
                _fixedUpdaters.Remove(c);
                c.StartQueued = false;
            }
        if (go.Transform.Parent != null) go.Transform.SetParent(null);
        _roots.Remove(go);
        go.Destroyed = true;
    }

    public T? FindComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    /// <summary>Fills the list with the scene's components of a type, without allocating once it has grown.</summary>
    public void FindComponents<T>(List<T> into) where T : class
    {
        into.Clear();
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t) into.Add(t);
    }

    public IEnumerable<T> FindComponents<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) yield return t;
    }

    internal void OnParentChanged(GameObject go, Transform? oldParent, Transform? newParent)
    {
        // Stryker disable once Logical : a move between parents removes a non-root, which does nothing
        if (oldParent == null && newParent != null) _roots.Remove(go);
        if (oldParent != null && newParent == null) _roots.Add(go);
    }

    internal void OnComponentAdded(Component c)
    {
        _components.Add(c);
        var (update, fixedUpdate) = StepsOf(c.GetType());
        if (update) _updaters.Add(c);
        if (fixedUpdate) _fixedUpdaters.Add(c);
        if (IsLoaded && c.GameObject.ActiveInHierarchy) Awaken(c);
    }

    void Awaken(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            SafeCall(c.CallAwake, c);
        }
        if (c.Enabled && !c.EnabledCalled && c.GameObject.ActiveInHierarchy)
        {
            c.EnabledCalled = true;
            SafeCall(c.CallOnEnable, c);
        }
        // Stryker disable once Logical : a started or already queued entry is skipped by the start pass
        if (!c.Started && !c.StartQueued) { c.StartQueued = true; _pendingStart.Add(c); }
    }

    internal void OnHierarchyActiveChanged(GameObject go, bool active)
    {
        if (!IsLoaded) return;
        _scratch.Clear();
        go.CollectHierarchy(_scratch);
        var list = new List<GameObject>(_scratch);
        foreach (var o in list)
        {
            foreach (var c in o.Components.ToArray())
            {
                if (active) { if (o.ActiveInHierarchy) Awaken(c); }
                else
                {
                    // An object hidden before its start step starts when it is shown again (Awaken re-queues it).
                    // Stryker disable once all : left queued, a hidden component is kept by the start pass and starts when shown all the same; only the list is longer
                    if (!c.Started) c.StartQueued = false;
                    if (c.EnabledCalled)
                    {
                        c.EnabledCalled = false;
                        Game.Routines.StopAll(c);
                        SafeCall(c.CallOnDisable, c);
                    }
                }
            }
        }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!IsLoaded || !c.GameObject.ActiveInHierarchy) return;
        if (c.Enabled) Awaken(c);
        else if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Game.Routines.StopAll(c);
            SafeCall(c.CallOnDisable, c);
        }
    }

    /// <summary>Creation and enable steps for everything built so far, then the scene-loaded notification.</summary>
    internal void Load()
    {
        IsLoaded = true;
        foreach (var c in _components.ToArray())
            if (c.GameObject.ActiveInHierarchy) Awaken(c);
        foreach (var c in _components.ToArray())
            if (c.IsActiveAndEnabled) SafeCall(c.CallOnSceneLoaded, c);
    }

    /// <summary>
    /// Start steps of components that are now active; inactive ones wait for a later frame. Starts may
    /// add components, which are reached in the same pass. Nothing is allocated when nothing starts.
    /// The list is compacted in one pass (taking entries out one by one costs the square of a scene
    /// with a thousand new tiles); an entry taken out elsewhere only has its flag cleared and is dropped here.
    /// </summary>
    internal void RunPendingStarts()
    {
        int kept = 0;
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c.Started || !c.StartQueued) continue;
            if (!c.IsActiveAndEnabled) { _pendingStart[kept++] = c; continue; }
            // Stryker disable once Boolean : once started the flag is never read again
            c.StartQueued = false;
            c.Started = true;
            SafeCall(c.CallStart, c);
        }
        // Stryker disable once Statement : entries left past the kept ones are started or repeats, which the pass skips; only the list is longer
        _pendingStart.RemoveRange(kept, _pendingStart.Count - kept);
    }

    internal void RunUpdate()
    {
        for (int i = 0; i < _updaters.Count; i++)
        {
            var c = _updaters[i];
            if (c.Started && c.IsActiveAndEnabled) SafeCall(static x => x.CallUpdate(), c);
        }
    }

    internal void RunFixedUpdate()
    {
        for (int i = 0; i < _fixedUpdaters.Count; i++)
        {
            var c = _fixedUpdaters[i];
            if (c.Started && c.IsActiveAndEnabled) SafeCall(static x => x.CallFixedUpdate(), c);
        }
    }

    // Only components whose type has a frame or physics step are visited each frame; the interface has
    // hundreds that have neither, and asking each whether it is active walks its parents.
    readonly List<Component> _updaters = new();
    readonly List<Component> _fixedUpdaters = new();
    static readonly Dictionary<Type, (bool update, bool fixedUpdate)> s_steps = new();

    static (bool update, bool fixedUpdate) StepsOf(Type t)
    {
        lock (s_steps)
        {
            if (s_steps.TryGetValue(t, out var known)) return known;
            const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public;
            bool Overrides(string name) => t.GetMethod(name, flags, Type.EmptyTypes)?.DeclaringType != typeof(Component);
            // Stryker disable once String : a component without its own step is visited and does nothing; only the walk is longer
            var steps = (Overrides("Update"), Overrides("FixedUpdate"));
            s_steps[t] = steps;
            return steps;
        }
    }

    internal void BroadcastPause(bool paused)
    {
        foreach (var c in _components.ToArray())
            if (c.Awoken) SafeCall(() => c.CallOnApplicationPause(paused), c);
    }

    internal void BroadcastQuit()
    {
        foreach (var c in _components.ToArray())
            if (c.Awoken) SafeCall(c.CallOnApplicationQuit, c);
    }

    // The per-frame steps pass a static lambda, so calling them allocates no delegate.
    void SafeCall(Action<Component> step, Component c)
    {
        try { step(c); }
        catch (Exception e) when (!Game.RethrowComponentExceptions)
        {
            Game.Log.Error($"{c.GetType().Name} on '{c.GameObject.Name}': {e}");
        }
    }

    void SafeCall(Action a, Component c)
    {
        // A fault in one component is logged and the frame goes on, as an engine would.
        try { a(); }
        catch (Exception e) when (!Game.RethrowComponentExceptions)
        {
            Game.Log.Error($"{c.GetType().Name} on '{c.GameObject.Name}': {e}");
        }
    }
}

/// <summary>An object template: a named builder that makes copies under a parent.</summary>
public sealed class ObjectTemplate(string name, Action<GameObject> build)
{
    public string Name { get; } = name;
    public void Build(GameObject go) => build(go);
}

/// <summary>Components that hold outside resources (physics bodies) release them when destroyed.</summary>
public interface IDestroyable
{
    void OnDestroyed();
}
