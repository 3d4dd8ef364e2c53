namespace Valto;

/// <summary>
/// An object of the scene: a name, a place in the hierarchy, a rectangle (<see cref="Rect"/>) and components.
/// Hiding an object hides everything under it; destroying it destroys its children with it at the end of the frame.
/// Created in the running engine's active scene.
/// </summary>
public sealed class SceneObject
{
    readonly List<SceneObject> children = new();
    readonly List<Component> components = new();
    bool visibleSelf = true;
    bool keptAcrossScenes;

    /// <summary>An object in the active scene, under <paramref name="parent"/> or at the root.</summary>
    public SceneObject(string name = "Object", SceneObject? parent = null)
    {
        Engine = Engine.Current;
        Name = name;
        Rect = new UiRect(this);
        Engine.World.AddRoot(this);
        VisibleInHierarchy = true;
        if (parent is not null) SetParent(parent);
    }

    /// <summary>The engine the object lives in.</summary>
    public Engine Engine { get; }
    /// <summary>The object's name, for finding it and for logs.</summary>
    public string Name { get; set; }

    /// <summary>The object's rectangle: anchors, pivot, size, local position and scale.</summary>
    public UiRect Rect { get; }

    /// <summary>The parent, or null at the root.</summary>
    public SceneObject? Parent { get; private set; }
    /// <summary>The children, in drawing order.</summary>
    public IReadOnlyList<SceneObject> Children => children;
    /// <summary>The number of children.</summary>
    public int ChildCount => children.Count;
    /// <summary>One child by its place.</summary>
    public SceneObject GetChild(int index) => children[index];
    /// <summary>The object's components, in the order they were added.</summary>
    public IReadOnlyList<Component> Components => components;

    // Concrete lists for the per-frame passes: enumerating them through the interfaces would allocate.
    internal List<Component> ComponentList => components;
    internal List<SceneObject> ChildList => children;

    /// <summary>The object's own shown flag, whatever its parents are.</summary>
    public bool IsVisibleSelf => visibleSelf;

    /// <summary>Shown, and every parent shown too: only such objects update, draw and take touches.</summary>
    public bool IsVisible => VisibleInHierarchy && !IsDestroyed;

    internal bool VisibleInHierarchy { get; private set; }

    /// <summary>Destroyed: gone from the scene. Its fields stay readable, nothing of it runs any more.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Destruction asked for; it happens at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Whether the object's root survives scene loads.</summary>
    public bool IsKeptAcrossScenes => Root.keptAcrossScenes;

