using System.Numerics;
using Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Desktop;

/// <summary>
/// Draws interface draw lists (reference-canvas units, origin top left) into the game view:
/// rounded rectangles, sprites drawn procedurally by name, and text. Shapes go through a shader
/// that only passes the vertex colour on (raylib's own would multiply it by its white texel, to the
/// same result, at the price of a texture read per pixel); text uses raylib's shader and its atlas.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    const string ShapeVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string ShapeFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    enum Shape { Panel, Circle, Ring, Arrow, Star, Check, Cross }

    readonly TextLayout text;
    readonly Dictionary<string, Shape> shapes = new(StringComparer.Ordinal);
    readonly Vector2[] star = new Vector2[12];
    float scale, offX, offY;
    int viewW, viewH, originX, originY, framebufferH;
    bool clipping;
    float clipX, clipY, clipW, clipH;

    readonly Shader shapeShader;
    bool shapesOn;

    public UiRenderer(FontSet fonts)
    {
        text = new TextLayout(fonts);
        shapeShader = Raylib.LoadShaderFromMemory(ShapeVertex, ShapeFragment);
        if (shapeShader.Id == 0 || shapeShader.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("The interface shader did not compile; see the log above.");
    }

    public void Dispose() => Raylib.UnloadShader(shapeShader);

    /// <summary>Shapes and text need different shaders; switching flushes the batch, so it happens only on a change of kind.</summary>
    void Shapes(bool on)
    {
        if (on == shapesOn) return;
        shapesOn = on;
        if (on) Raylib.BeginShaderMode(shapeShader);
        else Raylib.EndShaderMode();
    }

    /// <summary>
    /// Draws the list over a view of <paramref name="w"/> x <paramref name="h"/> pixels whose top left corner
    /// sits at (<paramref name="x"/>, <paramref name="y"/>) of the current framebuffer, <paramref name="fbH"/>
    /// pixels high; the 2-D transform must already place the view there.
    /// </summary>
    public void Draw(UiDrawList list, int w, int h, int x, int y, int fbH)
    {
        if (list == null || list.Count == 0) return;
        viewW = w; viewH = h;
        originX = x; originY = y; framebufferH = fbH;
        scale = MathF.Min(w / list.CanvasWidth, h / list.CanvasHeight);
        offX = (w - list.CanvasWidth * scale) * 0.5f;
        offY = (h - list.CanvasHeight * scale) * 0.5f;
        text.PixelsPerUnit = scale;
        for (int i = 0; i < list.Count; i++)
        {
            ref var c = ref list[i];
            SetClip(c.clipW >= 0f, c.clipX, c.clipY, c.clipW, c.clipH);
            if (c.color.a <= 0f) continue;
            Shapes(c.kind != UiCmdKind.Text);
            switch (c.kind)
            {
                case UiCmdKind.Rect: DrawRect(ref c); break;
                case UiCmdKind.Sprite: DrawSprite(ref c); break;
                case UiCmdKind.Text: DrawText(ref c); break;
                case UiCmdKind.Gradient: DrawGradient(ref c); break;
            }
        }
        Shapes(false);
        SetClip(false, 0, 0, 0, 0);
    }

    void SetClip(bool on, float x, float y, float w, float h)
    {
        if (on == clipping && (!on || (x == clipX && y == clipY && w == clipW && h == clipH))) return;
        Rlgl.DrawRenderBatchActive();
        if (clipping) Rlgl.DisableScissorTest();
        clipping = on;
        clipX = x; clipY = y; clipW = w; clipH = h;
        if (!on) return;
        int px = (int)MathF.Floor(offX + x * scale), py = (int)MathF.Floor(offY + y * scale);
        int pw = (int)MathF.Ceiling(w * scale), ph = (int)MathF.Ceiling(h * scale);
        px = Math.Clamp(px, 0, viewW); py = Math.Clamp(py, 0, viewH);
        pw = Math.Clamp(pw, 0, viewW - px); ph = Math.Clamp(ph, 0, viewH - py);
        // Framebuffer pixels, origin bottom left.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(originX + px, framebufferH - (originY + py + ph), pw, ph);
    }

    /// <summary>Applies the command's rotation about its centre; returns the rectangle in pixels relative to the pushed origin.</summary>
    Rectangle Begin(ref UiDrawCmd c)
    {
        float x = offX + c.x * scale, y = offY + c.y * scale, w = c.w * scale, h = c.h * scale;
        if (c.rotationDeg == 0f) return new Rectangle(x, y, w, h);
        Rlgl.PushMatrix();
        Rlgl.Translatef(x + w * 0.5f, y + h * 0.5f, 0f);
        // Canvas angles turn counter-clockwise on screen, as the interface expects.
        Rlgl.Rotatef(-c.rotationDeg, 0f, 0f, 1f);
        return new Rectangle(-w * 0.5f, -h * 0.5f, w, h);
    }

    static void End(ref UiDrawCmd c)
    {
        if (c.rotationDeg != 0f) Rlgl.PopMatrix();
    }

    void DrawRect(ref UiDrawCmd c)
    {
        var r = Begin(ref c);
        var col = TextLayout.ToRl(c.color);
        // A large opaque panel (the banner, a screen's backdrop) replaces what is under it: drawn without
        // blending, the rasteriser reads none of those pixels back. Small ones stay in the batch.
        bool replace = col.A == 255 && c.rotationDeg == 0f && c.fillMethod == 0 && r.Width * r.Height * LargePanelShare >= viewW * viewH;
        if (replace)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
        }
        Filled(r, c.fill, c.fillMethod, c.cornerRadius * scale, col);
        if (replace)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        End(ref c);
    }

    // A panel counts as large from a sixteenth of the view.
    const float LargePanelShare = 16f;

    void Filled(Rectangle r, float fill, int method, float radius, RlColor col)
    {
        if (method != 0)
        {
            float f = Mathf.Clamp01(fill);
            if (f <= 0f) return;
            switch (method)
            {
                case 1: r.Width *= f; break;
                case 2: r.Y += r.Height * (1f - f); r.Height *= f; break;
                case 3:
                    var centre = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
                    // Radial fill runs clockwise from the top.
                    Raylib.DrawCircleSector(centre, MathF.Min(r.Width, r.Height) * 0.5f, -90f, -90f + 360f * f, 48, col);
                    return;
            }
        }
        Rounded(r, radius, col);
    }

    static void Rounded(Rectangle r, float radius, RlColor col)
    {
        if (r.Width <= 0f || r.Height <= 0f) return;
        float minSide = MathF.Min(r.Width, r.Height);
        if (radius <= 0.5f) { Raylib.DrawRectangleRec(r, col); return; }
        float roundness = MathF.Min(1f, radius * 2f / minSide);
        Raylib.DrawRectangleRounded(r, roundness, 8, col);
    }

    Shape ShapeOf(string name)
    {
        if (string.IsNullOrEmpty(name)) return Shape.Panel;
        if (shapes.TryGetValue(name, out var s)) return s;
        var n = name.ToLowerInvariant();
        s = n.Contains("ring") ? Shape.Ring
          : n.Contains("circle") || n.Contains("round") || n.Contains("dot") || n.Contains("knob") || n.Contains("coin") || n.Contains("joystick") ? Shape.Circle
          : n.Contains("arrow") ? Shape.Arrow
          : n.Contains("star") ? Shape.Star
          : n.Contains("check") || n.Contains("tick") ? Shape.Check
          : n.Contains("close") || n.Contains("cross") ? Shape.Cross
          : Shape.Panel;
        shapes[name] = s;
        return s;
    }

    void DrawSprite(ref UiDrawCmd c)
    {
        var r = Begin(ref c);
        var col = TextLayout.ToRl(c.color);
        var centre = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        float rad = MathF.Min(r.Width, r.Height) * 0.5f;
        switch (ShapeOf(c.sprite))
        {
            case Shape.Circle:
                if (c.fillMethod == 3) Filled(r, c.fill, 3, 0f, col);
                else Raylib.DrawEllipse((int)centre.X, (int)centre.Y, r.Width * 0.5f, r.Height * 0.5f, col);
                break;
            case Shape.Ring:
                float end = c.fillMethod == 3 ? 360f * Mathf.Clamp01(c.fill) : 360f;
                Raylib.DrawRing(centre, rad * 0.78f, rad, -90f, -90f + end, 48, col);
                break;
            case Shape.Arrow:
                // Points up; rotate the command to aim it.
                Raylib.DrawTriangle(new Vector2(centre.X, r.Y), new Vector2(r.X, r.Y + r.Height * 0.55f), new Vector2(r.X + r.Width, r.Y + r.Height * 0.55f), col);
                Raylib.DrawRectangleRec(new Rectangle(centre.X - r.Width * 0.18f, r.Y + r.Height * 0.5f, r.Width * 0.36f, r.Height * 0.5f), col);
                break;
            case Shape.Star:
                for (int k = 0; k < 10; k++)
                {
                    float a = -MathF.PI / 2f - k * MathF.PI / 5f;
                    float rr = (k & 1) == 0 ? rad : rad * 0.45f;
                    star[k + 1] = new Vector2(centre.X + MathF.Cos(a) * rr, centre.Y + MathF.Sin(a) * rr);
                }
                star[0] = centre;
                star[11] = star[1];
                Raylib.DrawTriangleFan(star, 12, col);
                break;
            case Shape.Check:
                float t = MathF.Max(2f, rad * 0.28f);
                Raylib.DrawLineEx(new Vector2(r.X + r.Width * 0.15f, r.Y + r.Height * 0.55f), new Vector2(r.X + r.Width * 0.42f, r.Y + r.Height * 0.8f), t, col);
                Raylib.DrawLineEx(new Vector2(r.X + r.Width * 0.4f, r.Y + r.Height * 0.8f), new Vector2(r.X + r.Width * 0.87f, r.Y + r.Height * 0.22f), t, col);
                break;
            case Shape.Cross:
                float th = MathF.Max(2f, rad * 0.25f);
                Raylib.DrawLineEx(new Vector2(r.X + r.Width * 0.2f, r.Y + r.Height * 0.2f), new Vector2(r.X + r.Width * 0.8f, r.Y + r.Height * 0.8f), th, col);
                Raylib.DrawLineEx(new Vector2(r.X + r.Width * 0.8f, r.Y + r.Height * 0.2f), new Vector2(r.X + r.Width * 0.2f, r.Y + r.Height * 0.8f), th, col);
                break;
            default:
                float radius = c.cornerRadius > 0f ? c.cornerRadius * scale : rad * 0.35f;
                Filled(r, c.fill, c.fillMethod, radius, col);
                break;
        }
        End(ref c);
    }

    const int GradientColumns = 8, GradientMiddleRows = 8, GradientCornerRows = 6;

    /// <summary>Four corner colours, bilinear across the rect: a grid of small quads, rows inset along rounded corners.</summary>
    void DrawGradient(ref UiDrawCmd c)
    {
        var r = Begin(ref c);
        if (r.Width > 0f && r.Height > 0f)
        {
            float radius = MathF.Min(c.cornerRadius * scale, MathF.Min(r.Width, r.Height) * 0.5f);
            int corner = radius > 0.5f ? GradientCornerRows : 0;
            int rows = corner * 2 + GradientMiddleRows;
            Rlgl.CheckRenderBatchLimit(rows * GradientColumns * 4);
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
            Rlgl.Begin(DrawMode.Quads);
            float in0 = GradientInset(0, corner, rows, radius, r.Height, out float y0);
            for (int k = 1; k <= rows; k++)
            {
                float in1 = GradientInset(k, corner, rows, radius, r.Height, out float y1);
                if (y1 > y0) GradientRow(ref c, r, y0, in0, y1, in1);
                y0 = y1; in0 = in1;
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        End(ref c);
    }

    /// <summary>The k-th row edge from the top (y within the rect) and how far a rounded corner insets it there.</summary>
    static float GradientInset(int k, int corner, int rows, float radius, float height, out float y)
    {
        if (corner > 0 && k <= corner)
        {
            float a = k / (float)corner * MathF.PI * 0.5f;
            y = radius * (1f - MathF.Cos(a));
            return radius * (1f - MathF.Sin(a));
        }
        if (corner > 0 && k >= rows - corner)
        {
            float a = (rows - k) / (float)corner * MathF.PI * 0.5f;
            y = height - radius * (1f - MathF.Cos(a));
            return radius * (1f - MathF.Sin(a));
        }
        float top = corner > 0 ? radius : 0f;
        int m = k - corner;
        y = top + (height - 2f * top) * (m / (float)GradientMiddleRows);
        return 0f;
    }

    static void GradientRow(ref UiDrawCmd c, Rectangle r, float y0, float in0, float y1, float in1)
    {
        float v0 = y0 / r.Height, v1 = y1 / r.Height;
        for (int i = 0; i < GradientColumns; i++)
        {
            float f0 = i / (float)GradientColumns, f1 = (i + 1) / (float)GradientColumns;
            float xa0 = in0 + (r.Width - 2f * in0) * f0, xb0 = in0 + (r.Width - 2f * in0) * f1;
            float xa1 = in1 + (r.Width - 2f * in1) * f0, xb1 = in1 + (r.Width - 2f * in1) * f1;
            GradientVertex(ref c, r, xa0, y0, v0);
            GradientVertex(ref c, r, xa1, y1, v1);
            GradientVertex(ref c, r, xb1, y1, v1);
            GradientVertex(ref c, r, xb0, y0, v0);
        }
    }

    static void GradientVertex(ref UiDrawCmd c, Rectangle r, float x, float y, float v)
    {
        float u = x / r.Width;
        var col = TextLayout.ToRl(Bilinear(c.colorTL, c.colorTR, c.colorBL, c.colorBR, u, v));
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Rlgl.Vertex2f(r.X + x, r.Y + y);
    }

    /// <summary>Colour at (u, v) across a rect, u to the right and v downwards, from its corner colours.</summary>
    static Rgba Bilinear(Rgba tl, Rgba tr, Rgba bl, Rgba br, float u, float v)
    {
        var top = Rgba.Lerp(tl, tr, u);
        var bottom = Rgba.Lerp(bl, br, u);
        return Rgba.Lerp(top, bottom, v);
    }

    void DrawText(ref UiDrawCmd c)
    {
        if (string.IsNullOrEmpty(c.text)) return;
        var r = Begin(ref c);
        text.Draw(c.text, r.X, r.Y, r.Width, r.Height, c.fontSize * scale, c.align, c.color);
        End(ref c);
    }
}
