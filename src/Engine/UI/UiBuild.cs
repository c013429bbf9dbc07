namespace Engine;

/// <summary>Small helpers for code that lays out interface objects by hand.</summary>
public static class UiBuild
{
    /// <summary>A new interface object under <paramref name="parent"/>.</summary>
    public static RectTransform Node(RectTransform parent, string name) => (RectTransform)new GameObject(name, parent, ui: true).transform;

    /// <summary>A new interface object placed at one anchor point of its parent.</summary>
    public static RectTransform Node(RectTransform parent, string name, Vec2 anchor, Vec2 pos, Vec2 size)
        => Place(Node(parent, name), anchor, pos, size);

    /// <summary>Fills the parent's rectangle.</summary>
    public static void Stretch(RectTransform rt)
    {
        rt.anchorMin = Vec2.zero;
        rt.anchorMax = Vec2.one;
        rt.pivot = new Vec2(0.5f, 0.5f);
        rt.anchoredPosition = Vec2.zero;
        rt.sizeDelta = Vec2.zero;
    }

    /// <summary>Centres a rectangle of <paramref name="size"/> at <paramref name="pos"/> from one anchor point.</summary>
    public static RectTransform Place(RectTransform rt, Vec2 anchor, Vec2 pos, Vec2 size)
    {
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.pivot = new Vec2(0.5f, 0.5f);
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return rt;
    }

    public static RectTransform Place(GameObject go, Vec2 anchor, Vec2 pos, Vec2 size) => Place((RectTransform)go.transform, anchor, pos, size);

    /// <summary>A one-line label that ignores the pointer.</summary>
    public static Text Label(RectTransform parent, string name, Vec2 anchor, Vec2 pos, Vec2 size, string text, int fontSize, Rgba color,
        TextAnchor align = TextAnchor.MiddleCenter, bool overflow = true)
    {
        var t = Node(parent, name, anchor, pos, size).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = align;
        if (overflow) t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.raycastTarget = false;
        return t;
    }
}
