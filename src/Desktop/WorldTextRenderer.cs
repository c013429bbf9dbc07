using System.Numerics;
using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// Draws the active world labels over the 3-D scene: each projected through the main camera, far
/// ones first, with the interface's fonts and rich-text runs. Labels behind the camera, fully
/// transparent, too small to read or wholly off the view are skipped.
/// </summary>
public sealed class WorldTextRenderer
{
    const float MinPixelHeight = 2f;

    struct Entry
    {
        public WorldText label;
        public WorldTextPlacement place;
    }

    readonly TextLayout text;
    Entry[] entries = new Entry[16];
    int count;

    public WorldTextRenderer(FontSet fonts) { text = new TextLayout(fonts); }

    public int DrawnLastFrame => count;

    /// <summary>Draws into the current target of <paramref name="w"/> x <paramref name="h"/> pixels (the game view).</summary>
    public void Draw(UiSystem ui, Camera cam, int w, int h)
    {
        count = 0;
        if (ui == null || cam == null) return;
        var labels = ui.WorldTexts;
        for (int i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            if (label == null || !(label.color.a > 0f) || label.text.Length == 0) continue;
            if ((cam.cullingMask & (1 << (label.gameObject.layer & 31))) == 0) continue;
            if (!WorldTextPlacement.TryPlace(cam, label, out var place)) continue;
            float px = place.PixelHeight(label.fontSize);
            if (!(px >= MinPixelHeight)) continue;
            // A generous box around the anchor: long labels still reach the view from beyond its edge.
            float reach = px * (4f + label.text.Length);
            if (place.origin.x < -reach || place.origin.y < -reach || place.origin.x > w + reach || place.origin.y > h + reach) continue;
            Insert(label, place);
        }
        for (int i = 0; i < count; i++) DrawOne(ref entries[i]);
    }

    /// <summary>Keeps entries sorted far to near.</summary>
    void Insert(WorldText label, in WorldTextPlacement place)
    {
        if (count == entries.Length) Array.Resize(ref entries, count * 2);
        int j = count++;
        while (j > 0 && entries[j - 1].place.depth < place.depth) { entries[j] = entries[j - 1]; j--; }
        entries[j] = new Entry { label = label, place = place };
    }

    void DrawOne(ref Entry e)
    {
        var p = e.place;
        var label = e.label;
        // Label space (world units, y down) to view pixels.
        var m = new Matrix4x4(
            p.axisX.x, p.axisX.y, 0f, 0f,
            p.axisY.x, p.axisY.y, 0f, 0f,
            0f, 0f, 1f, 0f,
            p.origin.x, p.origin.y, 0f, 1f);
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(m));
        text.PixelsPerUnit = 1f;
        float rim = label.outlineWidth * label.fontSize;
        var rimColor = label.outlineColor;
        rimColor.a *= label.color.a;
        if (rim > 0f && rimColor.a > 0f)
        {
            // The rim: the text in the outline colour, shifted round eight compass points.
            for (int k = 0; k < RimDirections.Length; k++)
            {
                var d = RimDirections[k];
                Rlgl.Translatef(d.X * rim, d.Y * rim, 0f);
                text.DrawRuns(label.Runs, label.fontSize, label.alignment, rimColor, plain: true);
                Rlgl.Translatef(-d.X * rim, -d.Y * rim, 0f);
            }
        }
        text.DrawRuns(label.Runs, label.fontSize, label.alignment, label.color);
        Rlgl.PopMatrix();
    }

    static readonly Vector2[] RimDirections =
    {
        new(1f, 0f), new(-1f, 0f), new(0f, 1f), new(0f, -1f),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    };
}
