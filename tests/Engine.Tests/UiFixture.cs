using Engine;

namespace Engine.Tests;

/// <summary>A headless engine with a 1080 x 1920 game view (one pixel per canvas unit), a canvas and an event system.</summary>
sealed class UiFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly Canvas Canvas;
    public readonly EventSystem Events;
    public RectTransform Root => Canvas.rectTransform;

    public UiFixture(int width = 1080, int height = 1920)
    {
        Host = new HeadlessHost();
        Screen.SetSize(width, height);
        Events = new GameObject("EventSystem").AddComponent<EventSystem>();
        Canvas = NewCanvas("Canvas", 0);
    }

    public Canvas NewCanvas(string name, int order)
    {
        var c = new GameObject(name, null, ui: true).AddComponent<Canvas>();
        c.sortingOrder = order;
        return c;
    }

    /// <summary>A centre-anchored box at a canvas-space centre (origin bottom left).</summary>
    public RectTransform Box(string name, Transform parent, float cx, float cy, float w, float h)
    {
        var rt = (RectTransform)new GameObject(name, parent ?? Root, ui: true).transform;
        rt.sizeDelta = new Vec2(w, h);
        rt.position = new Vec3(cx, cy, 0f);
        return rt;
    }

    public Image ImageBox(string name, Transform parent, float cx, float cy, float w, float h)
        => Box(name, parent, cx, cy, w, h).gameObject.AddComponent<Image>();

    public Button ButtonBox(string name, Transform parent, float cx, float cy, float w, float h)
    {
        var rt = Box(name, parent, cx, cy, w, h);
        rt.gameObject.AddComponent<Image>();
        return rt.gameObject.AddComponent<Button>();
    }

    /// <summary>Canvas units to game-view pixels (origin bottom left).</summary>
    public Vec2 Px(float x, float y) { float s = Canvas.scaleFactor; return new Vec2(x * s, y * s); }

    public void Tap(float x, float y) => Host.Tap(Px(x, y));

    public void Dispose() => Host.Dispose();
}
