/*
 * Holds the root objects and a flat list of components for one engine, and drives their per-frame
 * work. UpdateComponents starts and updates a snapshot of that list, while QueueDestroy only
 * records objects that DestroyPending later passes to DestroyObject. DestroyObject tears down a
 * whole subtree, marks it destroyed and detaches its top. Its components stay listed until the
 * next UpdateComponents sweeps them out, prompted by hasDestroyedComponents.
 */
namespace Valto;

/// <summary>The objects of one engine: the root list, the components to update, and end-of-frame destruction.</summary>
internal sealed class SceneWorld
{
    readonly Engine engine;
    internal readonly List<SceneObject> RootList = new();
    readonly List<Component> components = new();
    readonly List<Component> updateBuffer = new();
    readonly List<SceneObject> pendingDestroy = new();
    /// <summary>
    /// Lets UpdateComponents skip the sweep of the component list in frames where nothing was
    /// destroyed.
    /// </summary>
    bool hasDestroyedComponents;

    public SceneWorld(Engine engine) => this.engine = engine;

    public List<SceneObject> Roots => RootList;

    public void AddRoot(SceneObject obj) => RootList.Add(obj);
    public void RemoveRoot(SceneObject obj) => RootList.Remove(obj);
    public void Register(Component c) => components.Add(c);
    public void QueueDestroy(SceneObject obj) => pendingDestroy.Add(obj);
    public void ComponentRemoved() => hasDestroyedComponents = true;

    /// <summary>Starts components that have not started yet, then updates every active one, in the order they were added.</summary>
    public void UpdateComponents()
    {
        if (hasDestroyedComponents)
        {
            components.RemoveAll(c => c.IsDestroyed);
            hasDestroyedComponents = false;
        }
        // Components added during this pass wait for the next frame.
        updateBuffer.Clear();
        // Iterating a copy lets OnStarted and OnUpdate register components without invalidating
        // the enumeration.
        updateBuffer.AddRange(components);
        foreach (var c in updateBuffer)
        {
            // Checked at each component's turn, so one disabled by an earlier component in this
            // pass is skipped. Started stays false, so its start waits for a later frame.
            if (!c.IsActiveAndEnabled || !c.Created) continue;
            if (!c.Started)
            {
                c.Started = true;
                c.Call(c.OnStarted, "OnStarted");
                // OnStarted may have disabled or destroyed its own component, which must then get
                // no update.
                if (!c.IsActiveAndEnabled) continue;
            }
            // Called directly, not through Call: a delegate per component per frame is most of a frame's garbage.
            try { c.OnUpdate(); }
            catch (Exception e) { Log.Error($"{c.GetType().Name}.OnUpdate on \"{c.ObjectOrNull?.Name}\" failed: {e}"); }
        }
        updateBuffer.Clear();
    }

    public void NotifyPause(bool paused)
    {
        // The copy keeps the loop valid when a handler registers components.
        foreach (var c in components.ToArray())
            if (c.IsActiveAndEnabled && c.Created) c.Call(() => c.OnPauseChanged(paused), "OnPauseChanged");
    }

    /// <summary>
    /// The index loop rereads Count, so objects queued by handlers are reached too. An object
    /// queued twice is harmless, because DestroyObject returns at once when it is already
    /// destroyed.
    /// </summary>
    public void DestroyPending()
    {
        // Destroy handlers may ask for more destruction; it still happens in this frame.
        for (var i = 0; i < pendingDestroy.Count; i++) DestroyObject(pendingDestroy[i]);
        pendingDestroy.Clear();
    }

    public void DestroyObject(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        var subtree = new List<SceneObject>();
        Collect(obj, subtree);
        // Teardown runs parents before children and finishes for the whole subtree before any
        // object is marked destroyed.
        foreach (var o in subtree)
        {
            o.IsDestroyPending = true;
            foreach (var c in o.Components.ToArray()) c.TearDown();
        }
        foreach (var o in subtree) o.MarkDestroyed();
        hasDestroyedComponents = true;
        // Only the top is detached; descendants go with it.
        if (obj.Parent is null) RootList.Remove(obj);
        else obj.Parent.RemoveDestroyedChild(obj);
    }

    static void Collect(SceneObject obj, List<SceneObject> into)
    {
        into.Add(obj);
        foreach (var child in obj.ChildList) Collect(child, into);
    }

    public void UnloadScene()
    {
        // DestroyObject removes roots from RootList, hence the copy.
        foreach (var root in RootList.ToArray())
            if (!root.IsKeptAcrossScenes) DestroyObject(root);
    }

    public void DestroyEverything()
    {
        foreach (var root in RootList.ToArray()) DestroyObject(root);
        pendingDestroy.Clear();
    }

    /// <summary>
    /// Roots are searched in list order and the first match wins.
    /// </summary>
    public T? Find<T>(bool includeHidden) where T : class
    {
        foreach (var root in RootList)
        {
            var found = root.GetInChildren<T>(includeHidden);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> FindAll<T>(bool includeHidden) where T : class
    {
        var list = new List<T>();
        foreach (var root in RootList) root.CollectInChildren(list, includeHidden);
        return list;
    }

    public SceneObject? FindObject(string name)
    {
        foreach (var root in RootList)
        {
            if (root.IsDestroyed) continue;
            if (root.Name == name) return root;
            var found = root.FindDescendant(name);
            if (found is not null) return found;
        }
        return null;
    }
}
