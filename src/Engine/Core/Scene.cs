namespace Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded scene: a name, a build index and its root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();
    public string name { get; }
    public int buildIndex { get; }
    public bool isLoaded { get; internal set; }

    internal Scene(string name, int buildIndex) { this.name = name; this.buildIndex = buildIndex; }

    public int rootCount => roots.Count;
    public void GetRootGameObjects(List<GameObject> results) { results.Clear(); results.AddRange(roots); }
    public GameObject[] GetRootGameObjects() => roots.ToArray();

    internal void AddRoot(GameObject g) { if (!roots.Contains(g)) roots.Add(g); }
    internal void RemoveRoot(GameObject g) => roots.Remove(g);

    public override string ToString() => $"Scene {name} ({buildIndex})";
}

/// <summary>A scene the game can load: its name and the code that fills it.</summary>
public sealed class SceneDefinition
{
    public string Name { get; }
    public Action<Scene> Build { get; }
    public SceneDefinition(string name, Action<Scene> build) { Name = name; Build = build; }
}

/// <summary>Progress of a scene load.</summary>
public sealed class AsyncOperation
{
    public bool isDone { get; internal set; }
    public float progress { get; internal set; }
    public bool allowSceneActivation { get; set; } = true;
    internal void Complete() { isDone = true; progress = 1f; }
}
