using System.Numerics;

namespace LoftPuzzle.Platform.Scenes;

/// <summary>
/// The loaded scene and the objects that survive scene changes. <see cref="LoadScene"/> only records the
/// request; the engine replaces the scene at the end of the frame (step 8), after the requesting handler and
/// everything else of the frame ran. On a load, every object of the old scene is destroyed except the survivors.
/// <para>A request from inside the game never ends the game and never loops: a scene that does not exist,
/// or whose file is damaged, is refused before anything is taken down, and the player stays where they were
/// (the requester hears of it through the callback it gave and <see cref="LoadRefused"/>). A scene that
/// fails while it is being built gives way to the scene that was shown, built again. Either way the scene
/// is remembered as broken for the rest of the run, so asking again is refused at once, with no new load.</para>
/// </summary>
public sealed class SceneManager
{
    private readonly Engine engine;
    private readonly List<ISceneSource> sources = new();
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private readonly List<SceneObject> survivors = new();
    private readonly List<(SceneObject Obj, double At, bool Unscaled)> delayed = new();
    private readonly List<SceneObject> endOfFrame = new();
    private readonly Dictionary<string, string> broken = new(StringComparer.Ordinal);
    private string? pendingLoad;
    private Action<string>? pendingRefused;

    internal SceneManager(Engine engine)
    {
        this.engine = engine;
        Active = new Scene(engine, "");
    }

    /// <summary>The loaded scene (an empty unnamed scene before the first load).</summary>
    public Scene Active { get; private set; }

    public string ActiveName => Active.Name;

    public IReadOnlyList<SceneObject> Survivors => survivors;

    public string? PendingLoad => pendingLoad;

    /// <summary>Raised after a scene has been loaded and its objects created (before their first frame).</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised when a requested scene was refused: its name and why (the file, line and column of a damaged file).</summary>
    public event Action<string, string>? LoadRefused;

    /// <summary>Why a scene could not be loaded this run, or null when it has not failed.</summary>
    public string? BrokenReason(string name) => broken.GetValueOrDefault(name);

    public void AddSource(ISceneSource source) => sources.Add(source);

    /// <summary>A scene made by code; wins over scene files of the same name.</summary>
    public void Register(string name, Action<Scene> build) => builders[name] = build;

    /// <summary>Every scene that can be loaded: those made by code and those of the catalogued sources (scene files), sorted.</summary>
    public IReadOnlyList<string> Names
    {
        get
        {
            var names = new SortedSet<string>(builders.Keys, StringComparer.Ordinal);
            foreach (var s in sources)
            {
                if (s is ISceneCatalog c)
                    names.UnionWith(c.Names);
            }

            return names.ToArray();
        }
    }

    public bool Exists(string name)
    {
        if (builders.ContainsKey(name))
            return true;
        foreach (var s in sources)
        {
            if (s is ISceneCatalog c && c.Has(name))
                return true;
        }

        return false;
    }

    /// <summary>
    /// Asks for the scene <paramref name="name"/> to replace the loaded one at the end of this frame. When it
    /// is refused and the loaded scene stays, <paramref name="refused"/> is called with the reason, so the
    /// requester can give the screen back (undo its fade, let the buttons work again).
    /// </summary>
    public void LoadScene(string name, Action<string>? refused = null)
    {
        pendingLoad = name;
        pendingRefused = refused;
    }

    /// <summary>Loads a scene now (host start-up and tests); in a frame use <see cref="LoadScene"/>. Throws <see cref="SceneLoadException"/> when it cannot be built.</summary>
    public void LoadSceneNow(string name)
    {
        pendingLoad = null;
        pendingRefused = null;
        try
        {
            Replace(name);
        }
        catch (SceneLoadException e)
        {
            broken.TryAdd(name, e.Message);
            throw;
        }
    }

    internal void ApplyPendingLoad()
    {
        if (pendingLoad is null)
            return;
        var name = pendingLoad;
        var refused = pendingRefused;
        pendingLoad = null;
        pendingRefused = null;

        if (!Exists(name))
        {
            Refuse(name, $"there is no scene named '{name}'", refused, stayed: true);
            return;
        }

        if (broken.TryGetValue(name, out var known))
        {
            Refuse(name, known, refused, stayed: true);
            return;
        }

        // A damaged file is found before the shown scene is taken down.
        var problem = Check(name);
        if (problem is not null)
        {
            broken[name] = problem;
            Refuse(name, problem, refused, stayed: true);
            return;
        }

        var previous = ActiveName;
        try
        {
            Replace(name);
        }
        catch (SceneLoadException e) when (previous.Length > 0 && previous != name && Exists(previous) && !broken.ContainsKey(previous))
        {
            broken[name] = e.Message;
            engine.Log.Error($"going back to '{previous}'");
            Replace(previous);
            Refuse(name, e.Message, null, stayed: false);
        }
    }

