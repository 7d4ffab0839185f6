namespace ZooRanger.Engine.Core;

public sealed partial class World
{
    // ---- creating ----

    /// <summary>Creates an empty, active object at the root of the active scene, or under <paramref name="parent"/>.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var o = new SceneObject(this, name);
        if (parent != null)
        {
            o.Transform.SetParent(parent, false);
        }
        else
        {
            o.scene = Scenes.ActiveScene;
            o.scene.roots.Add(o);
            RefreshActivity(o);
        }
        return o;
    }

    /// <summary>An object outside every scene: never active, no hooks. Level files and templates are built this way.</summary>
    internal SceneObject CreateDetached(string name) => new(this, name);

    public T AddComponent<T>(SceneObject o) where T : Component, new() => (T)Attach(o, new T());

    public Component AddComponent(SceneObject o, Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component kind that can be added");
        return Attach(o, (Component)Activator.CreateInstance(type)!);
    }

    internal Component Attach(SceneObject o, Component c)
    {
        if (o.IsDestroyed) throw new InvalidOperationException($"cannot add {c.GetType().Name} to destroyed {o}");
        c.Attach(o);
        o.components.Add(c);
        if (c is Behaviour b)
        {
            b.hooks = HookTable.For(b.GetType());
            if ((b.hooks & HookSet.Touches) != 0) (o.touchHearers ??= new List<Behaviour>(1)).Add(b);
            if (o.ActiveInHierarchy) Awaken(b);
        }
        return c;
    }

    // ---- instantiating ----

    /// <summary>
    /// Copies made by <see cref="Instantiate(SceneObject, Transform?)"/> since the world began. A copy
    /// is the one thing a steady frame allocates for; benchmarks and allocation checks tell the
    /// frames that made one from those that must allocate nothing.
    /// </summary>
    public long InstantiatedCount { get; private set; }

    /// <summary>Copies an object tree (a template or a live object) into the active scene, or under a parent.</summary>
    public SceneObject Instantiate(SceneObject original, Transform? parent = null)
    {
        InstantiatedCount++;
        var copy = MakeCopy(original);
        if (parent == null)
        {
            // At the root the copy stands where the original stands (the same for a root or a template).
            copy.Transform.LocalPosition = original.Transform.Position;
            copy.Transform.LocalRotation = original.Transform.Rotation;
            copy.Transform.LocalScale = original.Transform.LossyScale;
        }
        Place(copy, parent, keepLocal: true);
        return copy;
    }

    public SceneObject Instantiate(SceneObject original, Vec3 position, Quat rotation, Transform? parent = null)
    {
        InstantiatedCount++;
        var copy = MakeCopy(original);
        // Placed while still detached, so that its hooks see it where it belongs. The copy keeps
        // the template's own scale relative to its new parent (a UI coin under a scaled canvas
        // grows with the canvas).
        if (parent != null)
        {
            copy.Transform.LocalPosition = parent.InverseTransformPoint(position);
            copy.Transform.LocalRotation = Quat.Inverse(parent.Rotation) * rotation;
        }
        else
        {
            copy.Transform.LocalPosition = position;
            copy.Transform.LocalRotation = rotation;
        }
        copy.Transform.LocalScale = original.Transform.LocalScale;
        Place(copy, parent, keepLocal: true);
        return copy;
    }

    public T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var o = Instantiate(original.SceneObject, parent);
        // The copy has no destroyed components: count only the live ones before the original.
        int index = 0;
        foreach (var c in original.SceneObject.components)
        {
            if (c == original) break;
            if (!c.IsDestroyed) index++;
        }
        return (T)o.components[index];
    }

    /// <summary>Puts a detached tree into the world: under a parent, or at the root of the active scene. Activation hooks run now.</summary>
    internal void Place(SceneObject root, Transform? parent, bool keepLocal)
    {
        if (parent != null)
        {
            root.Transform.SetParent(parent, !keepLocal);
        }
        else
        {
            var scene = Scenes.ActiveScene;
            RefreshSubtreeScene(root, scene);
            scene.roots.Add(root);
            RefreshActivity(root);
        }
    }

    internal void PlaceInScene(SceneObject root, Scene scene)
    {
        RefreshSubtreeScene(root, scene);
        scene.roots.Add(root);
    }

    static void RefreshSubtreeScene(SceneObject o, Scene? scene)
    {
        o.scene = scene;
        foreach (var c in o.Transform.children) RefreshSubtreeScene(c.SceneObject, scene);
    }

    /// <summary>Changes on every re-parenting, so that caches of what lies above an object (a collider's body) know to look again.</summary>
    internal int HierarchyVersion { get; private set; }

    internal void OnParentChanged(SceneObject o)
    {
        HierarchyVersion++;
        var parent = o.Transform.Parent;
        if (parent != null)
        {
            o.scene?.roots.Remove(o);
            RefreshSubtreeScene(o, parent.SceneObject.scene);
        }
        else if (o.scene != null && !o.scene.roots.Contains(o))
        {
            o.scene.roots.Add(o);
        }
        RefreshActivity(o);
    }

    /// <summary>Moves a root object into the scene that survives scene loads.</summary>
    public void DontDestroyOnLoad(SceneObject o)
    {
        var root = o.Transform.Root.SceneObject;
        if (root.IsDestroyed || root.scene == null || root.scene == Scenes.Persistent) return;
        root.scene.roots.Remove(root);
        RefreshSubtreeScene(root, Scenes.Persistent);
        Scenes.Persistent.roots.Add(root);
    }

    // ---- activity ----

    internal void SetActive(SceneObject o, bool value)
    {
        if (o.activeSelf == value || o.IsDestroyed) return;
        o.activeSelf = value;
        RefreshActivity(o);
    }

    bool ShouldBeActive(SceneObject o)
    {
        var parent = o.Transform.Parent;
        return !o.IsDestroyed && o.scene != null && o.activeSelf
               && (parent == null || parent.SceneObject.activeInHierarchy);
    }

    internal void RefreshActivity(SceneObject o)
    {
        bool should = ShouldBeActive(o);
        if (should == o.activeInHierarchy) return;
        if (should)
        {
            int first = activation.Count;
            MarkActive(o);
            WakeMarked(first);
            return;
        }
        o.activeInHierarchy = false;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b)
            {
                Disable(b);
                b.StopAllRoutines();
            }
        // The hooks above may re-parent children (one that detaches itself when switched off), so walk
        // the children as they were; each one's own state decides the rest.
        var children = o.Transform.children;
        int start = activityWalk.Count;
        activityWalk.AddRange(children);
        for (int i = start; i < activityWalk.Count; i++) RefreshActivity(activityWalk[i].SceneObject);
        activityWalk.RemoveRange(start, activityWalk.Count - start);
    }

    /// <summary>
    /// Switches on whole trees at once (a loaded scene's roots): every object is marked active
    /// before any behaviour wakes, so an Awake or OnEnable can find any object of the scene,
    /// whatever its place in the file.
    /// </summary>
    internal void ActivateTrees(IReadOnlyList<SceneObject> roots)
    {
        int first = activation.Count;
        foreach (var root in roots)
            if (!root.activeInHierarchy && ShouldBeActive(root)) MarkActive(root);
        WakeMarked(first);
    }

    void MarkActive(SceneObject o)
    {
        o.activeInHierarchy = true;
        activation.Add(o);
        var children = o.Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.activeInHierarchy && ShouldBeActive(child)) MarkActive(child);
        }
    }

    void WakeMarked(int first)
    {
        // Hooks may switch marked objects off again (or switch others on, which nests above this range).
        for (int i = first; i < activation.Count; i++)
        {
            var o = activation[i];
            var comps = o.components;
            for (int c = 0; c < comps.Count && o.activeInHierarchy; c++)
                if (comps[c] is Behaviour b && !b.IsDestroyed) Awaken(b);
        }
        activation.RemoveRange(first, activation.Count - first);
    }

    // Objects marked active and waiting to wake; shared by nested activations, no allocation per switch.
    readonly List<SceneObject> activation = new(64);

    // A stack shared by the nested walks of RefreshActivity: no allocation per switch.
    readonly List<Transform> activityWalk = new(32);

    internal void SetEnabled(Behaviour b, bool value)
    {
        if (b.enabled == value) return;
        b.enabled = value;
        if (b.IsDestroyed || !b.IsAttached) return;
        if (value) { if (b.SceneObject.ActiveInHierarchy) Awaken(b); }
        else Disable(b);
    }

    void Awaken(Behaviour b)
    {
        if (!b.awoken)
        {
            b.awoken = true;
            SetUpCount++;
            try { b.Awake(); }
            catch (Exception e) { ReportError(e, b); }
        }
        if (b.IsActiveAndEnabled) Enable(b);
    }

    void Enable(Behaviour b)
    {
        if (b.enabledHookCalled) return;
        b.enabledHookCalled = true;
        if ((b.hooks & HookSet.FixedUpdate) != 0) fixedPass.Add(b);
        if ((b.hooks & HookSet.Update) != 0) updatePass.Add(b);
        if ((b.hooks & HookSet.LateUpdate) != 0) latePass.Add(b);
        if (!b.started) startQueue.Add(b);
        try { b.OnEnable(); }
        catch (Exception e) { ReportError(e, b); }
    }

    /// <summary>
    /// Lets a behaviour with nothing to do leave the late-update pass (an idle particle effect)
    /// and join it again when it has work. Switching it on or off still adds or removes it as usual.
    /// </summary>
    internal void SetLateUpdateActive(Behaviour b, bool active)
    {
        if (!active) latePass.Remove(b);
        else if (b.enabledHookCalled && (b.hooks & HookSet.LateUpdate) != 0) latePass.Add(b);
    }

    void Disable(Behaviour b)
    {
        if (!b.enabledHookCalled) return;
        b.enabledHookCalled = false;
        fixedPass.Remove(b);
        updatePass.Remove(b);
        latePass.Remove(b);
        try { b.OnDisable(); }
        catch (Exception e) { ReportError(e, b); }
    }

    // ---- destroying ----

    /// <summary>
    /// Destroys an object (with its children) or a component. It is dead at once: absent in every
    /// presence test, no more updates or trigger events, its routines stopped. Its destroyed hooks
    /// run and it is freed at the end of the frame.
    /// </summary>
    public void Destroy(EngineObject? target)
    {
        switch (target)
        {
            case null: return;
            case Transform t: Destroy(t.SceneObject); return;
            case SceneObject o:
            {
                if (o.IsDestroyed) return;
                // First the whole tree as it stands is marked dead and queued, then its hooks run: a hook
                // that re-parents a child cannot save it from the destruction or break the walk.
                int first = destroyQueue.Count;
                MarkDestroyed(o);
                int end = destroyQueue.Count;
                for (int i = first; i < end; i++)
                {
                    var comps = ((SceneObject)destroyQueue[i]).components;
                    for (int j = 0; j < comps.Count; j++)
                    {
                        if (comps[j] is Behaviour dying) { Disable(dying); dying.StopAllRoutines(); }
                        comps[j].IsDestroyed = true;
                    }
                }
                return;
            }
            case Component c:
                if (c.IsDestroyed) return;
                c.IsDestroyed = true;
                if (c is Behaviour b) { Disable(b); b.StopAllRoutines(); }
                destroyQueue.Add(c);
                return;
        }
    }

    /// <summary>Marks an object and its descendants dead and queues each, parents first. Runs no hooks.</summary>
    void MarkDestroyed(SceneObject o)
    {
        o.IsDestroyed = true;
        o.activeInHierarchy = false;
        destroyQueue.Add(o);
        foreach (var child in o.Transform.children)
            if (!child.SceneObject.IsDestroyed) MarkDestroyed(child.SceneObject);
    }

    internal void FlushDestroyed()
    {
        // OnDestroy may destroy more; those are freed in the same flush.
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            switch (destroyQueue[i])
            {
                case SceneObject o:
                    // Every descendant has its own entry after its parent's.
                    var comps = o.components;
                    for (int j = 0; j < comps.Count; j++)
                        if (comps[j] is Behaviour gone && gone.awoken) CallOnDestroy(gone);
                    if (o.Transform.Parent == null) o.scene?.roots.Remove(o);
                    if (IsKeepCandidate(o))
                    {
                        // Out of its scene and off its parent, but whole: it may be kept for the next copy.
                        o.Transform.DetachFromParentForDestruction();
                        RefreshSubtreeScene(o, null);
                        o.keepCandidate = true;
                        keepCandidates.Add(o);
                    }
                    else if (!InKeptTree(o)) o.Transform.DetachFromParentForDestruction();
                    break;
                case Component c:
                    if (c is Behaviour b && b.awoken) CallOnDestroy(b);
                    if (c.IsAttached)
                    {
                        c.SceneObject.components.Remove(c);
                        if (c is Behaviour hearer) c.SceneObject.touchHearers?.Remove(hearer);
                    }
                    break;
            }
        }
        destroyQueue.Clear();
        if (keepCandidates.Count > 0) KeepOrFreeCandidates();
    }

    void CallOnDestroy(Behaviour b)
    {
        b.awoken = false;   // OnDestroy runs once
        try { b.OnDestroy(); }
        catch (Exception e) { ReportError(e, b); }
    }

    // ---- finding ----

    /// <summary>The first component of kind T on an object active in a loaded scene, or null. A search: cache the answer.</summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (var scene in Scenes.LoadedScenesAndPersistent())
            foreach (var root in scene.roots)
            {
                var found = root.GetComponentInChildren<T>();
                if (found != null) return found;
            }
        return null;
    }

    public void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var scene in Scenes.LoadedScenesAndPersistent())
            foreach (var root in scene.roots)
                root.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>The first object with this name in a loaded scene (any depth), or null.</summary>
    public SceneObject? FindObject(string name)
    {
        foreach (var scene in Scenes.LoadedScenesAndPersistent())
            foreach (var root in scene.roots)
            {
                var found = FindIn(root, name);
                if (found != null) return found;
            }
        return null;
    }

    static SceneObject? FindIn(SceneObject o, string name)
    {
        if (o.Name == name && !o.IsDestroyed) return o;
        foreach (var c in o.Transform.children)
        {
            var f = FindIn(c.SceneObject, name);
            if (f != null) return f;
        }
        return null;
    }
}
