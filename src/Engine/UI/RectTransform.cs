namespace Engine;

/// <summary>
/// The transform of an interface element: anchors and pivot in the parent's rectangle, an anchored
/// position and a size delta, in reference-canvas units.
/// </summary>
public partial class RectTransform : Transform
{
    public Vec2 anchorMin = new(0.5f, 0.5f);
    public Vec2 anchorMax = new(0.5f, 0.5f);
    public Vec2 pivot = new(0.5f, 0.5f);
    public Vec2 anchoredPosition;
    public Vec2 sizeDelta = new(100f, 100f);
}
