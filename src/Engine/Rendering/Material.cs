namespace Engine;

/// <summary>
/// Surface description shared by reference: a shader name, named colour and float properties and
/// a render queue. Changing a material in place changes every renderer that uses it; a renderer's
/// <see cref="Renderer.material"/> gives it a copy of its own.
/// </summary>
public sealed class Material
{
    public const string MainColor = "_Color";
    public const string EmissionColor = "_EmissionColor";
    public const int OpaqueQueue = 2000;
    public const int TransparentQueue = 3000;

    string[] colorNames = new string[4];
    Rgba[] colorValues = new Rgba[4];
    int colorCount;
    string[] floatNames = new string[4];
    float[] floatValues = new float[4];
    int floatCount;
    readonly HashSet<string> keywords = new(StringComparer.Ordinal);

    public string name;
    /// <summary>Which shading the renderer applies: "Lit" (default), "Unlit" or "Water".</summary>
    public string shader = "Lit";
    /// <summary>Draw order class: below 3000 opaque, from 3000 transparent (blended, drawn far to near).</summary>
    public int renderQueue = OpaqueQueue;
    public Vec2 mainTextureScale = Vec2.one;
    public Vec2 mainTextureOffset = Vec2.zero;

    /// <summary>Counts every change, for renderers that cache derived values.</summary>
    public int version { get; private set; }

    public Material(string name = "Material") : this(name, Rgba.white) { }

    public Material(string name, Rgba color)
    {
        this.name = name ?? "Material";
        SetColor(MainColor, color);
        SetColor(EmissionColor, Rgba.black);
    }

    /// <summary>A copy of <paramref name="source"/> with its own properties.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        name = source.name;
        shader = source.shader;
        renderQueue = source.renderQueue;
        mainTextureScale = source.mainTextureScale;
        mainTextureOffset = source.mainTextureOffset;
        colorNames = (string[])source.colorNames.Clone();
        colorValues = (Rgba[])source.colorValues.Clone();
        colorCount = source.colorCount;
        floatNames = (string[])source.floatNames.Clone();
        floatValues = (float[])source.floatValues.Clone();
        floatCount = source.floatCount;
        foreach (var k in source.keywords) keywords.Add(k);
        mainColorCache = source.mainColorCache;
        emissionCache = source.emissionCache;
    }

    Rgba mainColorCache, emissionCache;

    /// <summary>The main colour ("_Color").</summary>
    public Rgba color { get => mainColorCache; set => SetColor(MainColor, value); }

    /// <summary>The emission colour ("_EmissionColor"); black when none.</summary>
    public Rgba emission => emissionCache;

    public bool transparent
    {
        get => renderQueue >= TransparentQueue;
        set { renderQueue = value ? TransparentQueue : OpaqueQueue; version++; }
    }

    // Index of a named property, added (growing both arrays) when it is new.
    static int Slot<T>(ref string[] names, ref T[] values, ref int count, string property)
    {
        int i = IndexOf(names, count, property);
        if (i >= 0) return i;
        if (count == names.Length)
        {
            Array.Resize(ref names, Math.Max(4, count * 2));
            Array.Resize(ref values, names.Length);
        }
        names[count] = property;
        return count++;
    }

    public bool HasProperty(string property)
        => IndexOf(colorNames, colorCount, property) >= 0 || IndexOf(floatNames, floatCount, property) >= 0;

    public void SetColor(string property, Rgba value)
    {
        ArgumentNullException.ThrowIfNull(property);
        int i = Slot(ref colorNames, ref colorValues, ref colorCount, property);
        colorValues[i] = value;
        if (string.Equals(property, MainColor, StringComparison.Ordinal)) mainColorCache = value;
        else if (string.Equals(property, EmissionColor, StringComparison.Ordinal)) emissionCache = value;
        version++;
    }

    /// <summary>The colour under that name; clear (0, 0, 0, 0) when the material has none.</summary>
    public Rgba GetColor(string property)
    {
        int i = IndexOf(colorNames, colorCount, property);
        return i >= 0 ? colorValues[i] : Rgba.clear;
    }

    public bool TryGetColor(string property, out Rgba value)
    {
        int i = IndexOf(colorNames, colorCount, property);
        value = i >= 0 ? colorValues[i] : Rgba.clear;
        return i >= 0;
    }

    public void SetFloat(string property, float value)
    {
        ArgumentNullException.ThrowIfNull(property);
        int i = Slot(ref floatNames, ref floatValues, ref floatCount, property);
        floatValues[i] = value;
        version++;
    }

    /// <summary>The float under that name; 0 when the material has none.</summary>
    public float GetFloat(string property)
    {
        int i = IndexOf(floatNames, floatCount, property);
        return i >= 0 ? floatValues[i] : 0f;
    }

    public void SetInt(string property, int value) => SetFloat(property, value);
    public int GetInt(string property) => (int)GetFloat(property);

    public void EnableKeyword(string keyword) { if (keywords.Add(keyword)) version++; }
    public void DisableKeyword(string keyword) { if (keywords.Remove(keyword)) version++; }
    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    /// <summary>Copies every property of <paramref name="other"/> onto this material (which stays the same object).</summary>
    public void CopyPropertiesFromMaterial(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        for (int i = 0; i < other.colorCount; i++) SetColor(other.colorNames[i], other.colorValues[i]);
        for (int i = 0; i < other.floatCount; i++) SetFloat(other.floatNames[i], other.floatValues[i]);
        renderQueue = other.renderQueue;
        shader = other.shader;
        version++;
    }

    static int IndexOf(string[] names, int count, string property)
    {
        for (int i = 0; i < count; i++)
            if (ReferenceEquals(names[i], property) || string.Equals(names[i], property, StringComparison.Ordinal)) return i;
        return -1;
    }

    public override string ToString() => $"Material {name} ({shader})";
}
