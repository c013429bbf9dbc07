using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>What changed on screen since the last drawn frame, from the largest change down.</summary>
public enum FrameChangeKind
{
    /// <summary>Nothing a frame would draw differently.</summary>
    None,
    /// <summary>Only interface colours (a blinking label, a fade).</summary>
    InterfaceColour,
    /// <summary>Only what moves for show (the waves of the water, a bobbing marker): the scene itself stood still.</summary>
    Animation,
    /// <summary>Interface shapes, places, texts or fills.</summary>
    Interface,
    /// <summary>The 3-D scene: cameras, lights, renderers, effects or world labels.</summary>
    Scene,
}

/// <summary>
/// Fingerprints of what a host would draw, split into the 3-D scene, the interface's shapes and its
/// colours. Comparing them with the last drawn frame tells a host whether a redraw can wait.
/// Places and turns count to a tenth of a millimetre and a sixty-thousandth: a standing body's
/// ground contact rounds its height a little differently every frame, and that is no change.
/// Reads the running engine only; allocates nothing.
/// </summary>
public sealed class FrameChange
{
    ulong scene, shows, shapes, colours;
    bool any;
    readonly List<Camera> cameras = new();

    /// <summary>Fingerprints of the frame as it stands now.</summary>
    public (ulong scene, ulong shows, ulong shapes, ulong colours) Measure(RenderWorld world, UiSystem ui, IReadOnlyList<UiDrawList> lists, int viewW, int viewH)
    {
        ulong s = Seed, sw = Seed, sh = Seed, c = Seed;
        s = Mix(s, viewW); s = Mix(s, viewH);
        if (world != null) s = Scene(world, s, ref sw);
        if (ui != null) s = Labels(ui, s);
        for (int i = 0; i < lists.Count; i++) Interface(lists[i], ref sh, ref c);
        return (s, sw, sh, c);
    }

    /// <summary>Compares the frame with the last one <see cref="Drawn"/>; the first frame is always a scene change.</summary>
    public FrameChangeKind Compare(in (ulong scene, ulong shows, ulong shapes, ulong colours) now)
    {
        if (!any || now.scene != scene) return FrameChangeKind.Scene;
        if (now.shapes != shapes) return FrameChangeKind.Interface;
        if (now.shows != shows) return FrameChangeKind.Animation;
        return now.colours != colours ? FrameChangeKind.InterfaceColour : FrameChangeKind.None;
    }

    /// <summary>Whether the interface (shapes or colours) differs from the last one <see cref="Drawn"/>, whatever the scene did; the first frame always does.</summary>
    public bool InterfaceChanged(in (ulong scene, ulong shows, ulong shapes, ulong colours) now)
        => !any || now.shapes != shapes || now.colours != colours;

    /// <summary>The frame with these fingerprints is on screen.</summary>
    public void Drawn(in (ulong scene, ulong shows, ulong shapes, ulong colours) now)
    {
        (scene, shows, shapes, colours) = now;
        any = true;
    }

    /// <summary>Forgets the last drawn frame, so the next one counts as changed.</summary>
    public void Reset() => any = false;

    ulong Scene(RenderWorld world, ulong h, ref ulong shows)
    {
        world.GetCamerasInOrder(cameras);
        h = Mix(h, cameras.Count);
        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            h = Place(h, cam.transform.localToWorldMatrix);
            h = Mix(h, cam.fieldOfView); h = Mix(h, cam.nearClipPlane); h = Mix(h, cam.farClipPlane);
            h = Mix(h, cam.orthographic ? 1 : 0); h = Mix(h, cam.orthographicSize);
            h = Mix(h, (int)cam.clearFlags); h = Mix(h, cam.backgroundColor); h = Mix(h, cam.cullingMask);
        }
        var sun = world.Sun;
        if (sun != null)
        {
            h = Place(h, sun.transform.localToWorldMatrix);
            h = Mix(h, sun.color); h = Mix(h, sun.intensity);
        }
        h = Mix(h, world.ambientLight); h = Mix(h, world.ambientIntensity);
        h = Mix(h, world.fog ? 1 : 0); h = Mix(h, world.fogColor); h = Mix(h, world.fogStart); h = Mix(h, world.fogEnd);

