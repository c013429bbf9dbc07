namespace Engine;

/// <summary>
/// The language labels are shown in: a label keeps the text it was given (what code reads back)
/// and shows what the translator in use makes of it. Without a translator, texts show as given.
/// Changing the translator redoes every label's text on its next layout.
/// </summary>
public static class TextTranslation
{
    static Func<string, string> translator;

    /// <summary>Bumped at every change, so labels know to redo their texts.</summary>
    public static int Version { get; private set; }

    public static bool Active => translator != null;

    /// <summary>Installs <paramref name="translate"/> (null: texts as given).</summary>
    public static void Use(Func<string, string> translate)
    {
        translator = translate;
        Version++;
    }

    /// <summary>What a label given <paramref name="text"/> shows.</summary>
    public static string Shown(string text)
    {
        var t = translator;
        if (t == null || string.IsNullOrEmpty(text)) return text;
        return t(text) ?? text;
    }
}
