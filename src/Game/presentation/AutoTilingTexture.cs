using Engine;

/// <summary>Makes a stretched object's texture repeat in proportion to its scale, once at creation.</summary>
public class AutoTilingTexture : Component
{
    protected internal override void Awake()
    {
        var r = GetComponent<MeshRenderer>();
        if (r != null)
        {
            var s = transform.localScale;
            r.material.mainTextureScale = new Vec2(s.x, s.y);
        }
        enabled = false;
    }
}