        h = Mix(h, world.RendererCount);
        for (int i = 0; i < world.RendererCount; i++)
        {
            var r = world.GetRenderer(i);
            var mesh = r.DrawnMesh;
            h = Mix(h, mesh == null ? 0 : RuntimeHelpers.GetHashCode(mesh));
            if (mesh != null) h = Mix(h, mesh.version);
            // A part that moves only for show (IShowMotion above it) counts apart: it may be redrawn less often.
            if (r.MovesForShow()) shows = Place(shows, r.transform.localToWorldMatrix);
            else h = Place(h, r.transform.localToWorldMatrix);
            h = Mix(h, (int)r.shadowCastingMode); h = Mix(h, r.gameObject.layer); h = Mix(h, r.sortingOrder);
            int n = r.materialCount;
            h = Mix(h, n);
            for (int m = 0; m < n; m++)
            {
                var mat = r.GetSharedMaterial(m);
                if (mat == null) { h = Mix(h, 0); continue; }
                h = Mix(h, RuntimeHelpers.GetHashCode(mat));
                h = Mix(h, mat.color); h = Mix(h, mat.emission); h = Mix(h, mat.renderQueue);
                h = Mix(h, mat.shader);
                if (mat.TryGetColor("_WaterColor", out var water)) h = Mix(h, water);
            }
        }

        h = Mix(h, world.ParticleSystemCount);
        for (int i = 0; i < world.ParticleSystemCount; i++)
        {
            var ps = world.GetParticleSystem(i);
            h = Mix(h, ps.particleCount);
            if (ps.particleCount == 0) continue;
            h = Mix(h, ps.gameObject.layer);
            if (!ps.positionsInWorldSpace) h = Place(h, ps.transform.localToWorldMatrix);
            var pos = ps.Positions; var size = ps.Sizes; var col = ps.Colors;
            for (int k = 0; k < pos.Length; k++) { h = Mix(h, pos[k]); h = Mix(h, size[k]); h = Mix(h, col[k]); }
        }

        h = Mix(h, world.TrailCount);
        for (int i = 0; i < world.TrailCount; i++)
        {
            var t = world.GetTrail(i);
            int n = t.positionCount;
            h = Mix(h, n); h = Mix(h, t.gameObject.layer);
            for (int k = 0; k < n; k++) { h = Mix(h, t.GetPosition(k)); h = Mix(h, t.GetWidth(k)); h = Mix(h, t.GetColor(k)); }
        }
        return h;
    }

    static ulong Labels(UiSystem ui, ulong h)
    {
        var labels = ui.WorldTexts;
        h = Mix(h, labels.Count);
        for (int i = 0; i < labels.Count; i++)
        {
            var l = labels[i];
            if (l == null) continue;
            h = Mix(h, l.text); h = Mix(h, l.color); h = Mix(h, l.fontSize); h = Mix(h, (int)l.alignment);
            h = Mix(h, l.font); h = Mix(h, l.gameObject.layer);
            h = Mix(h, l.outlineColor); h = Mix(h, l.outlineWidth);
            h = Place(h, l.transform.localToWorldMatrix);
        }
        return h;
    }

    static void Interface(UiDrawList list, ref ulong sh, ref ulong c)
    {
        if (list == null) return;
        sh = Mix(sh, list.Count); sh = Mix(sh, list.CanvasWidth); sh = Mix(sh, list.CanvasHeight);
        for (int i = 0; i < list.Count; i++)
        {
            ref var d = ref list[i];
            sh = Mix(sh, (int)d.kind);
            sh = Mix(sh, d.x); sh = Mix(sh, d.y); sh = Mix(sh, d.w); sh = Mix(sh, d.h);
            sh = Mix(sh, d.cornerRadius); sh = Mix(sh, d.sprite);
            sh = Mix(sh, d.fill); sh = Mix(sh, d.fillMethod); sh = Mix(sh, d.fillOrigin); sh = Mix(sh, d.fillClockwise ? 1 : 0);
            sh = Mix(sh, d.sliceL); sh = Mix(sh, d.sliceB); sh = Mix(sh, d.sliceR); sh = Mix(sh, d.sliceT);
            sh = Mix(sh, d.text); sh = Mix(sh, d.font); sh = Mix(sh, d.fontSize); sh = Mix(sh, d.align);
            sh = Mix(sh, (d.bold ? 1 : 0) | (d.italic ? 2 : 0)); sh = Mix(sh, d.rotationDeg);
            sh = Mix(sh, d.clipX); sh = Mix(sh, d.clipY); sh = Mix(sh, d.clipW); sh = Mix(sh, d.clipH);
            c = Mix(c, d.color);
            c = Mix(c, d.colorTL); c = Mix(c, d.colorTR); c = Mix(c, d.colorBL); c = Mix(c, d.colorBR);
        }
    }

    const ulong Seed = 14695981039346656037UL, Prime = 1099511628211UL;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static ulong Mix(ulong h, int v) => (h ^ (uint)v) * Prime ^ (h >> 29);
    static ulong Mix(ulong h, float v) => Mix(h, BitConverter.SingleToInt32Bits(v));
    static ulong Mix(ulong h, Vec3 v) => Mix(Mix(Mix(h, v.x), v.y), v.z);
    static ulong Mix(ulong h, Rgba v) => Mix(Mix(Mix(Mix(h, v.r), v.g), v.b), v.a);

    static ulong Mix(ulong h, string s)
    {
        if (s == null) return Mix(h, -1);
        h = Mix(h, s.Length);
        for (int i = 0; i < s.Length; i++) h = Mix(h, s[i]);
        return h;
    }

    const float TurnSteps = 65536f, MoveSteps = 10000f;
    static ulong Step(ulong h, float v, float steps) => Mix(h, (int)MathF.Round(Math.Clamp(v * steps, -2e9f, 2e9f)));

    static ulong Place(ulong h, in Matrix4x4 m)
    {
        h = Step(h, m.M11, TurnSteps); h = Step(h, m.M12, TurnSteps); h = Step(h, m.M13, TurnSteps);
        h = Step(h, m.M21, TurnSteps); h = Step(h, m.M22, TurnSteps); h = Step(h, m.M23, TurnSteps);
        h = Step(h, m.M31, TurnSteps); h = Step(h, m.M32, TurnSteps); h = Step(h, m.M33, TurnSteps);
        h = Step(h, m.M41, MoveSteps); h = Step(h, m.M42, MoveSteps); return Step(h, m.M43, MoveSteps);
    }

    static ulong Mix(ulong h, in Matrix4x4 m)
    {
        h = Mix(h, m.M11); h = Mix(h, m.M12); h = Mix(h, m.M13); h = Mix(h, m.M14);
        h = Mix(h, m.M21); h = Mix(h, m.M22); h = Mix(h, m.M23); h = Mix(h, m.M24);
        h = Mix(h, m.M31); h = Mix(h, m.M32); h = Mix(h, m.M33); h = Mix(h, m.M34);
        h = Mix(h, m.M41); h = Mix(h, m.M42); h = Mix(h, m.M43); return Mix(h, m.M44);
    }
}

