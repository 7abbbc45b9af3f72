namespace Parvola.Platform;

/// <summary>
/// An object of the scene: a name, a tag, an active flag, a transform and a list of components.
/// Objects are created through <see cref="Scene"/> (directly or by instantiating a prefab) and
/// destroyed with <see cref="Scene.Destroy"/>, which takes effect at the end of the frame.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;

    // This object and every ancestor are active (their own flags), kept up to date by SetActive and
    // by reparenting, so that the per-frame question "active in the hierarchy?" reads one flag
    // instead of walking up the tree.
    private bool activeInTree = true;

    internal GameObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
    }

    public Scene Scene { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public IReadOnlyList<Component> Components => components;

    /// <summary>True once the object has been removed from the scene at the end of a frame.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>
    /// On an object without a parent: changes whenever the structure of its tree may have changed
    /// (an object of it created, switched on or off, moved into or out of it, marked for destruction
    /// or removed; a component of it added, woken, enabled or disabled), as
    /// <see cref="Scene.StructureVersion"/> does for the whole scene.
    /// </summary>
    public long TreeStructureVersion { get; internal set; }

    /// <summary>
    /// On an object without a parent: called whenever <see cref="TreeStructureVersion"/> counts a
    /// change (after it is counted), for an owner that lets the tree's components sleep and must
    /// wake them when anything of it is switched, enabled, added, moved out or destroyed.
    /// </summary>
    public Action? TreeChanged { get; set; }

    /// <summary>Where the object stands in the scene's list of objects.</summary>
    internal int SceneIndex { get; set; }

    /// <summary>True from the call to Destroy until the end of that frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Optional payload a prefab can leave on the object (for example the prefab itself).</summary>
    public Prefab? Prefab { get; internal set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeInTree && !IsDestroyed;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        var wasActive = ActiveInHierarchy;
        activeSelf = value;
        Scene.StructureChanged(this);
        UpdateActiveInTree();
        var isActive = ActiveInHierarchy;
        if (wasActive != isActive) Scene.NotifyHierarchyActivation(this, isActive);
    }

    /// <summary>Recomputes the hierarchy flag from the parent's, and passes a change on to the children.</summary>
    internal void UpdateActiveInTree()
    {
        var value = activeSelf && (Transform.Parent?.GameObject.activeInTree ?? true);
        if (value == activeInTree) return;
        activeInTree = value;
        foreach (var child in Transform.Children) child.GameObject.UpdateActiveInTree();
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.GameObject != null) throw new InvalidOperationException("Component already attached.");
        component.Attach(this);
        components.Add(component);
        Scene.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t) return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t) yield return t;
        }
    }

    /// <summary>The first component of type T on this object or the nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The first component of type T on this object or any descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var c = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(GameObject o, List<T> into, bool inactive)
        {
            if (!inactive && !o.ActiveInHierarchy) return;
            into.AddRange(o.GetComponents<T>());
            foreach (var child in o.Transform.Children) Collect(child.GameObject, into, inactive);
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    public override string ToString() => $"{Name} ({Tag})";
}
