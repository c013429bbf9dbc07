/*
 * Draws a RenderWorld through raylib, one camera after another. Render clears the target, loads
 * the camera's matrices and light, and then draws opaque parts, blob shadows, sorted transparent
 * parts and finally particles and trails. Engine meshes are turned into GPU buffers on first use
 * by Upload, which keeps them on the mesh itself and in a tracking list, so that they can be
 * replaced when the mesh changes and freed when it dies. The last colour, emission and unlit
 * values sent to the scene shader are remembered between draws, and SetFrameUniforms must run
 * before drawing to reset them. Merge and DrawMerged offer a second path that draws the same
 * renderers as one mesh for comparison.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Raylib_cs;
using EMesh = Engine.Mesh;
using EMaterial = Engine.Material;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;

namespace Desktop;

/// <summary>
/// Draws the renderers of the running engine with the lit shader, camera by camera. The engine's
/// space is left-handed; the cameras' view matrices mirror z, so indices are uploaded with the
/// winding reversed and the usual back-face culling holds.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>
    /// The GPU side of one engine mesh. The arrays run in parallel with one entry per submesh, and
    /// an empty submesh keeps its slot with uploaded false.
    /// </summary>
    sealed class GpuMesh
    {
        /// <summary>
        /// The engine mesh's version at the last upload; -1 means nothing is uploaded, so Upload
        /// builds it.
        /// </summary>
        public int version = -1;
        public RlMesh[] parts = Array.Empty<RlMesh>();
        public bool[] uploaded = Array.Empty<bool>();
        // Made when a part is first drawn as water.
        public WaterSplit[] water;
    }

    /// <summary>A water shader variant and where its uniforms are.</summary>
    struct WaterProgram
    {
        public Shader shader;
        public RlMaterial material;
        /// <summary>
        /// A uniform that a variant does not use gets location -1, and setting it then has no
        /// effect, so the variants can share the same code.
        /// </summary>
        public int deep, shallow, rim, rimSize, foam, beach, shoreScale, time, lightDir, lightColor, ambient, camPos, fogColor, fog;
    }

    /// <summary>
    /// One part put off by DrawAll until the opaque ones are done, with what its later draw needs.
    /// </summary>
    struct Transparent
    {
        public Renderer renderer;
        public GpuMesh gpu;
        public int part;
        public EMaterial material;
        public Matrix4x4 world;
        /// <summary>
        /// Squared distance from the camera to the centre of the mesh's bounds; only the order
        /// counts, so no root is taken.
        /// </summary>
        public float distance;
        public float alpha;
    }

    /// <summary>
    /// Compares b with a, so the larger distance comes first: 9 is drawn before 4. At equal
    /// distance the lower sortingOrder is drawn first and the higher one ends up on top.
    /// </summary>
    static int FarToNear(Transparent a, Transparent b)
    {
        int c = b.distance.CompareTo(a.distance);
        return c != 0 ? c : a.renderer.sortingOrder.CompareTo(b.renderer.sortingOrder);
    }

    // Sorting a list with a comparer object makes a new delegate every call; one cached delegate on the span does not.
    static readonly Comparison<Transparent> farToNear = FarToNear;

    readonly Shader shader;
    /// <summary>
    /// Shared by all parts but water; their colours go through the shader's uniforms and not
    /// through this material.
    /// </summary>
    RlMaterial rlMaterial;
    readonly int locColor, locEmission, locLightDir, locLightColor, locAmbient, locCamPos, locFogColor, locFog, locUnlit;
    // By water bucket: the coast's work and the fog each left out where they change nothing.
    readonly WaterProgram[] water = new WaterProgram[WaterSplit.Buckets];
    /// <summary>
    /// Set by SetFrameUniforms for the current camera and read by DrawWater, so the water is sorted
    /// from the same point the shader uses.
    /// </summary>
    Vector3 frameCamPos;
    readonly ShadowBatch shadows = new();
    readonly List<Camera> cameras = new();
    readonly List<Transparent> transparent = new(256);
    /// <summary>
    /// The mesh is held weakly so that this list does not keep it alive, but its GPU record is held
    /// strongly, or its buffers could no longer be found once the mesh is collected.
    /// </summary>
    readonly List<(WeakReference<EMesh> mesh, GpuMesh gpu)> tracked = new(1024);
    /// <summary>
    /// Light grey, used where a renderer's material slot is null.
    /// </summary>
    readonly EMaterial fallback = new("Default", new Rgba(0.8f, 0.8f, 0.8f));
    int frame;
    /// <summary>
    /// NaN differs from every value, itself included, so the first comparison after a reset fails
    /// and the uniform is written.
    /// </summary>
    Vector4 lastColor = new(float.NaN), lastEmission = new(float.NaN);
    float lastUnlit = float.NaN;

    public int DrawCallsLastFrame { get; private set; }
    public int TrianglesLastFrame { get; private set; }
    /// <summary>The last frame drew water, whose waves move with time: the picture changes though nothing in the scene did.</summary>
    public bool AnimatedLastFrame { get; private set; }

    /// <summary>
    /// Needs an open window, since raylib can load shaders only with a graphics context.
    /// </summary>
    public SceneRenderer()
    {
        shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        // raylib answers a failed compile with its default shader, so the id is compared with that
        // one as well as with 0.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("The scene shader did not compile; see the log above.");
        locColor = Raylib.GetShaderLocation(shader, "u_color");
        locEmission = Raylib.GetShaderLocation(shader, "u_emission");
        locLightDir = Raylib.GetShaderLocation(shader, "u_lightDir");
        locLightColor = Raylib.GetShaderLocation(shader, "u_lightColor");
        locAmbient = Raylib.GetShaderLocation(shader, "u_ambient");
        locCamPos = Raylib.GetShaderLocation(shader, "u_camPos");
        locFogColor = Raylib.GetShaderLocation(shader, "u_fogColor");
        locFog = Raylib.GetShaderLocation(shader, "u_fog");
        locUnlit = Raylib.GetShaderLocation(shader, "u_unlit");
        rlMaterial = Raylib.LoadMaterialDefault();
        rlMaterial.Shader = shader;

        for (int k = 0; k < WaterSplit.Buckets; k++)
        {
            // A set bit leaves work out: bucket 0 has both the coast and the fog, and a bucket
            // with both bits set has neither. DrawWater relies on bucket 0 being the full version.
            var ws = Raylib.LoadShaderFromMemory(WaterShader.Vertex, WaterShader.Fragment((k & WaterSplit.OpenBit) == 0, (k & WaterSplit.FogFreeBit) == 0));
            if (ws.Id == 0 || ws.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("The water shader did not compile; see the log above.");
            // Taken by reference, because a plain local would be a copy of the struct and the
            // locations would not reach the array.
            ref var p = ref water[k];
            p.shader = ws;
            p.deep = Raylib.GetShaderLocation(ws, "u_deep");
            p.shallow = Raylib.GetShaderLocation(ws, "u_shallow");
            p.rim = Raylib.GetShaderLocation(ws, "u_rim");
            p.rimSize = Raylib.GetShaderLocation(ws, "u_rimSize");
            p.foam = Raylib.GetShaderLocation(ws, "u_foam");
            p.beach = Raylib.GetShaderLocation(ws, "u_beach");
            p.shoreScale = Raylib.GetShaderLocation(ws, "u_shoreScale");
            p.time = Raylib.GetShaderLocation(ws, "u_time");
            p.lightDir = Raylib.GetShaderLocation(ws, "u_lightDir");
            p.lightColor = Raylib.GetShaderLocation(ws, "u_lightColor");
            p.ambient = Raylib.GetShaderLocation(ws, "u_ambient");
            p.camPos = Raylib.GetShaderLocation(ws, "u_camPos");
            p.fogColor = Raylib.GetShaderLocation(ws, "u_fogColor");
            p.fog = Raylib.GetShaderLocation(ws, "u_fog");
            p.material = Raylib.LoadMaterialDefault();
            p.material.Shader = ws;
        }
    }

    /// <summary>
    /// Renders every camera into the current target of <paramref name="w"/> x <paramref name="h"/> pixels,
    /// leaving out the <paramref name="hiddenBottomRows"/> bottom rows that the interface covers.
    /// </summary>
    public void Render(RenderWorld world, int w, int h, int hiddenBottomRows = 0)
    {
        DrawCallsLastFrame = 0;
        TrianglesLastFrame = 0;
        AnimatedLastFrame = false;
        frame++;
        // Looking through the tracked meshes costs time, so it is done on every 600th call only.
        if (frame % 600 == 0) ReleaseDeadMeshes();
        world.GetCamerasInOrder(cameras);
        // With no camera the target would keep its old picture, so it is cleared to black; the
        // counters stay at zero.
        if (cameras.Count == 0)
        {
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            return;
        }
        float aspect = w / (float)h;
        for (int ci = 0; ci < cameras.Count; ci++)
        {
            var cam = cameras[ci];
            // Cleared whole: a clear cut by the scissor is no longer the rasteriser's fast one.
            Clear(cam);
            if (hiddenBottomRows > 0)
            {
                // The scissor counts rows from the bottom: with h = 720 and 100 hidden rows it
                // starts at row 100 and is 620 high. Max keeps the height from going negative when
                // the interface covers more than the target.
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(0, hiddenBottomRows, w, Math.Max(0, h - hiddenBottomRows));
            }
            var view = cam.ViewMatrixRightHanded;
            var proj = cam.ProjectionMatrixGL(aspect);
            // Vertices still waiting in raylib's batch are drawn with the matrices in force at the
            // flush, so they must go out before these change.
            Rlgl.DrawRenderBatchActive();
            // The engine's matrices multiply row vectors, while raylib expects the transposed
            // layout; DrawMesh gets its world matrices transposed for the same reason.
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            // Done per camera because the position differs, and before any draw because it also
            // resets the remembered material values.
            SetFrameUniforms(world, cam);
            DrawAll(world, cam, view * proj);
            DrawEffects(world, cam);
            // Flushed while the scissor still holds. The scissor is then switched off so that the
            // next camera's clear covers the whole target.
            Rlgl.DrawRenderBatchActive();
            if (hiddenBottomRows > 0) Rlgl.DisableScissorTest();
        }
        // Leaves depth testing off for whatever is drawn over the scene next.
        Rlgl.DisableDepthTest();
    }

    /// <summary>
    /// A flag without a case here clears nothing, so that camera draws over both the picture and
    /// the depth left by the one before.
    /// </summary>
    static void Clear(Camera cam)
    {
        switch (cam.clearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                Raylib.ClearBackground(TextLayout.ToRl(cam.backgroundColor));
                break;
            case CameraClearFlags.Depth:
                Rlgl.DrawRenderBatchActive();
                // ClearScreenBuffers wipes colour and depth together; with colour writes masked
                // only the depth goes, and the earlier camera's picture stays. The batch is
                // flushed first, or the mask would swallow its pending colours.
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
    }

    /// <summary>
    /// Sends what holds for the whole camera pass: sun, ambient, camera position and fog, to the
    /// scene shader and to each water variant.
    /// </summary>
    void SetFrameUniforms(RenderWorld world, Camera cam)
    {
        var sun = world.Sun;
        // Used when there is no sun: the black light colour cancels the diffuse term, and the
        // direction only has to be non-zero for Normalize.
        Vector3 dir = new(0.3f, -0.8f, 0.5f), col = new(0f);
        if (sun != null)
        {
            var d = sun.direction;
            dir = new Vector3(d.x, d.y, d.z);
            col = new Vector3(sun.color.r, sun.color.g, sun.color.b) * sun.intensity;
        }
        // The shader takes the dot product with the normal as the brightness, which holds only for
        // a unit vector.
        dir = Vector3.Normalize(dir);
        var amb = RenderSettings.ambientLight;
        float ai = RenderSettings.ambientIntensity;
        var p = cam.transform.position;
        var fogCol = RenderSettings.fogColor;
        var ambient = new Vector3(amb.r, amb.g, amb.b) * ai;
        var camPos = new Vector3(p.x, p.y, p.z);
        var fogColor = new Vector4(fogCol.r, fogCol.g, fogCol.b, fogCol.a);
        // Start, end and an on/off flag; the scene shader applies fog when the third value is
        // above 0.5.
        var fog = new Vector3(RenderSettings.fogStartDistance, RenderSettings.fogEndDistance, RenderSettings.fog ? 1f : 0f);
        Raylib.SetShaderValue(shader, locLightDir, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locLightColor, col, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locAmbient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locCamPos, camPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locFogColor, fogColor, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, locFog, fog, ShaderUniformDataType.Vec3);
        // Uniforms belong to one shader program, so each variant needs its own copy.
        for (int k = 0; k < water.Length; k++)
        {
            ref var w = ref water[k];
            Raylib.SetShaderValue(w.shader, w.lightDir, dir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(w.shader, w.lightColor, col, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(w.shader, w.ambient, ambient, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(w.shader, w.camPos, camPos, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(w.shader, w.fogColor, fogColor, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(w.shader, w.fog, fog, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(w.shader, w.time, Engine.Time.time, ShaderUniformDataType.Float);
        }
        frameCamPos = camPos;
        // Forgets the remembered values, so the next draw writes all three. DrawMerged relies on
        // this, since it sets the uniforms without recording them.
        lastColor = lastEmission = new Vector4(float.NaN);
        lastUnlit = float.NaN;
    }

    /// <summary>
    /// Opaque parts are drawn at once in world order and transparent ones are collected. Shadows
    /// come between the two, so that they darken the ground but are themselves covered by
    /// see-through parts.
    /// </summary>
    void DrawAll(RenderWorld world, Camera cam, Matrix4x4 viewProj)
    {
        transparent.Clear();
        // Opaque parts replace what is behind them: without blending the rasteriser reads no pixels back.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        var camPos = cam.transform.position;
        for (int i = 0; i < world.RendererCount; i++)
        {
            var r = world.GetRenderer(i);
            if (r.shadowCastingMode == ShadowCastingMode.ShadowsOnly) continue;
            // The mask has one bit per layer: layer 3 tests the value 8. The & 31 keeps the shift
            // within the 32 bits of the mask.
            if ((cam.cullingMask & (1 << (r.gameObject.layer & 31))) == 0) continue;
            var mesh = r.DrawnMesh;
            if (mesh == null || mesh.vertexCount == 0) continue;
            // Comes before the visibility test, so a mesh outside the view is uploaded too and is
            // ready when it comes into sight.
            var gpu = Upload(mesh);
            var m = r.transform.localToWorldMatrix;
            if (!Visible(mesh.bounds, m * viewProj)) continue;
            // A submesh without a material slot is not drawn and a spare material is ignored:
            // three parts with two materials draw parts 0 and 1.
            int parts = Math.Min(gpu.parts.Length, r.materialCount);
            for (int s = 0; s < parts; s++)
            {
                if (!gpu.uploaded[s]) continue;
                var mat = r.GetSharedMaterial(s) ?? fallback;
                // Faded renderers (see-through while hiding the player) blend like transparent ones.
                if (mat.transparent || r.fadeAlpha < 1f)
                {
                    // The centre of the whole mesh is used, so all parts of one renderer share a
                    // distance.
                    var c = mesh.bounds.center;
                    var wc = Vector3.Transform(new Vector3(c.x, c.y, c.z), m);
                    float dist = Vector3.DistanceSquared(wc, new Vector3(camPos.x, camPos.y, camPos.z));
                    transparent.Add(new Transparent { renderer = r, gpu = gpu, part = s, material = mat, world = m, distance = dist, alpha = Math.Clamp(r.fadeAlpha, 0f, 1f) });
                    continue;
                }
                Draw(gpu, s, mesh, mat, m);
            }
        }
        Rlgl.EnableColorBlend();
        DrawShadows(world, cam, viewProj);
        if (transparent.Count == 0) return;
        // The span covers the list's own storage, so it is sorted in place; the list must not grow
        // or shrink meanwhile.
        CollectionsMarshal.AsSpan(transparent).Sort(farToNear);
        // See-through parts write no depth, or a near one could hide another drawn later. The
        // depth test stays on, so opaque parts still cover them.
        Rlgl.DisableDepthMask();
        for (int i = 0; i < transparent.Count; i++)
        {
            var t = transparent[i];
            Draw(t.gpu, t.part, t.renderer.DrawnMesh, t.material, t.world, t.alpha);
        }
        Rlgl.EnableDepthMask();
        // Drops the references to renderers and materials, so the list does not keep them alive
        // until the next frame.
        transparent.Clear();
    }

    /// <summary>Particles as camera-facing squares and trails as camera-facing ribbons, blended over the scene.</summary>
    static void DrawEffects(RenderWorld world, Camera cam)
    {
        if (world.ParticleSystemCount == 0 && world.TrailCount == 0) return;
        Rlgl.DrawRenderBatchActive();
        // Squares and ribbons can end up wound either way as seen from the camera, so culling
        // could drop them.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        var right = cam.transform.right;
        var up = cam.transform.up;
        var camPos = cam.transform.position;
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < world.ParticleSystemCount; i++)
        {
            var ps = world.GetParticleSystem(i);
            if (ps.particleCount == 0) continue;
            if ((cam.cullingMask & (1 << (ps.gameObject.layer & 31))) == 0) continue;
            var pos = ps.Positions; var size = ps.Sizes; var col = ps.Colors;
            // Local positions are moved to world space by the system's transform. Sizes are not
            // scaled by it.
            bool local = !ps.positionsInWorldSpace;
            var m = local ? ps.transform.localToWorldMatrix : Matrix4x4.Identity;
            for (int k = 0; k < pos.Length; k++)
            {
                var p = pos[k];
                if (local)
                {
                    var w = Vector3.Transform(new Vector3(p.x, p.y, p.z), m);
                    p = new Vec3(w.X, w.Y, w.Z);
                }
                // Half the size goes each way along the camera's axes: size 2 gives corners one
                // unit left, right, up and down of the centre.
                float h = size[k] * 0.5f;
                var c = TextLayout.ToRl(col[k]);
                Quad(p - right * h - up * h, p + right * h - up * h, p + right * h + up * h, p - right * h + up * h, c, c);
            }
        }
        for (int i = 0; i < world.TrailCount; i++)
        {
            var t = world.GetTrail(i);
            int n = t.positionCount;
            if (n < 2) continue;
            if ((cam.cullingMask & (1 << (t.gameObject.layer & 31))) == 0) continue;
            // n points give n - 1 segments, each with its own quad; width and colour are read at
            // both ends so they blend along the ribbon.
            for (int k = 0; k + 1 < n; k++)
            {
                Vec3 a = t.GetPosition(k), b = t.GetPosition(k + 1);
                var dir = b - a;
                // The length is squared, so this skips points closer than about 0.00001, which
                // give no usable direction.
                if (dir.sqrMagnitude < 1e-10f) continue;
                // At right angles to both the segment and the line to the camera, which turns the
                // flat side of the ribbon to the viewer.
                var side = Vec3.Cross(dir, camPos - a).normalized;
                float wa = t.GetWidth(k) * 0.5f, wb = t.GetWidth(k + 1) * 0.5f;
                var ca = TextLayout.ToRl(t.GetColor(k));
                var cb = TextLayout.ToRl(t.GetColor(k + 1));
                Quad(a - side * wa, a + side * wa, b + side * wb, b - side * wb, ca, cb);
            }
        }
        Rlgl.End();
        // The triangles must go out before depth writes and culling come back, since the batch is
        // drawn with the states in force at the flush.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Two triangles; corners a, b take colour ca and c, d take cb.</summary>
    static void Quad(Vec3 a, Vec3 b, Vec3 c, Vec3 d, Raylib_cs.Color ca, Raylib_cs.Color cb)
    {
        // Both triangles share the diagonal from a to c, so the corners must be given in order
        // round the quad.
        Vertex(a, ca); Vertex(b, ca); Vertex(c, cb);
        Vertex(a, ca); Vertex(c, cb); Vertex(d, cb);
    }

    /// <summary>
    /// The colour goes first, because rlgl gives each new vertex the colour set last.
    /// </summary>
    static void Vertex(Vec3 p, Raylib_cs.Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(p.x, p.y, p.z);
    }

    /// <summary>Every blob shadow the camera may see, as one mesh in one draw, blended over the ground.</summary>
    void DrawShadows(RenderWorld world, Camera cam, Matrix4x4 viewProj)
    {
        if (world.ShadowCount == 0) return;
        // Fill gets the layer mask and the view-projection matrix and returns how many shadows it
        // wrote; zero leaves the states untouched.
        int n = shadows.Fill(world, cam.cullingMask, viewProj);
        if (n == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        var unit = Vector4.One;
        // White, no emission and fully unlit: the mesh's own vertex colours come through unchanged
        // but for the fog. Each value is recorded, so the next Draw knows what to change back.
        if (unit != lastColor) { Raylib.SetShaderValue(shader, locColor, unit, ShaderUniformDataType.Vec4); lastColor = unit; }
        if (lastEmission != Vector4.Zero) { Raylib.SetShaderValue(shader, locEmission, Vector4.Zero, ShaderUniformDataType.Vec4); lastEmission = Vector4.Zero; }
        if (lastUnlit != 1f) { Raylib.SetShaderValue(shader, locUnlit, 1f, ShaderUniformDataType.Float); lastUnlit = 1f; }
        // Drawn with the identity matrix, so the shadow vertices have to be in world space
        // already.
        Raylib.DrawMesh(shadows.Drawn(n), rlMaterial, Matrix4x4.Identity);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        DrawCallsLastFrame++;
        TrianglesLastFrame += n * ShadowBatch.TrianglesPerShadow;
    }

    /// <summary>
    /// Draws one water part as up to one mesh per bucket, each with the cheapest shader variant
    /// that still gives the right picture.
    /// </summary>
    void DrawWater(GpuMesh gpu, int s, EMesh mesh, EMaterial mat, Matrix4x4 world)
    {
        AnimatedLastFrame = true;
        // Missing colours fall back in turn: deep to the material's colour, shallow to the deep
        // colour and the rim to white.
        var deep = mat.TryGetColor("_WaterColor", out var dc) ? dc : mat.color;
        var shallow = mat.TryGetColor("_WaterShallowColor", out var sc) ? sc : deep;
        var rim = mat.TryGetColor("_RimColor", out var rc) ? rc : Rgba.white;
        float shoreScale = mat.HasProperty("_ShoreScale") ? mat.GetFloat("_ShoreScale") : 12f;
        float rimSize = mat.GetFloat("_RimSize"), foam = mat.GetFloat("_FoamOpacity"), beach = mat.GetFloat("_ShoreOffset");
        var deepV = new Vector4(deep.r, deep.g, deep.b, deep.a);
        var shallowV = new Vector4(shallow.r, shallow.g, shallow.b, shallow.a);
        var rimV = new Vector4(rim.r, rim.g, rim.b, rim.a);
        var part = gpu.parts[s];
        // Null when the part has no indices to sort; it is then drawn whole with the full variant.
        var split = Split(gpu, s, mesh);
        if (split != null)
        {
            // Past the shallow band (8) and past the widest rim plus the foam line's run (2.2) and width (0.18).
            float openFrom = MathF.Max(8f, MathF.Max(rimSize, 0f) + 2.2f + 0.18f);
            // A rim of 3 gives 5.38, so the limit stays at 8; a rim of 7 raises it to 9.38.
            // Sorting is repeated at every draw because it depends on the camera position and the
            // fog.
            split.Sort(world, frameCamPos, RenderSettings.fog, RenderSettings.fogStartDistance, shoreScale, beach, openFrom);
        }
        var transposed = Matrix4x4.Transpose(world);
        for (int k = 0; k < WaterSplit.Buckets; k++)
        {
            if (split == null && k > 0) break;
            var drawn = split != null ? split.Mesh(k) : part;
            // An empty bucket is left before its uniforms are written.
            if (drawn.TriangleCount == 0) continue;
            ref var p = ref water[k];
            // No last values are kept for the water programs, so these are sent for every draw.
            Raylib.SetShaderValue(p.shader, p.deep, deepV, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(p.shader, p.shallow, shallowV, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(p.shader, p.rim, rimV, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(p.shader, p.rimSize, rimSize, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(p.shader, p.foam, foam, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(p.shader, p.beach, beach, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(p.shader, p.shoreScale, shoreScale, ShaderUniformDataType.Float);
            Raylib.DrawMesh(drawn, p.material, transposed);
            DrawCallsLastFrame++;
            TrianglesLastFrame += drawn.TriangleCount;
        }
    }

    /// <summary>The part's water split, made at its first draw as water; none for unindexed parts.</summary>
    static WaterSplit Split(GpuMesh gpu, int s, EMesh mesh)
    {
        // The same limit as in Build: larger meshes are uploaded without indices, and a split
        // needs them.
        if (mesh == null || mesh.vertexCount > ushort.MaxValue) return null;
        // Kept until Unload drops it, so a mesh that is uploaded again gets a new split from its
        // new triangles.
        gpu.water ??= new WaterSplit[gpu.parts.Length];
        return gpu.water[s] ??= new WaterSplit(mesh, mesh.TriangleSpan(s));
    }

    /// <summary>
    /// Draws one part of a mesh. Opaque parts come with alpha 1, and faded ones with the renderer's
    /// fade.
    /// </summary>
    void Draw(GpuMesh gpu, int s, EMesh mesh, EMaterial mat, Matrix4x4 world, float alpha = 1f)
    {
        var part = gpu.parts[s];
        if (mat.shader == "Water")
        {
            DrawWater(gpu, s, mesh, mat, world);
            return;
        }
        Rgba c = mat.color;
        var e = mat.emission;
        // The fade multiplies the material's own alpha: 0.8 at half fade gives 0.4.
        var cv = new Vector4(c.r, c.g, c.b, c.a * alpha);
        var ev = new Vector4(e.r, e.g, e.b, e.a);
        float unlit = mat.shader == "Unlit" ? 1f : 0f;
        // Written only when it differs from the last draw, as neighbouring renderers often share a
        // material; each write must update the remembered value too.
        if (cv != lastColor) { Raylib.SetShaderValue(shader, locColor, cv, ShaderUniformDataType.Vec4); lastColor = cv; }
        if (ev != lastEmission) { Raylib.SetShaderValue(shader, locEmission, ev, ShaderUniformDataType.Vec4); lastEmission = ev; }
        if (unlit != lastUnlit) { Raylib.SetShaderValue(shader, locUnlit, unlit, ShaderUniformDataType.Float); lastUnlit = unlit; }
        Raylib.DrawMesh(part, rlMaterial, Matrix4x4.Transpose(world));
        DrawCallsLastFrame++;
        TrianglesLastFrame += part.TriangleCount;
    }

    // Reference -----------------------------------------------------------------------------------

    /// <summary>Every triangle the renderers would draw, in world space with the material colours baked in, as one mesh.</summary>
    public sealed class MergedMesh : IDisposable
    {
        internal RlMesh mesh;
        internal bool uploaded;
        public int Triangles => mesh.TriangleCount;
        public void Dispose()
        {
            // The flag is cleared afterwards, so a second Dispose does nothing, and an empty merge
            // has nothing to unload.
            if (uploaded) Raylib.UnloadMesh(mesh);
            uploaded = false;
        }
    }

    /// <summary>Merges the world's renderers as they stand (benchmarks compare the renderer with one draw of this).</summary>
    public MergedMesh Merge(RenderWorld world, Func<Renderer, bool> include = null)
    {
        // Three lists in step, one entry per triangle corner. Corners are not shared, so no
        // indices are needed and the 16-bit limit does not apply.
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var col = new List<Raylib_cs.Color>();
        for (int i = 0; i < world.RendererCount; i++)
        {
            var r = world.GetRenderer(i);
            if (r.shadowCastingMode == ShadowCastingMode.ShadowsOnly) continue;
            var mesh = r.DrawnMesh;
            if (mesh == null || mesh.vertexCount == 0) continue;
            if (include != null && !include(r)) continue;
            var m = r.transform.localToWorldMatrix;
            var v = mesh.vertices; var n = mesh.normals; var c = mesh.colors;
            int parts = Math.Min(mesh.subMeshCount, r.materialCount);
            for (int s = 0; s < parts; s++)
            {
                var mat = r.GetSharedMaterial(s) ?? fallback;
                var mc = mat.color;
                var tris = mesh.TriangleSpan(s);
                // Within a triangle the last two corners swap: k = 3, 4, 5 reads the indices at 3,
                // 5, 4.
                for (int k = 0; k < tris.Length; k++)
                {
                    // The view mirrors z: corners in the opposite order, as in the per-mesh upload.
                    int src = tris[k - k % 3 + (k % 3 == 0 ? 0 : 3 - k % 3)];
                    var p = v[src];
                    pos.Add(Vector3.Transform(new Vector3(p.x, p.y, p.z), m));
                    // Normals count only when there is one per vertex; otherwise the corner points
                    // up.
                    var nn = n.Length == v.Length ? n[src] : Vec3.up;
                    nor.Add(Vector3.Normalize(Vector3.TransformNormal(new Vector3(nn.x, nn.y, nn.z), m)));
                    var vc = c != null ? c[src] : Rgba.white;
                    // Vertex and material colours are multiplied here, 0.5 by 0.8 giving 0.4,
                    // because one draw can carry only one colour uniform.
                    col.Add(TextLayout.ToRl(new Rgba(vc.r * mc.r, vc.g * mc.g, vc.b * mc.b, vc.a * mc.a)));
                }
            }
        }
        int count = pos.Count;
        var rm = new RlMesh { VertexCount = count, TriangleCount = count / 3 };
        rm.Vertices = Alloc<float>(count * 3);
        rm.Normals = Alloc<float>(count * 3);
        rm.Colors = Alloc<byte>(count * 4);
        for (int i = 0; i < count; i++)
        {
            rm.Vertices[i * 3] = pos[i].X; rm.Vertices[i * 3 + 1] = pos[i].Y; rm.Vertices[i * 3 + 2] = pos[i].Z;
            rm.Normals[i * 3] = nor[i].X; rm.Normals[i * 3 + 1] = nor[i].Y; rm.Normals[i * 3 + 2] = nor[i].Z;
            rm.Colors[i * 4] = col[i].R; rm.Colors[i * 4 + 1] = col[i].G; rm.Colors[i * 4 + 2] = col[i].B; rm.Colors[i * 4 + 3] = col[i].A;
        }
        var merged = new MergedMesh { mesh = rm };
        // With no corners nothing is uploaded, and DrawMerged then clears the target and draws
        // nothing.
        if (count > 0)
        {
            Raylib.UploadMesh(ref merged.mesh, false);
            merged.uploaded = true;
        }
        return merged;
    }

    /// <summary>Draws the merged mesh through one camera with the scene's shader and light, in one call.</summary>
    public void DrawMerged(MergedMesh merged, RenderWorld world, Camera cam, int w, int h)
    {
        Clear(cam);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(cam.ProjectionMatrixGL(w / (float)h)));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.ViewMatrixRightHanded));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        SetFrameUniforms(world, cam);
        // The material colours are already in the vertices, so the uniforms are neutral: white, no
        // emission, lit.
        Raylib.SetShaderValue(shader, locColor, Vector4.One, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, locEmission, Vector4.Zero, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, locUnlit, 0f, ShaderUniformDataType.Float);
        Rlgl.DisableColorBlend();
        // The vertices were moved to world space by Merge, hence the identity matrix.
        if (merged.uploaded) Raylib.DrawMesh(merged.mesh, rlMaterial, Matrix4x4.Identity);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthTest();
    }

    /// <summary>Whether the renderer passes the camera's layer mask and view frustum, as a frame would test it.</summary>
    public static bool Seen(Renderer r, Camera cam, float aspect)
    {
        if ((cam.cullingMask & (1 << (r.gameObject.layer & 31))) == 0) return false;
        var mesh = r.DrawnMesh;
        if (mesh == null || mesh.vertexCount == 0) return false;
        // Local to world, then view, then projection: the same product DrawAll tests.
        return Visible(mesh.bounds, r.transform.localToWorldMatrix * (cam.ViewMatrixRightHanded * cam.ProjectionMatrixGL(aspect)));
    }

    /// <summary>Whether a local box can be seen through a model-view-projection matrix (row-vector form).</summary>
    static bool Visible(Bounds b, Matrix4x4 mvp)
    {
        // Counts, for each of the six planes, how many of the box's eight corners lie outside it.
        Vec3 mn = b.min, mx = b.max;
        int left = 0, right = 0, below = 0, above = 0, behind = 0, beyond = 0;
        for (int k = 0; k < 8; k++)
        {
            // The three bits of k choose the corner: k = 5 takes the largest x, the smallest y and
            // the largest z.
            var p = new Vector4((k & 1) == 0 ? mn.x : mx.x, (k & 2) == 0 ? mn.y : mx.y, (k & 4) == 0 ? mn.z : mx.z, 1f);
            var q = Vector4.Transform(p, mvp);
            // Compared with W before any division, so corners behind the camera are not flipped to
            // the wrong side. Z runs from -W to W, as in OpenGL.
            if (q.X < -q.W) left++;
            if (q.X > q.W) right++;
            if (q.Y < -q.W) below++;
            if (q.Y > q.W) above++;
            if (q.Z < -q.W) behind++;
            if (q.Z > q.W) beyond++;
        }
        // Hidden only if all eight corners are outside the same plane. A box near a corner of the
        // view may pass without being seen, which costs a draw but loses no picture.
        return left < 8 && right < 8 && below < 8 && above < 8 && behind < 8 && beyond < 8;
    }

    /// <summary>
    /// Returns the mesh's GPU record, building it first if the mesh is new or its version has
    /// changed.
    /// </summary>
    GpuMesh Upload(EMesh mesh)
    {
        if (mesh.rendererCache is not GpuMesh gpu)
        {
            gpu = new GpuMesh();
            mesh.rendererCache = gpu;
            tracked.Add((new WeakReference<EMesh>(mesh), gpu));
        }
        if (gpu.version == mesh.version) return gpu;
        int subs = mesh.subMeshCount;
        // A mesh edited while the game runs (the sea's shore) uploads again into the same part arrays.
        var parts = gpu.parts.Length == subs ? gpu.parts : new RlMesh[subs];
        var uploaded = gpu.uploaded.Length == subs ? gpu.uploaded : new bool[subs];
        // Has to run while the record still holds the old buffers. It also empties the record's
        // arrays, so they are cleared and put back below.
        Unload(gpu);
        Array.Clear(parts);
        Array.Clear(uploaded);
        gpu.parts = parts;
        gpu.uploaded = uploaded;
        for (int s = 0; s < subs; s++)
        {
            var tris = mesh.TriangleSpan(s);
            if (tris.Length == 0) continue;
            gpu.parts[s] = Build(mesh, tris);
            Raylib.UploadMesh(ref gpu.parts[s], false);
            // The vertex data is on the GPU by now, so the CPU copy would only take memory.
            FreeCpu(ref gpu.parts[s]);
            gpu.uploaded[s] = true;
        }
        // Set last: if a step above throws, the version is still -1 from Unload and the next call
        // tries again.
        gpu.version = mesh.version;
        return gpu;
    }

    /// <summary>
    /// Comes from raylib's allocator because raylib frees these arrays itself in UnloadMesh.
    /// </summary>
    static T* Alloc<T>(int count) where T : unmanaged => (T*)Raylib.MemAlloc((uint)(count * sizeof(T)));

    /// <summary>CPU copy in raylib's layout. Meshes above 65535 vertices are expanded to unindexed triangles.</summary>
    internal static RlMesh Build(EMesh mesh, ReadOnlySpan<int> tris)
    {
        var v = mesh.vertices;
        var n = mesh.normals;
        var c = mesh.colors;
        // Indices are 16 bits wide. A mesh of 70000 vertices with 300000 indices is instead
        // written out as 300000 vertices, making 100000 triangles.
        bool indexed = v.Length <= ushort.MaxValue;
        int count = indexed ? v.Length : tris.Length;
        var m = new RlMesh { VertexCount = count, TriangleCount = tris.Length / 3 };
        m.Vertices = Alloc<float>(count * 3);
        m.Normals = Alloc<float>(count * 3);
        // Without colours the array stays null and raylib supplies white for each vertex.
        if (c != null) m.Colors = Alloc<byte>(count * 4);
        for (int i = 0; i < count; i++)
        {
            // Without indices the winding is reversed here: i = 3, 4, 5 takes the corners at 3, 5,
            // 4.
            int src = indexed ? i : tris[i - i % 3 + (i % 3 == 0 ? 0 : 3 - i % 3)];
            var p = v[src];
            m.Vertices[i * 3] = p.x; m.Vertices[i * 3 + 1] = p.y; m.Vertices[i * 3 + 2] = p.z;
            var nn = n.Length == v.Length ? n[src] : Vec3.up;
            m.Normals[i * 3] = nn.x; m.Normals[i * 3 + 1] = nn.y; m.Normals[i * 3 + 2] = nn.z;
            if (c != null)
            {
                var col = TextLayout.ToRl(c[src]);
                m.Colors[i * 4] = col.R; m.Colors[i * 4 + 1] = col.G; m.Colors[i * 4 + 2] = col.B; m.Colors[i * 4 + 3] = col.A;
            }
        }
        if (indexed)
        {
            m.Indices = Alloc<ushort>(tris.Length);
            for (int i = 0; i < tris.Length; i += 3)
            {
                // The view mirrors z, so each triangle's corners go in the opposite order.
                m.Indices[i] = (ushort)tris[i];
                // Corners 0, 1, 2 become 0, 2, 1. The casts lose nothing, as this branch has at
                // most 65535 vertices.
                m.Indices[i + 1] = (ushort)tris[i + 2];
                m.Indices[i + 2] = (ushort)tris[i + 1];
            }
        }
        return m;
    }

    /// <summary>
    /// Each pointer is set to null after freeing, or UnloadMesh would free it a second time.
    /// </summary>
    internal static void FreeCpu(ref RlMesh m)
    {
        if (m.Vertices != null) { Raylib.MemFree(m.Vertices); m.Vertices = null; }
        if (m.Normals != null) { Raylib.MemFree(m.Normals); m.Normals = null; }
        if (m.Colors != null) { Raylib.MemFree(m.Colors); m.Colors = null; }
        // The indices stay: raylib draws indexed only while the mesh still has them on the CPU side.
    }

    /// <summary>
    /// Puts the record back to its state before the first upload, so calling it twice does no harm.
    /// </summary>
    static void Unload(GpuMesh gpu)
    {
        for (int i = 0; i < gpu.parts.Length; i++)
            if (gpu.uploaded[i]) Raylib.UnloadMesh(gpu.parts[i]);
        if (gpu.water != null)
            foreach (var w in gpu.water) w?.Dispose();
        gpu.water = null;
        gpu.parts = Array.Empty<RlMesh>();
        gpu.uploaded = Array.Empty<bool>();
        gpu.version = -1;
    }

    /// <summary>Frees the buffers of meshes the game no longer holds.</summary>
    void ReleaseDeadMeshes()
    {
        // Goes backwards because removal moves the last entry into the gap: that entry has been
        // checked already, and no others shift.
        for (int i = tracked.Count - 1; i >= 0; i--)
        {
            if (tracked[i].mesh.TryGetTarget(out _)) continue;
            Unload(tracked[i].gpu);
            tracked[i] = tracked[^1];
            tracked.RemoveAt(tracked.Count - 1);
        }
    }

    /// <summary>
    /// Must run while the window is open, since freeing buffers and shaders needs the graphics
    /// context.
    /// </summary>
    public void Dispose()
    {
        // The tracking list holds each record Upload made, so this reaches all mesh buffers, water
        // splits included.
        foreach (var (_, gpu) in tracked) Unload(gpu);
        tracked.Clear();
        shadows.Dispose();
        Raylib.UnloadShader(shader);
        for (int k = 0; k < water.Length; k++) Raylib.UnloadShader(water[k].shader);
    }
}
