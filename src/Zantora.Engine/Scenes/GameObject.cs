namespace Zantora.Engine.Scenes;

/// <summary>A named node of a scene: a rectangle, an active flag, components and children.</summary>
public sealed class GameObject
{
    private readonly List<GameObject> children = new();
    private readonly List<Component> components = new();
    private bool activeSelf = true;

    public GameObject(string name)
    {
        Name = name;
        Rect = new RectTransform(this);
    }

    public string Name { get; set; }
    public GameObject? Parent { get; private set; }
    public IReadOnlyList<GameObject> Children => children;
    public IReadOnlyList<Component> Components => components;
    public RectTransform Rect { get; }
    public GameEngine? Engine { get; internal set; }
    /// <summary>Marked to stay loaded when the next scene loads.</summary>
    public bool SurvivesSceneChange { get; internal set; }
    /// <summary>Destroy was requested; the object gets no further calls and leaves at the end of the frame.</summary>
    public bool IsDestroyed { get; internal set; }
    /// <summary>Pointers or keys currently pressing this object.</summary>
    public int PressCount { get; internal set; }
    /// <summary>Drawn darker and lowered while pressed (keys).</summary>
    public bool ShowsPress { get; set; }
    /// <summary>Pointer bindings of this object, set from scene data.</summary>
    public List<EventBinding> Events { get; } = new();

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeSelf && !IsDestroyed && (Parent == null || Parent.ActiveInHierarchy);

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        Engine?.MarkVisualChange();
    }

    /// <summary>The path from the root, "Parent/Child".</summary>
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    public void AddChild(GameObject child)
    {
        if (child.Parent != null) throw new InvalidOperationException($"'{child.Name}' already has a parent");
        child.Parent = this;
        children.Add(child);
        if (Engine != null) Engine.Attach(child);
    }

    internal void RemoveChild(GameObject child)
    {
        children.Remove(child);
        child.Parent = null;
    }

    /// <summary>The top of this object's tree.</summary>
    public GameObject Root
    {
        get
        {
            var o = this;
            while (o.Parent != null) o = o.Parent;
            return o;
        }
    }

    /// <summary>This object or its first live descendant of this name, depth first.</summary>
    public GameObject? FindInTree(string name)
    {
        if (IsDestroyed) return null;
        if (Name == name) return this;
        foreach (var c in children)
        {
            var hit = c.FindInTree(name);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Finds a descendant by a slash path relative to this object ("Popup/BarTitle").</summary>
    public GameObject? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/'))
        {
            GameObject? next = null;
            foreach (var c in node.children)
                if (c.Name == part && !c.IsDestroyed) { next = c; break; }
            if (next == null) return null;
            node = next;
        }
        return node;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var c in children)
        {
            var found = c.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Adds a component; on a live object it wakes at once and starts before its next frame.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        component.GameObject = this;
        components.Add(component);
        Engine?.ComponentAdded(component);
        return component;
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    public override string ToString() => Path;
}