    /// <summary>
    /// Reads and checks the files of <paramref name="names"/> on a worker thread, building nothing, so that
    /// loading them later only builds them (the window's host does this while the window opens). A file that
    /// cannot be read is left for its load to report. The task ends when all are read, with the pictures
    /// their images and sprites name (for the window's host to decode ahead of them).
    /// </summary>
    public Task<IReadOnlyCollection<string>> ReadAhead(IReadOnlyList<string> names)
    {
        var checkers = new List<(ISceneChecker Checker, ISceneCatalog Catalog)>();
        foreach (var s in sources)
        {
            if (s is ISceneChecker checker && s is ISceneCatalog catalog)
                checkers.Add((checker, catalog));
        }

        var wanted = names.Where(n => !builders.ContainsKey(n)).ToArray();
        return Task.Run<IReadOnlyCollection<string>>(() =>
        {
            var pictures = new HashSet<string>(StringComparer.Ordinal);
            foreach (var name in wanted)
            {
                foreach (var (checker, catalog) in checkers)
                {
                    try
                    {
                        if (!catalog.Has(name))
                            continue;
                        checker.Check(name);
                        if (checker is SceneFileLibrary files)
                            pictures.UnionWith(files.PicturesOf(name));
                    }
                    catch (Exception e) when (e is SceneLoadException or IOException or UnauthorizedAccessException)
                    {
                        // its load says what is wrong with it
                    }

                    break;
                }
            }

            return pictures;
        });
    }

    private string? Check(string name)
    {
        if (builders.ContainsKey(name))
            return null;
        foreach (var s in sources)
        {
            if (s is ISceneChecker checker && s is ISceneCatalog catalog && catalog.Has(name))
            {
                try
                {
                    checker.Check(name);
                    return null;
                }
                catch (SceneLoadException e)
                {
                    return e.Message;
                }
            }
        }

        return null;
    }

    private void Refuse(string name, string reason, Action<string>? refused, bool stayed)
    {
        if (stayed)
            engine.Log.Error($"scene '{name}' cannot be loaded: {reason}; staying in '{ActiveName}'");
        if (refused is not null)
        {
            try
            {
                refused(reason);
            }
            catch (Exception e)
            {
                engine.Log.Error($"the answer to the refused scene '{name}' threw {e.GetType().Name}: {e.Message}");
            }
        }

        LoadRefused?.Invoke(name, reason);
    }

    private void Replace(string name)
    {
        var next = new Scene(engine, name);
        var old = Active;
        for (var i = old.Roots.Count - 1; i >= 0; i--)
            old.Roots[i].DestroyNow();
        delayed.RemoveAll(static d => d.Obj.IsDestroyed);
        endOfFrame.RemoveAll(static o => o.IsDestroyed);
        Active = next;
        engine.OnSceneReplaced();
        try
        {
            if (builders.TryGetValue(name, out var build))
            {
                build(next);
            }
            else
            {
                var built = false;
                foreach (var s in sources)
                {
                    if (s.TryBuild(name, next))
                    {
                        built = true;
                        break;
                    }
                }

                if (!built)
                    throw new SceneLoadException($"There is no scene named '{name}'.");
            }
        }
        catch (SceneLoadException e)
        {
            engine.Log.Error($"scene '{name}' could not be loaded: {e.Message}");
            throw;
        }

        engine.Log.Event("scene", ("name", name));
        SceneLoaded?.Invoke(next);
    }

