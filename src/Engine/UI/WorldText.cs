namespace Engine;

/// <summary>
/// A label in the 3-D world (a text mesh). The host draws every active one at its transform's world
/// position, facing the camera when <see cref="faceCamera"/> is set, from <see cref="UiSystem.WorldTexts"/>.
/// Rich-text tags are parsed into <see cref="Runs"/> when the text changes.
/// </summary>
public sealed class WorldText : Component
{
    string value = "";
    bool parsed;
    int parsedLanguage;
    readonly List<TextRun> runs = new();

    public Rgba color = Rgba.white;
    /// <summary>Height of a line in world units.</summary>
    public float fontSize = 1f;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool faceCamera = true;
    /// <summary>A rim drawn around every glyph, so the label reads on any ground; its alpha follows <see cref="color"/>'s.</summary>
    public Rgba outlineColor = new(0f, 0f, 0f, 0f);
    /// <summary>Width of that rim as a share of <see cref="fontSize"/>; 0 draws none.</summary>
    public float outlineWidth;
    public bool richText = true;
    public string font;

    public string text
    {
        get => value;
        set
        {
            value ??= "";
            if (string.Equals(this.value, value, StringComparison.Ordinal)) return;
            this.value = value;
            parsed = false;
        }
    }

    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            if (!parsed || parsedLanguage != TextTranslation.Version)
            {
                RichText.Parse(TextTranslation.Shown(value), runs, richText);
                parsed = true;
                parsedLanguage = TextTranslation.Version;
            }
            return runs;
        }
    }

    /// <summary>Where the host anchors the label.</summary>
    public Vec3 worldPosition => transform.position;

    protected internal override void OnEnable() => UiSystem.Current.worldTexts.Add(this);
    protected internal override void OnDisable() { if (Runtime.HasCurrent) UiSystem.Current.worldTexts.Remove(this); }
}