/// <summary>
/// When a host redraws: at once for scene and interface changes, at a low rate for colour-only
/// interface changes, rarely when nothing changes, never while the window cannot be seen (unless forced).
/// Times are seconds on any steady clock.
/// </summary>
public sealed class RedrawPolicy
{
    /// <summary>Shortest gap between redraws that only change interface colours.</summary>
    public double colourInterval = 1.0 / 6.0;
    /// <summary>Shortest gap between redraws of a still scene that animates by itself: the slow waves look smooth at fifteen a second.</summary>
    public double animationInterval = 1.0 / 15.0;
    /// <summary>Longest gap between redraws of a still, visible window.</summary>
    public double stillInterval = 1.0;

    /// <summary>Shortest gap between redraws while the window is in the background (not focused).</summary>
    public double backgroundInterval = 0.1;
    /// <summary>The window lost the focus: at most one redraw every <see cref="backgroundInterval"/>, forced ones too.</summary>
    public bool background;

    double lastDraw = double.NegativeInfinity;

    public bool ShouldDraw(FrameChangeKind change, double now, bool visible, bool forced)
    {
        double since = now - lastDraw;
        if (background && since < backgroundInterval) return false;
        if (forced) return true;
        if (!visible) return false;
        return change switch
        {
            FrameChangeKind.Scene or FrameChangeKind.Interface => true,
            FrameChangeKind.Animation => since >= animationInterval,
            FrameChangeKind.InterfaceColour => since >= colourInterval,
            _ => since >= stillInterval,
        };
    }

    public void Drew(double now) => lastDraw = now;

    /// <summary>The change as it stands on screen: a scene that animates by itself (<paramref name="animated"/>) changes at least by its animation.</summary>
    public static FrameChangeKind WithAnimation(FrameChangeKind change, bool animated)
        => animated && change < FrameChangeKind.Animation ? FrameChangeKind.Animation : change;
}