    /// <summary>An active object by name or path ("Canvas/panel/btn"): inactive objects are never found.</summary>
    public SceneObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var slash = nameOrPath.IndexOf('/');
            var root = FindIn(nameOrPath[..slash], requireActive: true, deep: false);
            var found = root?.FindChild(nameOrPath[(slash + 1)..]);
            return found is not null && found.ActiveInHierarchy ? found : null;
        }

        return FindIn(nameOrPath, requireActive: true, deep: true);
    }

    /// <summary>Any object by name, inactive ones included (tools, the play-script runner).</summary>
    public SceneObject? FindIncludingInactive(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var slash = nameOrPath.IndexOf('/');
            var root = FindIn(nameOrPath[..slash], requireActive: false, deep: false);
            return root?.FindChild(nameOrPath[(slash + 1)..]);
        }

        return FindIn(nameOrPath, requireActive: false, deep: true);
    }

    private SceneObject? FindIn(string name, bool requireActive, bool deep)
    {
        // Index loops: a search runs every frame in some levels, and the lists' enumerators would be boxed.
        var roots = Active.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var f = FindUnder(roots[i], name, requireActive, deep);
            if (f is not null)
                return f;
        }

        foreach (var r in survivors)
        {
            var f = FindUnder(r, name, requireActive, deep);
            if (f is not null)
                return f;
        }

        return null;
    }

    private static SceneObject? FindUnder(SceneObject obj, string name, bool requireActive, bool deep)
    {
        if (obj.IsDestroyed || (requireActive && !obj.ActiveSelf))
            return null;
        if (obj.Name == name)
            return obj;
        if (!deep)
            return null;
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var f = FindUnder(children[i].Owner, name, requireActive, deep);
            if (f is not null)
                return f;
        }

        return null;
    }

    /// <summary>The one component of type T in the loaded scene (or among the survivors), active or not.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var r in Active.Roots)
        {
            var c = r.GetComponentInChildren<T>(includeInactive: true);
            if (c is not null)
                return c;
        }

        foreach (var r in survivors)
        {
            var c = r.GetComponentInChildren<T>(includeInactive: true);
            if (c is not null)
                return c;
        }

        return null;
    }

    /// <summary>Every component of type T in the loaded scene and among the survivors.</summary>
    public void FindComponents<T>(List<T> into, bool includeInactive = false) where T : class
    {
        foreach (var r in Active.Roots)
            r.GetComponentsInChildren(into, includeInactive);
        foreach (var r in survivors)
            r.GetComponentsInChildren(into, includeInactive);
    }

    /// <summary>A new object in the loaded scene.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null, Vector3 localPosition = default)
        => Active.CreateObject(name, parent, localPosition);

    /// <summary>
    /// A copy of the resource template <paramref name="templateName"/>, placed at a world position and rotation
    /// (degrees about z), named like the template. Null when there is no such template.
    /// </summary>
    public SceneObject? Instantiate(string templateName, Vector3 position, Vector3 eulerAngles = default, SceneObject? parent = null)
    {
        var obj = engine.Resources.InstantiateTemplate(templateName, Active, parent);
        if (obj is null)
            return null;
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = eulerAngles;
        return obj;
    }

    /// <summary>
    /// A copy of an object of the scene with its children and components, under <paramref name="parent"/>
    /// (the top of the scene when null), keeping the original's local position, rotation and scale.
    /// References inside the copied tree point into the copy.
    /// </summary>
    public SceneObject Instantiate(SceneObject original, SceneObject? parent)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
            throw new InvalidOperationException($"'{original.Name}' has been destroyed and cannot be copied.");
        return ObjectCloner.Clone(original, Active, parent);
    }

    /// <summary>Destroys the object at the end of this frame, or <paramref name="delay"/> seconds of scaled time later.</summary>
    public void Destroy(SceneObject obj, float delay = 0, bool unscaled = false)
    {
        if (obj.IsDestroyed)
            return;
        if (delay <= 0)
        {
            if (!obj.DestroyPending)
            {
                obj.DestroyPending = true;
                endOfFrame.Add(obj);
            }

            return;
        }

        var now = unscaled ? engine.Time.UnscaledNow : engine.Time.Now;
        delayed.Add((obj, now + delay, unscaled));
    }

    /// <summary>Destroys the object and its children now; their components stop at once (a sound stops playing).</summary>
    public void DestroyImmediate(SceneObject obj) => obj.DestroyNow();

    /// <summary>Removes one component now and leaves its object; a destroyed audio source stops at once.</summary>
    public void DestroyImmediate(Component component)
    {
        if (!component.IsDestroyed)
            component.DestroyNow(component.GameObject.ActiveInHierarchy);
    }

    /// <summary>Frame step 8: delayed destructions that fell due, then the ones requested this frame.</summary>
    internal void ApplyDestructions()
    {
        for (var i = 0; i < delayed.Count; i++)
        {
            var (obj, at, unscaled) = delayed[i];
            var now = unscaled ? engine.Time.UnscaledNow : engine.Time.Now;
            if (obj.IsDestroyed)
            {
                delayed.RemoveAt(i--);
            }
            else if (now + 1e-6f >= at)
            {
                delayed.RemoveAt(i--);
                obj.DestroyNow();
            }
        }

        for (var i = 0; i < endOfFrame.Count; i++)
            endOfFrame[i].DestroyNow();
        endOfFrame.Clear();
    }

    internal void MoveToSurvivors(SceneObject obj)
    {
        if (survivors.Contains(obj))
            return;
        obj.Scene?.RemoveRoot(obj);
        obj.Scene = null;
        survivors.Add(obj);
    }

    internal void Forget(SceneObject obj)
    {
        if (obj.Parent is not null)
            return;
        obj.Scene?.RemoveRoot(obj);
        survivors.Remove(obj);
    }
}

/// <summary>A scene source that can tell which scenes it has without building them.</summary>
public interface ISceneCatalog
{
    bool Has(string name);

    IEnumerable<string> Names { get; }
}
