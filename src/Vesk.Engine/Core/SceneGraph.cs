namespace Vesk.Engine;

/// <summary>
/// The objects of one runtime: the scene's roots, walks over hierarchies, destroying (deferred, timed and
/// immediate), template sources and finding by name, tag and type.
/// </summary>
internal sealed class SceneGraph(EngineRuntime runtime)
{
    // The roots in the order they became roots. Leaving leaves a hole, found through the root's own slot, so an
    // effect or bullet taken in and out of the scene costs O(1); holes are squeezed out once they are half the list,
    // so walks stay proportional to the roots.
    readonly List<GameObject?> _roots = new();
    int _rootHoles;
    readonly List<Object> _pendingDestroy = new();
    readonly List<(Object Target, double Due)> _timedDestroy = new();
    readonly List<GameObject> _scratchRoots = new();
    // Walks over a hierarchy run callbacks that may add, destroy or move what is being walked, so they go over a
    // snapshot taken first; each entry is then judged by where it is now. The snapshots are pooled (walks nest).
    readonly Stack<List<Component>> _walkPool = new();
    int _prototypeDepth;

    internal bool BuildingPrototype => _prototypeDepth > 0;

    internal int RootCount => _roots.Count - _rootHoles;

    internal void AddRoot(GameObject go)
    {
        go._rootSlot = _roots.Count;
        _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go)
    {
        var slot = go._rootSlot;
        if ((uint)slot >= (uint)_roots.Count || _roots[slot] != go) return;
        go._rootSlot = -1;
        if (slot == _roots.Count - 1)
        {
            _roots.RemoveAt(slot);
            return;
        }
        _roots[slot] = null;
        if (++_rootHoles > 16 && _rootHoles * 2 > _roots.Count) SqueezeRoots();
    }

    void SqueezeRoots()
    {
        var kept = 0;
        for (var i = 0; i < _roots.Count; i++)
        {
            var root = _roots[i];
            if (root == null) continue;
            root._rootSlot = kept;
            _roots[kept++] = root;
        }
        _roots.RemoveRange(kept, _roots.Count - kept);
        _rootHoles = 0;
    }

    /// <summary>The root's place among the roots, or -1.</summary>
    internal int RootIndex(GameObject go)
    {
        var slot = go._rootSlot;
        if ((uint)slot >= (uint)_roots.Count || _roots[slot] != go) return -1;
        var index = 0;
        for (var i = 0; i < slot; i++)
            if (_roots[i] != null) index++;
        return index;
    }

    /// <summary>Every component of the subtree, parents first, taken before any callback runs.</summary>
    internal List<Component> Snapshot(GameObject go)
    {
        var list = _walkPool.Count > 0 ? _walkPool.Pop() : new List<Component>();
        Gather(go, list);
        return list;
    }

    internal void Release(List<Component> list)
    {
        list.Clear();
        _walkPool.Push(list);
    }

    static void Gather(GameObject go, List<Component> into)
    {
        if (go._destroyed) return;
        var components = go._components;
        for (var i = 0; i < components.Count; i++) into.Add(components[i]);
        var children = go.transform._children;
        for (var i = 0; i < children.Count; i++) Gather(children[i]._gameObject, into);
    }

    /// <summary>Switches every component of the subtree as its state now asks: each one still present exactly once,
    /// and one that left the subtree during the walk by its new place.</summary>
    internal void RefreshSubtree(GameObject go)
    {
        if (go._destroyed) return;
        var walk = Snapshot(go);
        for (var i = 0; i < walk.Count; i++)
        {
            var c = walk[i];
            if (!c._destroyed) c.RefreshActivation(true);
        }
        Release(walk);
    }

    // ---- destroying ----

    internal void QueueDestroy(Object obj, float delay)
    {
        if (delay > 0f)
        {
            _timedDestroy.Add((obj, runtime.FrameClock.Time + delay));
            return;
        }
        if (obj._destroyQueued) return;
        obj._destroyQueued = true;
        _pendingDestroy.Add(obj);
    }

    internal void DestroyNow(Object obj)
    {
        if (obj._destroyed || obj._dying) return;
        switch (obj)
        {
            case GameObject go: DestroyObject(go); break;
            case Transform t: Log.Error("The transform of '" + t.Name + "' cannot be destroyed on its own; destroy its object."); break;
            case Component c: DestroyComponent(c); break;
        }
    }

    void DestroyObject(GameObject go)
    {
        MarkDying(go);
        var walk = Snapshot(go);
        var scripts = runtime.Scripts;
        for (var i = 0; i < walk.Count; i++)
            if (!walk[i]._destroyed) scripts.SwitchOff(walk[i], cancelInvokes: false);
        for (var i = 0; i < walk.Count; i++)
            if (!walk[i]._destroyed) scripts.Destroy(walk[i]);
        for (var i = 0; i < walk.Count; i++)
            if (walk[i] is Transform t) t._gameObject._destroyed = true;
        Release(walk);
        go.transform.Unlink();
    }

