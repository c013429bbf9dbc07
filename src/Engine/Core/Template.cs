namespace Engine;

/// <summary>
/// A recipe for a hierarchy of scene objects. <see cref="Instantiate(Transform)"/> runs the builder
/// into a fresh root; every component it adds wakes (Awake, OnEnable) once the whole hierarchy exists.
/// </summary>
public sealed class Template
{
    readonly Action<GameObject> build;
    public string Name { get; }

    public Template(string name, Action<GameObject> build)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        this.build = build ?? throw new ArgumentNullException(nameof(build));
    }

    public GameObject Instantiate(Transform parent = null) => Instantiate(parent, null, null);

    public GameObject Instantiate(Transform parent, Vec3? position, Quat? rotation)
    {
        var rt = Runtime.Current;
        rt.BeginBatch();
        GameObject root;
        try
        {
            root = new GameObject(Name, parent);
            if (position.HasValue) root.transform.position = position.Value;
            if (rotation.HasValue) root.transform.rotation = rotation.Value;
            build(root);
        }
        finally { rt.EndBatch(); }
        return root;
    }

    public override string ToString() => $"Template {Name}";
}
