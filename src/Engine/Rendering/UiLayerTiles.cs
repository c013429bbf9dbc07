namespace Engine;

/// <summary>
/// Tiles of a view that an interface draws into: an interface kept in a texture needs laying over
/// the scene only there. Marks are conservative (rotation, text running past its box, outlines).
/// </summary>
public sealed class UiLayerTiles
{
    public const int TileSize = 64;
    bool[] marked = Array.Empty<bool>();
    public int Columns { get; private set; }
    public int Rows { get; private set; }
    int viewW, viewH;

    /// <summary>Clears the marks for a view of <paramref name="w"/> x <paramref name="h"/> pixels.</summary>
    public void Clear(int w, int h)
    {
        viewW = w; viewH = h;
        Columns = (w + TileSize - 1) / TileSize;
        Rows = (h + TileSize - 1) / TileSize;
        if (marked.Length < Columns * Rows) marked = new bool[Columns * Rows];
        else Array.Clear(marked, 0, Columns * Rows);
    }

    public bool IsMarked(int col, int row) => marked[row * Columns + col];

    /// <summary>Marks the tiles the list's visible commands may touch, with the list laid out as a host draws it.</summary>
    public void Mark(UiDrawList list)
    {
        if (list == null || list.Count == 0) return;
        float scale = MathF.Min(viewW / list.CanvasWidth, viewH / list.CanvasHeight);
        float offX = (viewW - list.CanvasWidth * scale) * 0.5f, offY = (viewH - list.CanvasHeight * scale) * 0.5f;
        for (int i = 0; i < list.Count; i++)
        {
            ref var c = ref list[i];
            if (c.color.a <= 0f) continue;
            float x = offX + c.x * scale, y = offY + c.y * scale, w = c.w * scale, h = c.h * scale;
            if (c.rotationDeg != 0f)
            {
                float r = MathF.Sqrt(w * w + h * h) * 0.5f, cx = x + w * 0.5f, cy = y + h * 0.5f;
                x = cx - r; y = cy - r; w = h = 2f * r;
            }
            if (c.kind == UiCmdKind.Text)
            {
                float f = c.fontSize * scale;
                x -= w + f; w += 2f * (w + f); y -= f; h += 2f * f;
            }
            float x0 = x - 2f, y0 = y - 2f, x1 = x + w + 2f, y1 = y + h + 2f;
            if (c.clipW >= 0f)
            {
                x0 = MathF.Max(x0, offX + c.clipX * scale - 1f); y0 = MathF.Max(y0, offY + c.clipY * scale - 1f);
                x1 = MathF.Min(x1, offX + (c.clipX + c.clipW) * scale + 1f); y1 = MathF.Min(y1, offY + (c.clipY + c.clipH) * scale + 1f);
            }
            if (x1 <= 0f || y1 <= 0f || x0 >= viewW || y0 >= viewH || x1 <= x0 || y1 <= y0) continue;
            int c0 = Math.Max(0, (int)(x0 / TileSize)), c1 = Math.Min(Columns - 1, (int)(x1 / TileSize));
            int r0 = Math.Max(0, (int)(y0 / TileSize)), r1 = Math.Min(Rows - 1, (int)(y1 / TileSize));
            for (int r = r0; r <= r1; r++)
                for (int k = c0; k <= c1; k++) marked[r * Columns + k] = true;
        }
    }
}
