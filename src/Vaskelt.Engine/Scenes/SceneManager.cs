using Vaskelt.Engine.Logging;

namespace Vaskelt.Engine.Scenes;

/// <summary>
/// Builds a scene step by step. Each yielded value is the progress so far (0..1); the world runs one
/// step per frame, so a long build shows on a progress bar. Objects stay inactive until the last step.
/// </summary>
public delegate IEnumerable<float> SceneBuilder(Scene scene);

public enum LoadSceneMode { Single, Additive }

/// <summary>An asynchronous scene load; the progress reaches 1 when the scene is active.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(Scene scene, IEnumerator<float> steps)
    {
        Scene = scene;
        Steps = steps;
    }

    internal IEnumerator<float> Steps { get; }
    public Scene Scene { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public event Action<SceneLoadOperation>? Completed;
    internal void RaiseCompleted() => Completed?.Invoke(this);
}

/// <summary>Registry of named scenes, the loaded ones and the active one.</summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly Dictionary<string, SceneBuilder> _registry = new(StringComparer.Ordinal);
    private readonly List<Scene> _loaded = [];
    private readonly List<SceneLoadOperation> _loading = [];

    internal SceneManager(World world) => _world = world;

    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    /// <summary>A scene finished loading and its objects woke.</summary>
    public event Action<Scene>? SceneLoaded;
    public Scene? ActiveScene { get; private set; }

    public void Register(string name, SceneBuilder builder) => _registry[name] = builder;

    public void Register(string name, Action<Scene> build) => _registry[name] = scene => BuildAtOnce(scene, build);

    private static IEnumerable<float> BuildAtOnce(Scene scene, Action<Scene> build)
    {
        build(scene);
        yield return 1f;
    }

    public bool IsRegistered(string name) => _registry.ContainsKey(name);

    public Scene? GetSceneByName(string name)
    {
        // A plain loop: a predicate would capture the name, and this is asked every frame.
        foreach (var scene in _loaded)
            if (scene.Name == name) return scene;
        return null;
    }

    public void SetActiveScene(Scene scene)
    {
        if (!_loaded.Contains(scene)) throw new InvalidOperationException($"Scene \"{scene.Name}\" is not loaded.");
        ActiveScene = scene;
    }

    /// <summary>Starts loading; the first build step runs on the next frame.</summary>
    public SceneLoadOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Additive)
    {
        if (!_registry.TryGetValue(name, out var builder))
            throw new ArgumentException($"Scene \"{name}\" is not registered.", nameof(name));
        if (mode == LoadSceneMode.Single)
            foreach (var scene in _loaded.ToArray()) UnloadScene(scene);
        var newScene = new Scene(name, _world);
        var op = new SceneLoadOperation(newScene, builder(newScene).GetEnumerator());
        _loading.Add(op);
        return op;
    }

    /// <summary>Loads a scene to the end within this call (start-up of tests and tools).</summary>
    public Scene LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Additive)
    {
        var op = LoadSceneAsync(name, mode);
        while (!op.IsDone) Advance(op);
        return op.Scene;
    }

    public void UnloadScene(Scene scene)
    {
        if (!_loaded.Remove(scene)) return;
        scene.DestroyAll();
        if (ActiveScene == scene) ActiveScene = _loaded.Count > 0 ? _loaded[0] : null;
        Log.Info($"Scene \"{scene.Name}\" unloaded.");
    }

    /// <summary>Runs one build step of every load in progress.</summary>
    internal void Update()
    {
        for (int i = 0; i < _loading.Count; i++)
        {
            var op = _loading[i];
            Advance(op);
            if (op.IsDone) { _loading.RemoveAt(i); i--; }
        }
    }

    private void Advance(SceneLoadOperation op)
    {
        if (op.IsDone) return;
        bool more = op.Steps.MoveNext();
        if (more)
        {
            // Progress stops short of 1 until activation, as a load bar expects.
            op.Progress = Math.Clamp(op.Steps.Current, op.Progress, 0.9f);
            return;
        }
        op.Steps.Dispose();
        _loaded.Add(op.Scene);
        ActiveScene ??= op.Scene;
        op.Progress = 1f;
        op.IsDone = true;
        op.Scene.MarkLoaded();
        op.RaiseCompleted();
        SceneLoaded?.Invoke(op.Scene);
    }

    public IReadOnlyList<SceneLoadOperation> PendingLoads => _loading;
}
