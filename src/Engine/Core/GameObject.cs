namespace Engine.Core;

/// <summary>A named object in the scene: a transform, components, children, and an active flag.</summary>
public sealed class GameObject
{
    readonly List<Component> _components = new();
    bool _activeSelf = true;

    public string Name { get; set; }
    /// <summary>Set once the object has left the scene.</summary>
    public bool Destroyed { get; internal set; }
    public Transform Transform { get; }
    public Scene Scene { get; }
    public IReadOnlyList<Component> Components => _components;
    /// <summary>The list itself, for walks that run every frame (no interface calls).</summary>
    internal List<Component> ComponentList => _components;

    internal GameObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
    }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject._activeSelf) return false;
            return true;
        }
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.IsAttached) throw new InvalidOperationException("Component already attached.");
        component.Attach(this);
        _components.Add(component);
        Scene.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Activation runs the enable step at once; deactivation disables components and stops their routines.</summary>
    public void SetActive(bool value)
    {
        // Stryker disable once Statement : the same value leaves the hierarchy's state, so nothing is notified either way
        if (_activeSelf == value) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = value;
        bool isActive = ActiveInHierarchy;
        if (wasActive != isActive) Scene.OnHierarchyActiveChanged(this, isActive);
    }

    internal void CollectHierarchy(List<GameObject> into)
    {
        into.Add(this);
        foreach (var child in Transform.Children) child.GameObject.CollectHierarchy(into);
    }

    public override string ToString() => Name;
}
