using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Core;

/// <summary>
/// Scenes registered by name with a builder; the registration order gives the build index. Loading a
/// scene destroys every object of the current scene except those kept across loads, then runs the
/// builder of the new one.
/// </summary>
public sealed class SceneManager
{
    private readonly Game _game;
    private readonly List<(string Name, Action<Game> Build)> _registry = new();
    private readonly List<SceneLoadOperation> _pending = new();

    internal SceneManager(Game game)
    {
        _game = game;
        Persistent = new Scene("DontDestroyOnLoad", -1);
        CurrentScene = new Scene("(empty)", -1);
    }

    /// <summary>Objects kept across loads live here.</summary>
    public Scene Persistent { get; }
    public Scene CurrentScene { get; private set; }

    /// <summary>Frames a load takes to reach 0.9; a real disk load takes a few, tests rely on it not being zero.</summary>
    public int LoadFrames { get; set; } = 2;

    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised once the old scene is gone and before the new one is built.</summary>
    public event Action<Scene>? SceneUnloaded;

    public int Register(string name, Action<Game> build)
    {
        if (_registry.Any(r => r.Name == name)) throw new InvalidOperationException($"scene '{name}' is registered twice");
        _registry.Add((name, build));
        return _registry.Count - 1;
    }

    public int SceneCount => _registry.Count;
    public string NameOf(int buildIndex) => _registry[buildIndex].Name;
    public int IndexOf(string name) => _registry.FindIndex(r => r.Name == name);
    public bool IsLoading => _pending.Count > 0;

    public SceneLoadOperation LoadSceneAsync(string name, bool allowActivation = true)
    {
        var index = IndexOf(name);
        if (index < 0)
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build settings");
            var failed = new SceneLoadOperation(name, -1, allowActivation) { IsDone = true, Progress = 0f };
            return failed;
        }
        var op = new SceneLoadOperation(name, index, allowActivation);
        _pending.Add(op);
        return op;
    }

    public SceneLoadOperation LoadSceneAsync(int buildIndex, bool allowActivation = true) =>
        LoadSceneAsync(NameOrPlaceholder(buildIndex), allowActivation);

    /// <summary>Loads a scene right now (used at start-up and by tests).</summary>
    public void LoadScene(string name)
    {
        var index = IndexOf(name);
        if (index < 0) { Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build settings"); return; }
        Activate(index);
    }

    public void LoadScene(int buildIndex) => LoadScene(NameOrPlaceholder(buildIndex));

    // An index outside the list gets a name that matches nothing, so it is logged like an unknown name.
    private string NameOrPlaceholder(int buildIndex) =>
        buildIndex >= 0 && buildIndex < _registry.Count ? _registry[buildIndex].Name : $"#{buildIndex}";

    public void KeepAcrossLoads(SceneObject obj)
    {
        if (obj.Parent != null)
        {
            Log.Warning("DontDestroyOnLoad only works for root objects");
            return;
        }
        if (ReferenceEquals(obj.Scene, Persistent)) return;
        obj.Scene.RemoveRoot(obj);
        obj.MoveToScene(Persistent);
        Persistent.AddRoot(obj);
    }

    /// <summary>Advances pending loads; called once a frame before the components update.</summary>
    internal void Update()
    {
        if (_pending.Count == 0) return;
        var op = _pending[0];
        op.FramesLoading++;
        op.Progress = Math.Min(0.9f, 0.9f * op.FramesLoading / Math.Max(1, LoadFrames));
        if (op.Progress < 0.9f || !op.AllowSceneActivation) return;
        _pending.RemoveAt(0);
        Activate(op.BuildIndex);
        op.Progress = 1f;
        op.IsDone = true;
        op.RaiseCompleted();
    }

    private void Activate(int index)
    {
        var old = CurrentScene;
        foreach (var root in old.Roots.ToArray()) root.Destroy();
        old.IsLoaded = false;
        _game.Textures?.ReleaseSceneTextures();
        SceneUnloaded?.Invoke(old);
        var (name, build) = _registry[index];
        CurrentScene = new Scene(name, index);
        try
        {
            build(_game);
        }
        catch (Exception ex)
        {
            Log.Error($"Building scene '{name}' failed: {ex}");
        }
        SceneLoaded?.Invoke(CurrentScene);
    }

    public IEnumerable<Scene> LoadedScenes
    {
        get
        {
            yield return Persistent;
            yield return CurrentScene;
        }
    }

    public SceneObject? Find(string nameOrPath) => CurrentScene.Find(nameOrPath) ?? Persistent.Find(nameOrPath);

    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var s in LoadedScenes)
            foreach (var r in s.Roots.ToArray())
                foreach (var o in Walk(r))
                    yield return o;
    }

    private static IEnumerable<SceneObject> Walk(SceneObject o)
    {
        yield return o;
        foreach (var c in o.Children.ToArray())
            foreach (var d in Walk(c))
                yield return d;
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var s in LoadedScenes)
            foreach (var r in s.Roots)
                list.AddRange(r.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    public T? FindFirst<T>(bool includeInactive = false) where T : class => FindAll<T>(includeInactive).FirstOrDefault();
}
