/*
 * Canvases register here, and each frame their rectangles are fitted before input is processed and
 * again before drawing. Drawing and hit testing share SortedLayers and LayerStart, then walk each
 * layer's hierarchy recursively with a context carrying matrix, alpha and clip. DrawNode emits
 * commands from back to front, while Raycast tries layers from front to back and HitNode keeps the
 * last graphic hit within one. The lists of layers and ancestors are scratch fields reused between
 * calls, so these passes must not overlap.
 */
using System.Numerics;

namespace Engine;

/// <summary>Something that draws after its element's children (a text field's caret).</summary>
internal interface IUiDrawAfterChildren
{
    /// <summary>
    /// The context is the one the children were drawn with, so the element's own RectMask2D clip
    /// applies here too.
    /// </summary>
    void EmitAfterChildren(UiDrawList list, in UiDrawContext ctx);
}

/// <summary>
/// The interface pass. At the start of each frame it fits the screen canvases to the game view and
/// lets the event system route the fingers; at the end of each frame (after the late updates,
/// end-of-frame sequences and destroys) it rebuilds <see cref="DrawList"/>: layers by canvas sorting
/// order, then hierarchy order (parents before children, earlier siblings first), group alpha
/// applied, inactive objects skipped, masks clipping their children.
/// </summary>
public sealed class UiSystem : EngineSystem
{
    public override int Order => -900;

    public static UiSystem Current => Runtime.Current.GetSystem<UiSystem>();

    /// <summary>The interface of the last finished frame, for the host to draw.</summary>
    public UiDrawList DrawList { get; } = new();

    readonly List<Canvas> canvases = new();
    readonly List<Canvas> layers = new();
    readonly List<Transform> path = new();
    internal readonly List<WorldText> worldTexts = new();
    internal EventSystem eventSystem;

    /// <summary>Active world-space labels, for the host to draw at their world positions.</summary>
    public IReadOnlyList<WorldText> WorldTexts => worldTexts;

    /// <summary>Game-view pixels per draw-list unit.</summary>
    public static float ReferenceScale => Screen.height / CanvasScaler.DefaultReferenceHeight;

    internal void AddCanvas(Canvas c) { if (!canvases.Contains(c)) canvases.Add(c); }
    internal void RemoveCanvas(Canvas c) => canvases.Remove(c);

    protected internal override void BeginFrame()
    {
        // Fitting comes first so that events are routed against rectangles matching the current
        // view.
        FitCanvases();
        var es = EventSystem.current;
        if (es != null) es.Process();
    }

    protected internal override void EndFrame()
    {
        FitCanvases();
        Build();
    }

    void FitCanvases()
    {
        for (int i = 0; i < canvases.Count; i++) canvases[i].UpdateRootRect();
    }

