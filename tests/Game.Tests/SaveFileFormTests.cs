/*
 * Pins the XML text form of a SaveContainer from both sides: what Save writes, down to the bytes
 * and the text of numbers and dates, and what Load makes of input that is complete, reordered,
 * partly missing or nil. The file tests each work in a TestData of their own and pass the record
 * through its SavePath, so writer and reader meet only in the file. Float text is checked directly
 * on SaveFormat, without a file. A change to the written form fails against the golden file or the
 * literal fragments.
 */
using System.Text;
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

public class SaveFileFormTests
{
    [Fact]
    public void A_fresh_record_is_written_byte_for_byte_as_the_hand_written_file()
    {
        using var data = new TestData();
        // The golden file is read from the test's output folder, so the build has to copy it
        // there.
        var golden = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "golden", "fresh-record.xml"));
        var record = new SaveContainer { appVersion = "1.6.0" };
        Assert.True(record.Save(data.SavePath));
        // Text goes first because a failure then shows a readable difference. The byte comparison
        // after it is the exact one, since different invalid bytes decode to the same replacement
        // character.
        Assert.Equal(Encoding.UTF8.GetString(golden), Encoding.UTF8.GetString(File.ReadAllBytes(data.SavePath)));
        Assert.Equal(golden, File.ReadAllBytes(data.SavePath));
    }

    /// <summary>
    /// Each row must hold in both directions. For 1f / 3f, seven digits give 0.3333333, which
    /// parses to a neighbouring float, so nine digits are expected; 0.1 already reads back and
    /// stays short.
    /// </summary>
    [Theory]
    [InlineData(0.1f, "0.1")]
    [InlineData(1f, "1")]
    [InlineData(-14f, "-14")]
    [InlineData(123.456f, "123.456")]
    [InlineData(1e7f, "1E+07")]
    [InlineData(1.5e-6f, "1.5E-06")]
    [InlineData(12f / 255f, "0.0470588244")]
    [InlineData(1f / 3f, "0.333333343")]
    [InlineData(float.PositiveInfinity, "INF")]
    [InlineData(float.NegativeInfinity, "-INF")]
    [InlineData(float.NaN, "NaN")]
    public void Floats_take_seven_digits_or_nine_when_seven_do_not_read_back(float value, string text)
    {
        Assert.Equal(text, SaveFormat.Float(value));
        // Comparing bits leaves no tolerance: a result one step away from the value fails, and NaN
        // can be compared like the rest.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(SaveFormat.ParseFloat(text)));
    }

    [Fact]
    public void A_written_record_reads_back_with_every_kind_of_value()
    {
        using var data = new TestData();
        // A tick is 100 ns, so 1234500 ticks are 0.12345 s. The text expected below ends in
        // .12345, with the trailing zeros dropped.
        var when = new DateTime(2024, 3, 5, 6, 7, 8, DateTimeKind.Local).AddTicks(1234500);
        var r = new SaveContainer { appVersion = "2.0" };
        r.progression.coins = -5;
        r.progression.playerExp = long.MaxValue;
        r.progression.lastDateConnection = when;
        r.settings.timePlayed = 1f / 3f;
        r.debugInfo.waterRimColor = new Rgba(0.1f, 0.2f, 0.3f, 0.4f);
        r.debugInfo.offsetCameraZ = float.NegativeInfinity;
        r.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "A<&>\"'", isUnlock = true, price = 12, upgradeLevels = { 4, 5 } });
        r.generatorInfos.Add(new SaveContainer.GeneratorInfo { generatorName = "Saw", count = 7, speedGeneration = 2.5f, canRewardOffline = false });
        r.Save(data.SavePath);

        string text = File.ReadAllText(data.SavePath);
        // The offset is taken from this machine's zone at that date, so the test holds in any
        // zone. A custom TimeSpan format prints no sign, hence the sign added by hand.
        var offset = TimeZoneInfo.Local.GetUtcOffset(when);
        string zone = (offset < TimeSpan.Zero ? "-" : "+") + offset.ToString(@"hh\:mm");
        Assert.Contains($"<lastDateConnection>2024-03-05T06:07:08.12345{zone}</lastDateConnection>", text);
        // A default DateTime has no zone kind, so it is written without an offset, unlike the
        // local time above.
        Assert.Contains("<lastDateGoldenTree>0001-01-01T00:00:00</lastDateGoldenTree>", text);
        Assert.Contains("<timePlayed>0.333333343</timePlayed>", text);
        Assert.Contains("<offsetCameraZ>-INF</offsetCameraZ>", text);
        Assert.Contains("<upgradeLevels>\n        <int>4</int>\n        <int>5</int>\n      </upgradeLevels>", text);

        var back = SaveContainer.Load(data.SavePath);
        Assert.Equal(-5, back.progression.coins);
        Assert.Equal(long.MaxValue, back.progression.playerExp);
        Assert.Equal(when, back.progression.lastDateConnection);
        Assert.Equal(DateTimeKind.Local, back.progression.lastDateConnection.Kind);
        Assert.Equal(1f / 3f, back.settings.timePlayed);
        Assert.Equal(new Rgba(0.1f, 0.2f, 0.3f, 0.4f), back.debugInfo.waterRimColor);
        Assert.Equal(float.NegativeInfinity, back.debugInfo.offsetCameraZ);
        var b = Assert.Single(back.buildInfos);
        Assert.Equal("A<&>\"'", b.buildName);
        Assert.Equal(new[] { 4, 5 }, b.upgradeLevels);
        var g = Assert.Single(back.generatorInfos);
        // maxGeneration was not set above, so 100 is the default of a new entry after a trip
        // through the file.
        Assert.Equal(("Saw", 7L, 2.5f, false, 100L), (g.generatorName, g.count, g.speedGeneration, g.canRewardOffline, g.maxGeneration));
    }

    [Fact]
    public void Reading_accepts_a_byte_order_mark_any_element_order_and_unknown_elements()
    {
        using var data = new TestData();
        string xml = "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<SaveContainer>\n" +
                     "  <progression><coins>9</coins><future>1</future><playerLevel>4</playerLevel></progression>\n" +
                     "  <unknownThing><deep>x</deep></unknownThing>\n" +
                     "  <settings><groundPlates>3</groundPlates><timePlayed>2.5</timePlayed><isSoundsOn>false</isSoundsOn></settings>\n" +
                     "  <appVersion>2.0</appVersion>\n" +
                     "  <debugInfo><waterRimColor><a>0.5</a><r>0.25</r></waterRimColor><groundSandMainColor><r>0.5</r></groundSandMainColor></debugInfo>\n" +
                     "</SaveContainer>";
        var bom = new UTF8Encoding(true);
        // GetBytes does not emit the byte order mark; the preamble has to be put in front by hand.
        File.WriteAllBytes(data.SavePath, bom.GetPreamble().Concat(bom.GetBytes(xml)).ToArray());

        var r = SaveContainer.Load(data.SavePath);
        Assert.Equal((9L, 4), (r.progression.coins, r.progression.playerLevel));
        Assert.Equal((3, 2.5f, false, true), (r.settings.groundPlates, r.settings.timePlayed, r.settings.isSoundsOn, r.settings.isVibrationsOn));
        Assert.Equal("2.0", r.appVersion);
        // Only a and r are in the file, in that order. The missing g and b stay at the 1 this
        // field starts with, so channels are matched by name and not by position.
        Assert.Equal(new Rgba(0.25f, 1f, 1f, 0.5f), r.debugInfo.waterRimColor);
        Assert.Equal(Rgba.FromBytes(255, 192, 0, 255), r.debugInfo.characterMainColor);
        // Missing channels keep the field's default (sand 255, 231, 100, 255).
        var sand = Rgba.FromBytes(255, 231, 100, 255);
        Assert.Equal(new Rgba(0.5f, sand.g, sand.b, sand.a), r.debugInfo.groundSandMainColor);
        Assert.NotNull(r.inAppPurchaseInfo);
        Assert.False(r.inAppPurchaseInfo.noAds);
        Assert.Equal(default, r.inAppPurchaseInfo.lastDateBundle6H);
        Assert.Empty(r.buildInfos);
        Assert.Equal(1, r.progression.maxLevel);
    }

    [Fact]
    public void Nil_records_and_items_are_replaced_by_defaults()
    {
        using var data = new TestData();
        File.WriteAllText(data.SavePath, "<SaveContainer xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\"><appVersion>2.0</appVersion>" +
            "<settings xsi:nil=\"true\"/><buildInfos><BuildInfo xsi:nil=\"true\"/><BuildInfo><buildName>X</buildName><upgradeLevels xsi:nil=\"true\"/></BuildInfo></buildInfos></SaveContainer>");
        // The two nil cases differ: a nil settings record becomes a default one, while a nil list
        // item is dropped, so two BuildInfo elements give one entry. A nil upgradeLevels inside a
        // kept item still yields a list, which callers can use without a null check.
        var r = SaveContainer.Load(data.SavePath);
        Assert.True(r.settings.isVibrationsOn);
        var b = Assert.Single(r.buildInfos);
        Assert.Equal("X", b.buildName);
        Assert.NotNull(b.upgradeLevels);
    }
}
