namespace Engine.UI;

/// <summary>
/// An event a scene binds handlers to (the editor's role); listeners can be added and removed at run
/// time. Invoking runs the listeners present when it starts, in the order they were added.
/// </summary>
public class UIEvent
{
    readonly List<Action> _listeners = new();
    public int ListenerCount => _listeners.Count;
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public void Invoke()
    {
        foreach (var a in _listeners.ToArray()) a();
    }
}

/// <summary>An event with one argument.</summary>
public class UIEvent<T0>
{
    readonly List<Action<T0>> _listeners = new();
    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T0> a) => _listeners.Add(a);
    public void RemoveListener(Action<T0> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public void Invoke(T0 arg0)
    {
        foreach (var a in _listeners.ToArray()) a(arg0);
    }
}

/// <summary>An event with two arguments (a move's x and y).</summary>
public class UIEvent<T0, T1>
{
    readonly List<Action<T0, T1>> _listeners = new();
    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T0, T1> a) => _listeners.Add(a);
    public void RemoveListener(Action<T0, T1> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public void Invoke(T0 arg0, T1 arg1)
    {
        foreach (var a in _listeners.ToArray()) a(arg0, arg1);
    }
}

/// <summary>Pointer events the event system delivers to components of the object under the pointer.</summary>
public interface IPointerDownHandler { void OnPointerDown(); }
public interface IPointerUpHandler { void OnPointerUp(); }
public interface IPointerEnterHandler { void OnPointerEnter(); }
public interface IPointerExitHandler { void OnPointerExit(); }
public interface IPointerClickHandler { void OnPointerClick(); }
