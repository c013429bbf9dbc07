using System.Globalization;
using System.Reflection;
using System.Xml;
using System.Xml.Linq;
using System.Xml.Serialization;
using Engine;

namespace Zelkit;

/// <summary>
/// Mends the texts of a save file whose whole-number, true/false or date fields the serializer
/// cannot read ("NaN" in a count, an empty level, a date of letters), so that one bad field does
/// not throw the whole record aside: each such field gets a value it can read, with one warning,
/// and the rest of the record stands. Runs only after a read has failed.
/// </summary>
internal static class SaveFieldText
{
    sealed record Field(Type Type, object Default);

    // (parent element, element) -> the field's type and its value in a fresh record
    static Dictionary<(string, string), Field> fields;

    static Dictionary<(string, string), Field> Fields => fields ??= Map();

    static Dictionary<(string, string), Field> Map()
    {
        var map = new Dictionary<(string, string), Field>();
        Add(map, "SaveContainer", new SaveContainer());
        Add(map, "settings", new SaveContainer.Settings());
        Add(map, "progression", new SaveContainer.Progression());
        Add(map, "debugInfo", new SaveContainer.DebugInfo());
        Add(map, "BuildInfo", new SaveContainer.BuildInfo());
        Add(map, "GeneratorInfo", new SaveContainer.GeneratorInfo());
        Add(map, "inAppPurchaseInfo", new SaveContainer.InAppPurchaseInfo());
        map[("upgradeLevels", "int")] = new Field(typeof(int), 0);
        return map;
    }

    static void Add(Dictionary<(string, string), Field> map, string parent, object fresh)
    {
        var type = fresh.GetType();
        foreach (var m in type.GetMembers(BindingFlags.Public | BindingFlags.Instance))
        {
            Type t;
            object value;
            if (m is FieldInfo f && !f.IsInitOnly) { t = f.FieldType; value = f.GetValue(fresh); }
            else if (m is PropertyInfo p && p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0) { t = p.PropertyType; value = p.GetValue(fresh); }
            else continue;
            if (m.GetCustomAttribute<XmlIgnoreAttribute>() != null) continue;
            if (t != typeof(int) && t != typeof(long) && t != typeof(bool) && t != typeof(DateTime)) continue;
            string name = m.GetCustomAttribute<XmlElementAttribute>()?.ElementName;
            map[(parent, string.IsNullOrEmpty(name) ? m.Name : name)] = new Field(t, value);
        }
    }

    /// <summary>The file with every unreadable field mended, or null when none was (the fault lies elsewhere).</summary>
    public static byte[] Mend(byte[] bytes, XmlReaderSettings settings, string source)
    {
        XDocument doc;
        try
        {
            using var ms = new MemoryStream(bytes, false);
            using var xr = XmlReader.Create(ms, settings);
            doc = XDocument.Load(xr);
        }
        catch (XmlException) { return null; }
        if (doc.Root == null || doc.Root.Name.LocalName != "SaveContainer") return null;

        int mended = 0;
        foreach (var e in doc.Root.Descendants())
        {
            if (e.HasElements || e.Parent == null) continue;
            if (!Fields.TryGetValue((e.Parent.Name.LocalName, e.Name.LocalName), out var field)) continue;
            string text = e.Value;
            if (Readable(field.Type, text)) continue;
            string now = Mended(field, text);
            Log.Warning($"The saved {Where(e)} \"{Shorten(text)}\" cannot be read as {Kind(field.Type)}; it is now {now}.");
            e.Value = now;
            mended++;
        }
        if (mended == 0) return null;
        using var outStream = new MemoryStream(bytes.Length + 64);
        using (var xw = XmlWriter.Create(outStream, new XmlWriterSettings { Encoding = new System.Text.UTF8Encoding(false) }))
            doc.Save(xw);
        return outStream.ToArray();
    }

    static bool Readable(Type t, string s)
    {
        try
        {
            if (t == typeof(int)) XmlConvert.ToInt32(s);
            else if (t == typeof(long)) XmlConvert.ToInt64(s);
            else if (t == typeof(bool)) XmlConvert.ToBoolean(s);
            else XmlConvert.ToDateTime(s, XmlDateTimeSerializationMode.RoundtripKind);
            return true;
        }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentException) { return false; }
    }

    /// <summary>
    /// A whole number written as a fraction or beyond the type's range is cut and clamped; anything
    /// else (not a number, infinite, empty) takes the fresh record's value.
    /// </summary>
    static string Mended(Field field, string text)
    {
        var inv = CultureInfo.InvariantCulture;
        if (field.Type == typeof(int) || field.Type == typeof(long))
        {
            bool isInt = field.Type == typeof(int);
            if (double.TryParse(text, NumberStyles.Float, inv, out double d) && double.IsFinite(d))
            {
                double min = isInt ? int.MinValue : long.MinValue, max = isInt ? int.MaxValue : long.MaxValue;
                if (d <= min) return isInt ? int.MinValue.ToString(inv) : long.MinValue.ToString(inv);
                if (d >= max) return isInt ? int.MaxValue.ToString(inv) : long.MaxValue.ToString(inv);
                return ((long)Math.Truncate(d)).ToString(inv);
            }
            return Convert.ToInt64(field.Default, inv).ToString(inv);
        }
        if (field.Type == typeof(bool)) return (bool)field.Default ? "true" : "false";
        return XmlConvert.ToString((DateTime)field.Default, XmlDateTimeSerializationMode.RoundtripKind);
    }

    static string Kind(Type t) => t == typeof(bool) ? "true or false" : t == typeof(DateTime) ? "a date" : "a whole number";

    /// <summary>The field's place as the mending warnings name it: "progression.coins", "buildInfos[2].price".</summary>
    static string Where(XElement e)
    {
        var root = e.Document?.Root;
        var parts = new List<string>();
        for (var x = e; x != null && x != root; x = x.Parent)
        {
            var parent = x.Parent;
            string p = parent?.Name.LocalName;
            if (parent != null && parent != root && (p == "buildInfos" || p == "generatorInfos" || p == "upgradeLevels"))
            {
                int index = 0;
                foreach (var sibling in parent.Elements(x.Name)) { if (sibling == x) break; index++; }
                parts.Add(p + "[" + index.ToString(CultureInfo.InvariantCulture) + "]");
                x = parent;
            }
            else parts.Add(x.Name.LocalName);
        }
        parts.Reverse();
        return string.Join(".", parts);
    }

    static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";
}
