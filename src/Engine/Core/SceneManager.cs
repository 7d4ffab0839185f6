namespace ZooRanger.Engine.Core;

/// <summary>
/// The loaded scenes. Loading a scene replaces every loaded scene; objects moved to the
/// persistent scene survive. The loaded notification comes after the new scene's objects have
/// been created and woken.
/// </summary>
public sealed class SceneManager
{
    readonly World world;
    readonly List<Scene> loaded = new();
    readonly List<SceneLoadOperation> pending = new();
    readonly List<Scene> iterationBuffer = new();

    public ISceneSource? Source { get; set; }

    /// <summary>Holds the objects marked to survive scene loads.</summary>
    public Scene Persistent { get; } = new("DontDestroyOnLoad") { IsLoaded = true };

    public Scene ActiveScene { get; private set; }

    /// <summary>Raised after a scene has loaded and its objects are awake.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>
    /// Raised when a background load fails (after the failure is reported as an error); the loaded
    /// scenes stay as they were. The front end decides whether the game can go on.
    /// </summary>
    public event Action<SceneLoadOperation>? SceneLoadFailed;

    /// <summary>The last background load that failed, for a user interface to show; null while none has.</summary>
    public SceneLoadOperation? LastFailedLoad { get; private set; }

    /// <summary>Background loads asked for so far: a frame that asks for one brings a level into play, as a copy does.</summary>
    public long LoadsRequested { get; private set; }

    /// <summary>Names of the scenes loaded so far in this world, each once.</summary>
    public IReadOnlyCollection<string> LoadedBefore => loadedBefore;
    readonly HashSet<string> loadedBefore = new(StringComparer.Ordinal);

    internal SceneManager(World world)
    {
        this.world = world;
        ActiveScene = new Scene("Untitled") { IsLoaded = true };
        loaded.Add(ActiveScene);
    }

    public IReadOnlyList<Scene> LoadedScenes => loaded;

    internal List<Scene> LoadedScenesAndPersistent()
    {
        iterationBuffer.Clear();
        iterationBuffer.AddRange(loaded);
        iterationBuffer.Add(Persistent);
        return iterationBuffer;
    }

    /// <summary>
    /// Loads a scene now, replacing the loaded scenes. The new scene is built completely before
    /// anything is replaced, so a broken scene file leaves the running scene as it was.
    /// </summary>
    public Scene LoadScene(string name)
    {
        var source = Source ?? throw new InvalidOperationException("no scene source is set");
        var roots = source.BuildScene(world, name);

        foreach (var scene in loaded)
        {
            foreach (var root in scene.roots.ToArray()) world.Destroy(root);
            scene.IsLoaded = false;
        }
        loaded.Clear();

        var next = new Scene(name) { IsLoaded = true };
        loaded.Add(next);
        ActiveScene = next;
        foreach (var root in roots) world.PlaceInScene(root, next);
        world.ActivateTrees(roots);

        loadedBefore.Add(name);
        RaiseSceneLoaded(next);
        return next;
    }

    /// <summary>
    /// Builds the named scene, and every scene that its objects name as one they will load (the
    /// settings marked <see cref="SceneNameAttribute"/>), in turn, without placing anything in the
    /// world: the start-up check that a level that loads later in the background is sound. Throws
    /// the first scene's refusal. Templates built on the way stay ready for the real loads.
    /// </summary>
    public void CheckScene(string name)
    {
        var source = Source ?? throw new InvalidOperationException("no scene source is set");
        var seen = new HashSet<string>(StringComparer.Ordinal) { name };
        var next = new Queue<string>();
        next.Enqueue(name);
        var named = new List<string>();
        while (next.Count > 0)
        {
            var roots = source.BuildScene(world, next.Dequeue());
            named.Clear();
            foreach (var root in roots) CollectSceneNames(root, named);
            // Built detached: no hook has run, and destroying them runs none; they are freed with the frame's other dead.
            foreach (var root in roots) world.Destroy(root);
            foreach (var n in named)
                if (seen.Add(n)) next.Enqueue(n);
        }
    }

    static void CollectSceneNames(SceneObject o, List<string> names)
    {
        foreach (var c in o.components)
            foreach (var f in SettingsFields.SceneNamesOf(c.GetType()))
                if (f.GetValue(c) is string n) names.Add(n);
        foreach (var child in o.Transform.children) CollectSceneNames(child.SceneObject, names);
    }

    /// <summary>The scene is in place whatever a listener does: one that throws is reported and the others still hear.</summary>
    void RaiseSceneLoaded(Scene scene)
    {
        var handlers = SceneLoaded;
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<Scene, LoadSceneMode>)d)(scene, LoadSceneMode.Single); }
            catch (Exception e) { world.ReportError(e, null); }
        }
    }

    /// <summary>Asks for a scene to be loaded; it completes at the start of a later frame.</summary>
    public SceneLoadOperation LoadSceneInBackground(string name)
    {
        LoadsRequested++;
        var op = new SceneLoadOperation(name) { requestedFrame = world.Time.FrameCount };
        pending.Add(op);
        return op;
    }

    internal void CompletePendingLoads()
    {
        if (pending.Count == 0) return;
        int frame = world.Time.FrameCount;
        for (int i = 0; i < pending.Count; i++)
        {
            var op = pending[i];
            if (op.requestedFrame >= frame) continue;
            pending.RemoveAt(i--);
            try { LoadScene(op.SceneName); }
            catch (Exception e)
            {
                op.Error = e;
                LastFailedLoad = op;
                world.ReportError(e, null);
            }
            op.IsDone = true;
            if (op.Error != null) SceneLoadFailed?.Invoke(op);
        }
    }

    /// <summary>The scene an object belongs to (its root's scene), or null for templates.</summary>
    public static Scene? SceneOf(SceneObject o) => o.Scene;

    internal void UnloadEverything()
    {
        foreach (var scene in loaded)
            foreach (var root in scene.roots.ToArray()) world.Destroy(root);
        foreach (var root in Persistent.roots.ToArray()) world.Destroy(root);
    }
}
