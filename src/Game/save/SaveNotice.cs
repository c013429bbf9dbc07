using Engine;

namespace Zelkit;

/// <summary>
/// A banner at the top of the window while the data folder takes no saves. Built only when the
/// save manager found the folder unwritable; it ignores the pointer and never goes away.
/// </summary>
public class SaveNotice : Component
{
    /// <summary>Row of the localized notice text.</summary>
    public const int TextId = 76;
    const string Fallback = "The data folder cannot be written: progress is not saved";

    public Text label;

    /// <summary>Adds the banner to <paramref name="canvas"/> when the folder refused the probe; returns it, or null.</summary>
    public static SaveNotice Build(Canvas canvas)
    {
        if (SaveManager.FolderProblem == null || canvas == null) return null;
        var root = UiBuild.Node((RectTransform)canvas.transform, "SaveNotice", new Vec2(0.5f, 1f), new Vec2(0f, -60f), new Vec2(1000f, 90f));
        var back = root.gameObject.AddComponent<Image>();
        back.color = new Rgba(0.55f, 0.08f, 0.08f, 0.9f);
        back.raycastTarget = false;
        var notice = root.gameObject.AddComponent<SaveNotice>();
        notice.label = UiBuild.Label(root, "Text", new Vec2(0.5f, 0.5f), Vec2.zero, new Vec2(980f, 80f), Fallback, 36, new Rgba(1f, 1f, 1f, 1f));
        return notice;
    }

    protected internal override void Start()
    {
        var t = LanguageManager.GetText(TextId);
        if (label != null && !string.IsNullOrEmpty(t)) label.text = t;
    }
}
