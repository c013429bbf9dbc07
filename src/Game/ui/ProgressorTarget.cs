using System;
using System.Globalization;
using Engine;

namespace Zelkit;

/// <summary>Receives the value of a progress driver (the loading bar).</summary>
public abstract class ProgressorTarget : Component
{
    public abstract void SetValue(float value);
}

/// <summary>Shows the value as the fill amount of an image.</summary>
public class ImageProgressorTarget : ProgressorTarget
{
    public Image image;

    protected internal override void Awake()
    {
        if (image == null) image = GetComponent<Image>();
    }

    public override void SetValue(float value)
    {
        if (image != null) image.fillAmount = value;
    }
}

/// <summary>Shows prefix + round(multiplier × value) + suffix; the text is rebuilt only when the number changes.</summary>
public class TextProgressorTarget : ProgressorTarget
{
    public string prefix = "";
    public string suffix = "";
    public Text textLabel;
    public float multiplier = 1f;

    long shownNumber = long.MinValue;
    char[] chars;

    public override void SetValue(float value)
    {
        if (textLabel == null) return;
        long n = (long)Math.Round((double)(multiplier * value), MidpointRounding.ToEven);
        if (n == shownNumber) return;
        shownNumber = n;
        string pre = prefix ?? "", post = suffix ?? "";
        int room = pre.Length + 20 + post.Length;
        if (chars == null || chars.Length < room) chars = new char[room];
        var span = chars.AsSpan();
        pre.AsSpan().CopyTo(span);
        n.TryFormat(span[pre.Length..], out int k, default, CultureInfo.InvariantCulture);
        post.AsSpan().CopyTo(span[(pre.Length + k)..]);
        textLabel.text = TextCache.Get(span[..(pre.Length + k + post.Length)]);
    }
}