    /// <summary>Screen layers in draw order.</summary>
    List<Canvas> SortedLayers()
    {
        // The returned list is the shared field itself and is overwritten by the next call.
        layers.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c == null || !c.isActiveAndEnabled || c.renderMode == RenderMode.WorldSpace || c.transform is not RectTransform || !c.IsLayer) continue;
            if (c.rootCanvas.renderMode == RenderMode.WorldSpace) continue;
            // Insertion sort: the new canvas moves down past those it should precede. With orders
            // 0 and 5 placed, 2 shifts 5 up one slot and lands between them.
            int j = layers.Count;
            layers.Add(c);
            while (j > 0 && Before(c, layers[j - 1])) { layers[j] = layers[j - 1]; j--; }
            layers[j] = c;
        }
        return layers;
    }

    /// <summary>
    /// Equal sorting orders fall back to seq, which keeps the order of such layers from depending
    /// on their place in the canvas list.
    /// </summary>
    static bool Before(Canvas a, Canvas b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder < b.sortingOrder : a.seq < b.seq;

    internal static Matrix3x2 LocalMatrix(Transform t)
    {
        // Sync must run before localPosition is read, so the matrix uses the rect transform's
        // up-to-date placement.
        if (t is RectTransform rt) rt.Sync();
        var lp = t.localPosition;
        var q = t.localRotation;
        var s = t.localScale;
        // An unrotated element needs no quaternion work: the scales form the diagonal and the
        // position the translation.
        if (q.x == 0f && q.y == 0f && q.z == 0f) return new Matrix3x2(s.x, 0f, 0f, s.y, lp.x, lp.y);
        // The rows are the images of the local x and y axes, with z dropped. A quarter turn
        // counter-clockwise at scale 1 gives (0, 1) and (-1, 0).
        var ax = q * new Vec3(s.x, 0f, 0f);
        var ay = q * new Vec3(0f, s.y, 0f);
        return new Matrix3x2(ax.x, ax.y, ay.x, ay.y, lp.x, lp.y);
    }

    /// <summary>Bounding box of a local rect in the space the matrix maps to.</summary>
    internal static Rect Bounds(Rect r, in Matrix3x2 m)
    {
        // All four corners are needed because rotation or negative scale can make a different
        // corner the extreme one.
        var a = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        var b = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        var c = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        var d = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>Context of a layer's root: its matrix, and for a nested layer what its ancestors pass down.</summary>
    bool LayerStart(Canvas layer, float listScale, out UiDrawContext ctx, bool forHits, out bool blocked)
    {
        ctx = default;
        blocked = false;
        // Converts canvas units to draw-list units: a scale factor of 1 with a list scale of 0.5
        // gives k = 2.
        float k = layer.scaleFactor / listScale;
        ctx.k = k; ctx.height = CanvasScaler.DefaultReferenceHeight; ctx.alpha = 1f;
        ctx.m = Matrix3x2.Identity;
        if (layer.isRootCanvas) return true;
        // A nested layer: replay its ancestors from the root canvas down.
        path.Clear();
        // Collected from the parent upwards and ending with the root canvas, then replayed
        // backwards. The layer itself is left out because DrawNode and HitNode apply its own
        // matrix.
        for (var t = layer.transform.parent; t != null; t = t.parent)
        {
            path.Add(t);
            if (t.gameObject.GetComponent<Canvas>() is Canvas c && c.isRootCanvas) break;
        }
        bool rootSeen = false;
        for (int i = path.Count - 1; i >= 0; i--)
        {
            var t = path[i];
            // An inactive ancestor hides the nested layer as well, so the caller skips it.
            if (!t.gameObject.activeSelf) return false;
            // Numerics uses row vectors, so the local matrix stands on the left and is applied
            // before the parent's.
            ctx.m = rootSeen ? LocalMatrix(t) * ctx.m : LocalMatrix(t);
            rootSeen = true;
            ApplyGroupsAndMasks(t, ref ctx, forHits, ref blocked);
        }
        return true;
    }

    static void ApplyGroupsAndMasks(Transform t, ref UiDrawContext ctx, bool forHits, ref bool blocked)
    {
        var comps = t.gameObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is CanvasGroup g && g.enabled)
            {
                // Alphas multiply down the tree: 0.5 inside 0.5 gives 0.25, but a group ignoring
                // its parents restarts at its own 0.5.
                ctx.alpha = g.ignoreParentGroups ? g.alpha : ctx.alpha * g.alpha;
                if (!g.blocksRaycasts) blocked = true;
            }
            else if (c is RectMask2D mk && mk.enabled && t is RectTransform rt)
            {
                var b = Bounds(rt.rect, ctx.m);
                // Hit tests stay in canvas units with y up. Drawing scales by k and flips y, so a
                // top edge at 1900 with k = 1 and height 1920 becomes y = 20.
                var drawRect = forHits ? b : new Rect(b.x * ctx.k, ctx.height - b.yMax * ctx.k, b.width * ctx.k, b.height * ctx.k);
                ctx.clip = ctx.hasClip ? Rect.Intersect(ctx.clip, drawRect) : drawRect;
                ctx.hasClip = true;
            }
        }
    }

    // Drawing ---------------------------------------------------------------------------------

    void Build()
    {
        var list = DrawList;
        list.Clear();
        float listScale = ReferenceScale;
        list.PixelsPerUnit = listScale;
        list.CanvasHeight = CanvasScaler.DefaultReferenceHeight;
        list.CanvasWidth = Screen.width / listScale;
        var ls = SortedLayers();
        for (int i = 0; i < ls.Count; i++)
        {
            var layer = ls[i];
            if (!LayerStart(layer, listScale, out var ctx, false, out _)) continue;
            if (ctx.alpha <= 0f) continue;
            DrawNode(layer.transform, ctx, true, list);
        }
    }

    static void DrawNode(Transform t, in UiDrawContext parent, bool layerRoot, UiDrawList list)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        var comps = go.components;
        // Skipping these here prevents drawing them twice. The layer root is exempt, since it is
        // the very canvas being drawn.
        if (!layerRoot)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas nc && nc.enabled && nc.overrideSorting) return;   // drawn as its own layer

        var ctx = parent;
        // A root layer starts from identity and needs no multiplication; a nested one starts from
        // its ancestors' matrix.
        ctx.m = layerRoot && parent.m.IsIdentity ? LocalMatrix(t) : LocalMatrix(t) * parent.m;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup g && g.enabled) ctx.alpha = g.ignoreParentGroups ? g.alpha : ctx.alpha * g.alpha;
        // Ends the whole branch, children included, before anything is emitted.
        if (ctx.alpha <= 0f) return;

        bool hasAfter = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Graphic gr && gr.enabled && !c.destroyed)
            {
                // Hides only the mask's own graphic; the children are still drawn below.
                if (go.GetComponent<Mask>() is Mask mk && mk.enabled && !mk.showMaskGraphic) continue;
                gr.Emit(list, ctx);
            }
            if (c is IUiDrawAfterChildren) hasAfter = true;
        }
        // Applied after the element's own graphics, so its mask clips its children but not itself.
        // The context is a local copy, so siblings keep the parent's clip.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is RectMask2D mk && mk.enabled && t is RectTransform rt)
            {
                var b = Bounds(rt.rect, ctx.m);
                var r = new Rect(b.x * ctx.k, ctx.height - b.yMax * ctx.k, b.width * ctx.k, b.height * ctx.k);
                ctx.clip = ctx.hasClip ? Rect.Intersect(ctx.clip, r) : r;
                ctx.hasClip = true;
            }
        }
        var ch = t.children;
        for (int i = 0; i < ch.Count; i++) DrawNode(ch[i], ctx, false, list);
        if (hasAfter)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IUiDrawAfterChildren a && comps[i].enabled) a.EmitAfterChildren(list, ctx);
    }

    // Pointer hits ------------------------------------------------------------------------------

    /// <summary>The top-most pointer target under a game-view pixel (origin bottom left), or null.</summary>
    public GameObject Raycast(Vec2 pixel)
    {
        // Fits again because a caller may ask between the frame's own fits, after the view or a
        // canvas has changed.
        FitCanvases();
        float listScale = ReferenceScale;
        var ls = SortedLayers();
        for (int i = ls.Count - 1; i >= 0; i--)
        {
            var layer = ls[i];
            // A nested layer is passed over when an ancestor's group lets the pointer through, and
            // the search continues with the layer beneath.
            if (!LayerStart(layer, listScale, out var ctx, true, out bool blocked) || blocked) continue;
            float s = layer.scaleFactor;
            // Pixels divided by the scale factor give canvas units: (540, 960) at 0.5 becomes
            // (1080, 1920).
            var p = new Vector2(pixel.x / s, pixel.y / s);
            Graphic hit = null;
            HitNode(layer.transform, ctx, true, p, ref hit);
            if (hit != null) return hit.gameObject;
        }
        return null;
    }

    /// <summary>
    /// Visits nodes in drawing order and overwrites the hit each time, so the survivor is the one
    /// drawn last, on top. Alpha is not consulted, so a transparent graphic can still be hit.
    /// </summary>
    static void HitNode(Transform t, in UiDrawContext parent, bool layerRoot, Vector2 p, ref Graphic hit)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        var comps = go.components;
        var ctx = parent;
        ctx.m = layerRoot && parent.m.IsIdentity ? LocalMatrix(t) : LocalMatrix(t) * parent.m;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!layerRoot && c is Canvas nc && nc.enabled && nc.overrideSorting) return;
            // Removes the element and its whole branch from hit testing.
            if (c is CanvasGroup g && g.enabled && !g.blocksRaycasts) return;
        }
        bool inverted = false;
        Matrix3x2 inv = default;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic gr && gr.enabled && gr.raycastTarget && !gr.destroyed)
            {
                // Inverted only when a raycast target needs it, and once per node. A matrix
                // without an inverse, such as one with zero scale, ends the branch.
                if (!inverted) { if (!Matrix3x2.Invert(ctx.m, out inv)) return; inverted = true; }
                var lp = Vector2.Transform(p, inv);
                if (gr.HitLocal(new Vec2(lp.X, lp.Y))) hit = gr;
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is RectMask2D mk && mk.enabled && t is RectTransform rt)
            {
                // A point outside the mask cannot hit the children, though the element's own
                // graphics were already tested. The test uses the bounding box, so a rotated mask
                // accepts its enclosing upright rectangle.
                if (!Bounds(rt.rect, ctx.m).Contains(new Vec2(p.X, p.Y))) return;
            }
        }
        var ch = t.children;
        for (int i = 0; i < ch.Count; i++) HitNode(ch[i], ctx, false, p, ref hit);
    }
}
