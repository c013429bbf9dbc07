using Engine;
using Zelkit;

/// <summary>The tutorial's path arrows: a flat chevron laid on the ground, pointing along +z.</summary>
public static class TutorialArrows
{
    public static ArrowPathSystem Build()
    {
        var go = new GameObject("ArrowPathSystem");
        var path = go.AddComponent<ArrowPathSystem>();
        path.arrowTemplate = new Template("PathArrow", Chevron);
        return path;
    }

    static void Chevron(GameObject root)
    {
        var mat = Models.Mat("PathArrow", new Rgba(0.24f, 1f, 0.42f, 1f), true);
        var fin = Models.Part(root.transform, "Left", Models.Cube, mat, new Vec3(-0.32f, 0f, 0f), new Vec3(0.28f, 0.04f, 1.1f), new Vec3(0f, 45f, 0f));
        Models.Part(fin.transform.parent, "Right", Models.Cube, mat, new Vec3(0.32f, 0f, 0f), new Vec3(0.28f, 0.04f, 1.1f), new Vec3(0f, -45f, 0f));
        // The renderer the path fades comes first.
        fin.transform.SetAsFirstSibling();
    }
}
