using System.Collections;
using Engine.Routines;

namespace Engine.Core;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the overridable steps:
/// Awake (creation) once, OnEnable each activation, OnSceneLoaded, Start once before the first Update,
/// Update every frame, FixedUpdate every physics step, OnApplicationPause, OnApplicationQuit, OnDisable.
/// </summary>
public abstract class Component
{
    GameObject? _gameObject;
    bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    /// <summary>In the scene's list of start steps to run; cleared to take it out without searching the list.</summary>
    internal bool StartQueued;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => GameObject.Transform;
    public Game Game => GameObject.Scene.Game;
    public bool IsAttached => _gameObject != null;

    internal void Attach(GameObject go) => _gameObject = go;

    /// <summary>Enabled flag of the component itself; it runs only while also active in hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            // Stryker disable once Statement : a switch to the state held wakes, enables and disables nothing either way
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObject != null) _gameObject.Scene.OnComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && _gameObject != null && _gameObject.ActiveInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void OnSceneLoaded() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnSceneLoaded() => OnSceneLoaded();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallOnApplicationQuit() => OnApplicationQuit();

    /// <summary>Starts a routine owned by this component; its first step runs inside this call.</summary>
    public Routine StartRoutine(IEnumerator routine) => Game.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null) Game.Routines.Stop(routine);
    }

    public void StopAllRoutines() => Game.Routines.StopAll(this);
}
