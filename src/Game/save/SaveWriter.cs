/*
 * Turns one save record into XML bytes in a single pass. The whole record is checked first, so a
 * refused one puts no bytes in the buffer; after that each element is emitted in a fixed,
 * hand-written order. Container and value helpers build the tags, and they all end in a few
 * low-level appenders that grow the shared buffer before they store. The buffer, the fill count
 * and the nesting depth are instance state without locking, so one instance serves one write at a
 * time, and its result has to be used before the next write begins.
 */
using System.Globalization;
using System.Text;
using Engine;

namespace Zelkit;

/// <summary>
/// Writes the save record as UTF-8 XML into one reused buffer, the same bytes the XML serializer
/// produces (element order, two-space indentation, empty elements, number and date forms), without
/// garbage. Records it cannot write that way (missing nested records or list items, control
/// characters in a text) are left to the serializer: <see cref="TryWrite"/> then returns false.
/// </summary>
internal sealed class SaveWriter
{
    // room for a fully built world's record, so the first write in play does not grow it
    byte[] buffer = new byte[64 * 1024];
    /// <summary>
    /// The fill count is also the index of the next byte to store. Depth is the nesting level of
    /// the next line, at two spaces per level.
    /// </summary>
    int length, depth;

    /// <summary>The bytes of the last successful write; valid until the next one.</summary>
    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, length);

    /// <summary>
    /// The element list is kept by hand: a field added to the record reaches the output only when a
    /// line for it is added here, at the place where the serializer would put it.
    /// </summary>
    public bool TryWrite(SaveContainer r)
    {
        // Reset before the check, so that a refused record leaves an empty result and not the
        // bytes of the write before it.
        length = 0;
        depth = 0;
        // The code below dereferences nested records and list items without null tests and relies
        // on this check having passed.
        if (!Writable(r)) return false;
        // The root tag is written without a line end, because each child element begins with its
        // own. That is also why the document ends without a trailing newline.
        Raw("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<SaveContainer xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" xmlns:xsd=\"http://www.w3.org/2001/XMLSchema\">"u8);
        depth = 1;
        Text("appVersion"u8, r.appVersion);
        Bool("noads"u8, r.noads);
        Bool("isGdprAccepted"u8, r.isGdprAccepted);
        Bool("listenToGdprEvent"u8, r.listenToGdprEvent);
        Bool("isFirstLaunch"u8, r.isFirstLaunch);

        var s = r.settings;
        Open("settings"u8);
        Bool("isVibrationsOn"u8, s.isVibrationsOn);
        Bool("isSoundsOn"u8, s.isSoundsOn);
        Bool("isStickOn"u8, s.isStickOn);
        Float("timePlayed"u8, s.timePlayed);
        Int("groundPlates"u8, s.groundPlates);
        Float("musicVolume"u8, s.musicVolume);
        Float("effectsVolume"u8, s.effectsVolume);
        Close("settings"u8);

        var p = r.progression;
        Open("progression"u8);
        Int("highScore"u8, p.highScore);
        Int("playerLevel"u8, p.playerLevel);
        Int("playerExp"u8, p.playerExp);
        Int("coins"u8, p.coins);
        Int("woods"u8, p.woods);
        Int("maxCoins"u8, p.maxCoins);
        Int("maxWoods"u8, p.maxWoods);
        Int("level"u8, p.level);
        Int("maxLevel"u8, p.maxLevel);
        Bool("firstBridgeCrossed"u8, p.firstBridgeCrossed);
        Bool("unlockLimitedOffer"u8, p.unlockLimitedOffer);
        Date("lastDateConnection"u8, p.lastDateConnection);
        Date("lastDateGoldenTree"u8, p.lastDateGoldenTree);
        Int("playerForceLevel"u8, p.playerForceLevel);
        Int("playerRangeLevel"u8, p.playerRangeLevel);
        Int("playerPullDropLevel"u8, p.playerPullDropLevel);
        Int("sawmillSpeedLevel"u8, p.sawmillSpeedLevel);
        Int("sawmillStockLevel"u8, p.sawmillStockLevel);
        Int("lumberCountLevel"u8, p.lumberCountLevel);
        Int("lumberStockLevel"u8, p.lumberStockLevel);
        Int("lumberSpeedLevel"u8, p.lumberSpeedLevel);
        Int("lumberForceLevel"u8, p.lumberForceLevel);
        Int("lumberLoadLevel"u8, p.lumberLoadLevel);
        Int("consumablePowerCount"u8, p.consumablePowerCount);
        Bool("haveUnlockConsumablePowerButton"u8, p.haveUnlockConsumablePowerButton);
        Bool("sawmillUnlocked"u8, p.sawmillUnlocked);
        Bool("loggersHouseUnlocked"u8, p.loggersHouseUnlocked);
        Close("progression"u8);

        var d = r.debugInfo;
        Open("debugInfo"u8);
        Colour("characterMainColor"u8, d.characterMainColor);
        Colour("characterEmissionColor"u8, d.characterEmissionColor);
        Colour("groundGrassMainColor"u8, d.groundGrassMainColor);
        Colour("groundGrassEmissionColor"u8, d.groundGrassEmissionColor);
        Colour("groundSandMainColor"u8, d.groundSandMainColor);
        Colour("groundSandEmissionColor"u8, d.groundSandEmissionColor);
        Colour("groundRoadMainColor"u8, d.groundRoadMainColor);
        Colour("groundRoadEmissionColor"u8, d.groundRoadEmissionColor);
        Colour("treeLevelOneMainColor"u8, d.treeLevelOneMainColor);
        Colour("treeLevelOneEmissionColor"u8, d.treeLevelOneEmissionColor);
        Colour("treeLevelTwoMainColor"u8, d.treeLevelTwoMainColor);
        Colour("treeLevelTwoEmissionColor"u8, d.treeLevelTwoEmissionColor);
        Colour("waterMainColor"u8, d.waterMainColor);
        Colour("waterShallowColor"u8, d.waterShallowColor);
        Colour("waterRimColor"u8, d.waterRimColor);
        Bool("disableRimFoamWater"u8, d.disableRimFoamWater);
        Bool("disableUI"u8, d.disableUI);
        Bool("disableResourceRenderer"u8, d.disableResourceRenderer);
        Bool("disableStacksBackRenderer"u8, d.disableStacksBackRenderer);
        Bool("fpsView"u8, d.fpsView);
        Bool("noAds"u8, d.noAds);
        Float("characterScale"u8, d.characterScale);
        Float("treeScale"u8, d.treeScale);
        Float("offsetCameraY"u8, d.offsetCameraY);
        Float("offsetCameraZ"u8, d.offsetCameraZ);
        Bool("disableDynamicResolution"u8, d.disableDynamicResolution);
        Bool("showFrameData"u8, d.showFrameData);
        Bool("customColor"u8, d.customColor);
        Close("debugInfo"u8);

        // An empty list still gets an element, as a self-closing tag, where a null string gets
        // none.
        if (r.buildInfos.Count == 0) Empty("buildInfos"u8);
        else
        {
            Open("buildInfos"u8);
            for (int i = 0; i < r.buildInfos.Count; i++)
            {
                var b = r.buildInfos[i];
                Open("BuildInfo"u8);
                Text("buildName"u8, b.buildName);
                Bool("isUnlock"u8, b.isUnlock);
                Int("price"u8, b.price);
                Int("upgradeLevel"u8, b.upgradeLevel);
                if (b.upgradeLevels.Count == 0) Empty("upgradeLevels"u8);
                else
                {
                    Open("upgradeLevels"u8);
                    // Each item is an element named after the XML type of the list's items, so
                    // levels 2 and 0 give <int>2</int> and <int>0</int> on lines of their own.
                    for (int k = 0; k < b.upgradeLevels.Count; k++) Int("int"u8, b.upgradeLevels[k]);
                    Close("upgradeLevels"u8);
                }
                Close("BuildInfo"u8);
            }
            Close("buildInfos"u8);
        }

        if (r.generatorInfos.Count == 0) Empty("generatorInfos"u8);
        else
        {
            Open("generatorInfos"u8);
            for (int i = 0; i < r.generatorInfos.Count; i++)
            {
                var g = r.generatorInfos[i];
                Open("GeneratorInfo"u8);
                Text("generatorName"u8, g.generatorName);
                Bool("canRewardOffline"u8, g.canRewardOffline);
                Int("count"u8, g.count);
                Int("maxGeneration"u8, g.maxGeneration);
                Float("speedGeneration"u8, g.speedGeneration);
                Close("GeneratorInfo"u8);
            }
            Close("generatorInfos"u8);
        }

        var a = r.inAppPurchaseInfo;
        Open("inAppPurchaseInfo"u8);
        Bool("noAds"u8, a.noAds);
        Bool("goldenAxe"u8, a.goldenAxe);
        Date("lastDateBundle6H"u8, a.lastDateBundle6H);
        Close("inAppPurchaseInfo"u8);

        // Back to the outermost level, so the closing root tag starts at column zero.
        depth = 0;
        Line();
        Raw("</SaveContainer>"u8);
        return true;
    }

    /// <summary>Whether every nested record and list item is there and every text can be written as it stands.</summary>
    static bool Writable(SaveContainer r)
    {
        if (r.settings == null || r.progression == null || r.debugInfo == null || r.inAppPurchaseInfo == null) return false;
        if (r.buildInfos == null || r.generatorInfos == null) return false;
        if (!PlainText(r.appVersion)) return false;
        for (int i = 0; i < r.buildInfos.Count; i++)
        {
            var b = r.buildInfos[i];
            if (b == null || b.upgradeLevels == null || !PlainText(b.buildName)) return false;
        }
        for (int i = 0; i < r.generatorInfos.Count; i++)
        {
            var g = r.generatorInfos[i];
            if (g == null || !PlainText(g.generatorName)) return false;
        }
        return true;
    }

    /// <summary>No control characters (line ends are normalised by the serializer) and no broken surrogate pairs.</summary>
    static bool PlainText(string s)
    {
        // Null passes because the text helper leaves the whole element out.
        if (s == null) return true;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            // Tab, line feed and carriage return lie below the space and are refused too. U+FFFE
            // and U+FFFF are not allowed in XML at all.
            if (c < ' ' || c == '\uFFFE' || c == '\uFFFF') return false;
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1])) return false;
                // Steps over the low half of a valid pair; otherwise the next round would take it
                // for a lone surrogate and refuse the text.
                i++;
            }
            else if (char.IsLowSurrogate(c)) return false;
        }
        return true;
    }

    // Elements ----------------------------------------------------------------------------------

    void Line()
    {
        // Reserves the newline and the indentation together, since the stores below do not check
        // for room. At depth 2 that is 1 + 4 = 5 bytes.
        Ensure(1 + depth * 2);
        buffer[length++] = (byte)'\n';
        for (int i = 0; i < depth * 2; i++) buffer[length++] = (byte)' ';
    }

    /// <summary>
    /// Depth stays as it is, so a value and its end tag can follow on the same line.
    /// </summary>
    void Start(ReadOnlySpan<byte> name)
    {
        Line();
        Byte((byte)'<');
        Raw(name);
        Byte((byte)'>');
    }

    void End(ReadOnlySpan<byte> name)
    {
        Raw("</"u8);
        Raw(name);
        Byte((byte)'>');
    }

    void Open(ReadOnlySpan<byte> name)
    {
        Start(name);
        depth++;
    }

    void Close(ReadOnlySpan<byte> name)
    {
        // Lowered before the new line is begun, so the end tag lines up with its start tag.
        depth--;
        Line();
        End(name);
    }

    void Empty(ReadOnlySpan<byte> name)
    {
        Line();
        Byte((byte)'<');
        Raw(name);
        Raw(" />"u8);
    }

    /// <summary>
    /// Null writes nothing and an empty string writes a self-closing tag, which keeps the two apart
    /// in the output. Quotes need no escape in element content.
    /// </summary>
    void Text(ReadOnlySpan<byte> name, string value)
    {
        if (value == null) return;
        if (value.Length == 0) { Empty(name); return; }
        Start(name);
        for (int i = 0; i < value.Length; i++)
        {
            char c = value[i];
            switch (c)
            {
                case '<': Raw("&lt;"u8); break;
                case '>': Raw("&gt;"u8); break;
                case '&': Raw("&amp;"u8); break;
                default:
                    if (c < 0x80) { Byte((byte)c); break; }
                    // Counts UTF-16 units: a surrogate pair must be encoded in one call to become
                    // one four-byte character. The earlier text check guarantees that the second
                    // unit exists.
                    int n = char.IsHighSurrogate(c) ? 2 : 1;
                    // An upper bound: a single unit takes at most three bytes in UTF-8 and a pair
                    // takes four. For "é" four bytes are reserved and two are used.
                    Ensure(4 * n);
                    length += Encoding.UTF8.GetBytes(value.AsSpan(i, n), buffer.AsSpan(length));
                    i += n - 1;
                    break;
            }
        }
        End(name);
    }

    void Bool(ReadOnlySpan<byte> name, bool value)
    {
        Start(name);
        Raw(value ? "true"u8 : "false"u8);
        End(name);
    }

    void Int(ReadOnlySpan<byte> name, long value)
    {
        Start(name);
        // The longest value, long.MinValue, takes 20 characters. The result of the formatting call
        // is not looked at, so the room has to be there beforehand.
        Ensure(24);
        value.TryFormat(buffer.AsSpan(length), out int n, default, CultureInfo.InvariantCulture);
        length += n;
        End(name);
    }

    void Float(ReadOnlySpan<byte> name, float value)
    {
        Start(name);
        FloatText(value);
        End(name);
    }

    /// <summary>Seven significant digits, nine when seven do not read back to the same value.</summary>
    void FloatText(float v)
    {
        // Infinities and NaN take their XML Schema spellings. NaN also has to leave here because
        // it never equals itself, which would defeat the read-back test below.
        if (float.IsPositiveInfinity(v)) { Raw("INF"u8); return; }
        if (float.IsNegativeInfinity(v)) { Raw("-INF"u8); return; }
        if (float.IsNaN(v)) { Raw("NaN"u8); return; }
        Ensure(32);
        var dst = buffer.AsSpan(length);
        v.TryFormat(dst, out int n, "G7", CultureInfo.InvariantCulture);
        // 0.1f gives "0.1", which reads back equal and stays. One third gives "0.3333333", which
        // reads back as a different float, so "0.333333343" is written over it from the same
        // start; the fill count moves only afterwards.
        if (float.Parse(dst[..n], NumberStyles.Float, CultureInfo.InvariantCulture) != v)
            v.TryFormat(dst, out n, "G9", CultureInfo.InvariantCulture);
        length += n;
    }

    /// <summary>
    /// A colour is a container with four children, so its channels sit one level deeper than its
    /// name.
    /// </summary>
    void Colour(ReadOnlySpan<byte> name, Rgba c)
    {
        Open(name);
        Float("r"u8, c.r);
        Float("g"u8, c.g);
        Float("b"u8, c.b);
        Float("a"u8, c.a);
        Close(name);
    }

    /// <summary>XML Schema dateTime: fraction without trailing zeros, the offset for local times, "Z" for UTC.</summary>
    void Date(ReadOnlySpan<byte> name, DateTime value)
    {
        Start(name);
        Ensure(40);
        // The F digits drop trailing zeros, and the point as well when nothing is left: half a
        // second gives "10:00:00.5", a whole second "10:00:00". A date of unspecified kind gets no
        // suffix after this.
        value.TryFormat(buffer.AsSpan(length), out int n, "yyyy-MM-ddTHH:mm:ss.FFFFFFF", CultureInfo.InvariantCulture);
        length += n;
        if (value.Kind == DateTimeKind.Utc) Byte((byte)'Z');
        else if (value.Kind == DateTimeKind.Local)
        {
            // The offset in force at the stored date, not today's, so a summer date keeps its
            // summer offset.
            var offset = TimeZoneInfo.Local.GetUtcOffset(value);
            Byte(offset < TimeSpan.Zero ? (byte)'-' : (byte)'+');
            // Hours and minutes of a negative span are both negative and would give wrong digits.
            // With the sign already written, minus 3:30 becomes "-03:30".
            if (offset < TimeSpan.Zero) offset = offset.Negate();
            Two(offset.Hours);
            Byte((byte)':');
            Two(offset.Minutes);
        }
        End(name);
    }

    /// <summary>
    /// Takes 0 to 99 and pads with a zero, so 5 gives "05".
    /// </summary>
    void Two(int v)
    {
        Byte((byte)('0' + v / 10 % 10));
        Byte((byte)('0' + v % 10));
    }

    // Buffer ------------------------------------------------------------------------------------

    void Byte(byte b)
    {
        Ensure(1);
        buffer[length++] = b;
    }

    void Raw(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(buffer.AsSpan(length));
        length += bytes.Length;
    }

    /// <summary>
    /// Growing replaces the array, so a span over the buffer must be taken after this call, never
    /// before. The size at least doubles: with 65,530 of 65,536 bytes used, a request for 10 more
    /// gives 131,072. It never shrinks, so later writes reuse the larger array.
    /// </summary>
    void Ensure(int more)
    {
        if (length + more <= buffer.Length) return;
        Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + more));
    }
}