    static void MarkDying(GameObject go)
    {
        go._dying = true;
        foreach (var c in go._components) c._dying = true;
        foreach (var child in go.transform._children) MarkDying(child._gameObject);
    }

    void DestroyComponent(Component c)
    {
        c._dying = true;
        runtime.Scripts.SwitchOff(c, cancelInvokes: false);
        runtime.Scripts.Destroy(c);
        c._gameObject._components.Remove(c);
    }

    internal void RunDeferredDestroys()
    {
        if (_timedDestroy.Count > 0)
        {
            var now = runtime.FrameClock.Time;
            var kept = 0;
            for (var i = 0; i < _timedDestroy.Count; i++)
            {
                var entry = _timedDestroy[i];
                if (entry.Due <= now) QueueDestroy(entry.Target, 0f);
                else _timedDestroy[kept++] = entry;
            }
            _timedDestroy.RemoveRange(kept, _timedDestroy.Count - kept);
        }
        // OnDestroy may queue further destroys; they happen in this same pass.
        for (var i = 0; i < _pendingDestroy.Count; i++)
        {
            var obj = _pendingDestroy[i];
            obj._destroyQueued = false;
            DestroyNow(obj);
        }
        _pendingDestroy.Clear();
    }

    /// <summary>Destroys the root objects (but the persistent ones when asked). OnDestroy handlers may make objects
    /// (a singleton read, say); those belong to what is being destroyed, so the sweep repeats until none is left.</summary>
    internal void DestroyRoots(bool keepPersistent)
    {
        const int MaxSweeps = 16;
        for (var sweep = 0; sweep < MaxSweeps; sweep++)
        {
            _scratchRoots.Clear();
            foreach (var root in _roots)
                if (root != null && (!keepPersistent || !root._persistent)) _scratchRoots.Add(root);
            if (_scratchRoots.Count == 0) return;
            foreach (var root in _scratchRoots) DestroyNow(root);
            _scratchRoots.Clear();
        }
        Log.Error("Objects were still being made by OnDestroy handlers after " + MaxSweeps + " sweeps; the rest stay.");
    }

    // ---- template sources ----

    /// <summary>Takes an object out of the scene to serve as a template source: it runs nothing from now on.</summary>
    internal void MakePrototype(GameObject go)
    {
        if (go._isPrototype) return;
        go.transform.Unlink();
        var walk = Snapshot(go);
        for (var i = 0; i < walk.Count; i++)
            if (!walk[i]._destroyed) runtime.Scripts.SwitchOff(walk[i], cancelInvokes: true);
        Release(walk);
        MarkPrototype(go);
        runtime.Scripts.MarkDirty();
    }

    static void MarkPrototype(GameObject go)
    {
        go._isPrototype = true;
        foreach (var child in go.transform._children) MarkPrototype(child._gameObject);
    }

    internal T BuildPrototype<T>(Func<T> build)
    {
        _prototypeDepth++;
        try { return build(); }
        finally { _prototypeDepth--; }
    }

    internal T OutsidePrototype<T>(Func<T> make)
    {
        var depth = _prototypeDepth;
        _prototypeDepth = 0;
        try { return make(); }
        finally { _prototypeDepth = depth; }
    }

    // ---- finding ----

    internal GameObject? FindByName(string name) => Find(name, byTag: false);

    internal GameObject? FindByTag(string tag) => Find(tag, byTag: true);

    GameObject? Find(string key, bool byTag)
    {
        for (var i = 0; i < _roots.Count; i++)
        {
            var root = _roots[i];
            var found = root == null ? null : FindIn(root, key, byTag);
            if (found != null) return found;
        }
        return null;
    }

    static GameObject? FindIn(GameObject go, string key, bool byTag)
    {
        if (!go._activeSelf || go._destroyed) return null;
        if ((byTag ? go.Tag : go.Name) == key) return go;
        var children = go.transform._children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = FindIn(children[i]._gameObject, key, byTag);
            if (found != null) return found;
        }
        return null;
    }

    internal void CollectComponents<T>(List<T> into, bool firstOnly = false) where T : class
    {
        for (var i = 0; i < _roots.Count; i++)
            if (_roots[i] is { } root && CollectIn(root, into, firstOnly)) return;
    }

    static bool CollectIn<T>(GameObject go, List<T> into, bool firstOnly) where T : class
    {
        if (!go._activeSelf || go._destroyed) return false;
        foreach (var c in go._components)
        {
            if (c is T t && !c._destroyed)
            {
                into.Add(t);
                if (firstOnly) return true;
            }
        }
        foreach (var child in go.transform._children)
            if (CollectIn(child._gameObject, into, firstOnly)) return true;
        return false;
    }
}