    /// <summary>The topmost ancestor, or the object itself.</summary>
    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o.Parent is not null) o = o.Parent;
            return o;
        }
    }

    /// <summary>Makes the object visible (its children too, unless hidden themselves).</summary>
    public void Show() => SetVisible(true);
    /// <summary>Hides the object and everything under it; routines go on running.</summary>
    public void Hide() => SetVisible(false);

    /// <summary>Shows or hides the object.</summary>
    public void SetVisible(bool visible)
    {
        if (visibleSelf == visible || IsDestroyed) return;
        visibleSelf = visible;
        RefreshVisibility();
    }

    /// <summary>
    /// Puts the object under <paramref name="parent"/> (last among its children), or at the root when null.
    /// The rectangle keeps its local values (anchors, pivot, size, anchored position, scale).
    /// </summary>
    public void SetParent(SceneObject? parent)
    {
        if (IsDestroyed || ReferenceEquals(parent, Parent)) return;
        if (parent is not null)
        {
            if (parent.IsDestroyed) throw new InvalidOperationException($"cannot put \"{Name}\" under the destroyed object \"{parent.Name}\"");
            for (var p = parent; p is not null; p = p.Parent)
                if (ReferenceEquals(p, this)) throw new InvalidOperationException($"cannot put \"{Name}\" under its own descendant \"{parent.Name}\"");
        }
        if (Parent is null) Engine.World.RemoveRoot(this);
        else Parent.children.Remove(this);
        Parent = parent;
        if (parent is null) Engine.World.AddRoot(this);
        else parent.children.Add(this);
        RefreshVisibility();
    }

    /// <summary>Moves the object to the root of the scene.</summary>
    public void Detach() => SetParent(null);

    /// <summary>Moves every child to the root of the scene.</summary>
    public void DetachChildren()
    {
        foreach (var child in children.ToArray()) child.SetParent(null);
    }

    /// <summary>The object's place among its siblings (or the roots); later siblings draw over earlier ones.</summary>
    public int SiblingIndex => Parent is null ? Engine.World.Roots.IndexOf(this) : Parent.children.IndexOf(this);

    /// <summary>Draw order among siblings: later siblings draw over earlier ones.</summary>
    public void SetSiblingIndex(int index)
    {
        var list = Parent is null ? Engine.World.RootList : Parent.children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>Moves the object to the end of its siblings, so it draws over them.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    /// <summary>Moves the object to the start of its siblings, so they draw over it.</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Keeps this object's root, and everything under it, alive when another scene loads.</summary>
    public void KeepAcrossScenes()
    {
        if (Parent is not null) Log.Warning($"\"{Name}\" is not a root object; its root \"{Root.Name}\" is kept across scenes instead");
        Root.keptAcrossScenes = true;
    }

    /// <summary>Destroys the object and its children at the end of the current frame.</summary>
    public void Destroy()
    {
        if (IsDestroyed || IsDestroyPending) return;
        IsDestroyPending = true;
        Engine.World.QueueDestroy(this);
    }

    /// <summary>Destroys the object and its children at once.</summary>
    public void DestroyNow() => Engine.World.DestroyObject(this);

    internal void MarkDestroyed() => IsDestroyed = true;

    // The destroyed child keeps its Parent reference so code that still holds it can see where it was.
    internal void RemoveDestroyedChild(SceneObject child) => children.Remove(child);

    /// <summary>Adds a new component of type T; it is created (and enabled) at once when the object is visible.</summary>
    public T Add<T>() where T : Component, new() => Add(new T());

    /// <summary>Adds a component made by the caller (for components with constructor arguments).</summary>
    public T Add<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to the destroyed object \"{Name}\"");
        if (component.ObjectOrNull is not null) throw new InvalidOperationException("the component already belongs to an object");
        component.Attach(this);
        components.Add(component);
        Engine.World.Register(component);
        if (VisibleInHierarchy) component.Activate();
        return component;
    }

    /// <summary>Removes and destroys one component at once (disabled, then destroyed); the object stays.</summary>
    public void Remove(Component component)
    {
        if (!components.Contains(component) || component.IsDestroyed) return;
        component.TearDown();
        components.Remove(component);
        Engine.World.ComponentRemoved();
    }

    /// <summary>The object's first component of type T (a class or an interface), or null.</summary>
    public T? Get<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>A component of the type on this object; false when there is none.</summary>
    public bool TryGet<T>(out T component) where T : class
    {
        component = Get<T>()!;
        return component is not null;
    }

    /// <summary>Every component of the type on this object.</summary>
    public List<T> GetAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>The first component of type T on this object or below it, depth first; hidden objects only when asked.</summary>
    public T? GetInChildren<T>(bool includeHidden = false) where T : class
    {
        if (!includeHidden && !IsVisible) return null;
        var own = Get<T>();
        if (own is not null) return own;
        foreach (var child in children)
        {
            var found = child.GetInChildren<T>(includeHidden);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every component of the type on this object and below it.</summary>
    public List<T> GetAllInChildren<T>(bool includeHidden = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeHidden);
        return list;
    }

    internal void CollectInChildren<T>(List<T> list, bool includeHidden) where T : class
    {
        if (IsDestroyed || (!includeHidden && !IsVisible)) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in children) child.CollectInChildren(list, includeHidden);
    }

    /// <summary>The first component of type T on this object or one of its parents, nearest first.</summary>
    public T? GetInParents<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var found = o.Get<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>A direct child by name, or a path of names separated by '/'.</summary>
    public SceneObject? FindChild(string nameOrPath)
    {
        var current = this;
        foreach (var part in nameOrPath.Split('/'))
        {
            SceneObject? next = null;
            foreach (var child in current.children)
                if (child.Name == part && !child.IsDestroyed) { next = child; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>The first object named <paramref name="name"/> below this one, depth first.</summary>
    public SceneObject? FindDescendant(string name)
    {
        foreach (var child in children)
        {
            if (child.IsDestroyed) continue;
            if (child.Name == name) return child;
            var found = child.FindDescendant(name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Brings every component under this object in line with the visibility of the hierarchy.</summary>
    void RefreshVisibility()
    {
        var now = visibleSelf && (Parent is null || Parent.VisibleInHierarchy);
        if (now == VisibleInHierarchy) return;
        VisibleInHierarchy = now;
        // Parents first on activation and on deactivation, as a scene builder would expect.
        foreach (var c in components.ToArray())
        {
            if (now) c.Activate();
            else c.Deactivate();
        }
        foreach (var child in children.ToArray()) child.RefreshVisibility();
    }

    /// <summary>"SceneObject" and the name.</summary>
    public override string ToString() => $"SceneObject \"{Name}\"";
}
