/*
 * Holds SaveWriter to the bytes that SaveFile.ToBytes produces, and SaveFile.Write to its handling
 * of backup, folder and memory. Rich supplies a record full of awkward values, which the tests
 * write, compare and change between writes. Text that SaveWriter refuses has to reach the file
 * through the serializer instead. The allocation tests write once or twice before they measure, so
 * that one-time costs stay out of the count.
 */
using System.Text;
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

public class SaveWriterTests
{
    static SaveContainer Rich(string name)
    {
        var r = new SaveContainer { appVersion = "2.1.3", noads = true, isFirstLaunch = false };
        r.settings.isSoundsOn = false;
        r.settings.timePlayed = 12345.678f;
        r.settings.groundPlates = -3;
        var p = r.progression;
        p.playerLevel = int.MaxValue;
        // long.MinValue has no positive counterpart in a long, so a writer that negates the number
        // before printing its digits would go wrong here.
        p.playerExp = long.MinValue;
        p.coins = long.MaxValue;
        p.woods = -1;
        p.maxCoins = 1234567890123;
        p.firstBridgeCrossed = true;
        // The dates differ in kind and fraction. A local time carries its offset, UTC ends in Z,
        // and the bundle date below has neither. 1200000 ticks are 0.12 seconds, written without
        // trailing zeros, while 7 ticks need all seven decimals.
        p.lastDateConnection = new DateTime(2025, 12, 31, 23, 59, 58, DateTimeKind.Local).AddTicks(1200000);
        p.lastDateGoldenTree = new DateTime(2024, 6, 1, 8, 0, 0, DateTimeKind.Utc).AddTicks(7);
        p.consumablePowerCount = 9;
        p.loggersHouseUnlocked = true;
        var d = r.debugInfo;
        d.characterMainColor = new Rgba(1f / 3f, 0f, -0f, 1f);
        // XML spells these values NaN, INF and -INF, which differs from the text that float
        // formatting gives for the infinities.
        d.waterRimColor = new Rgba(float.NaN, float.PositiveInfinity, float.NegativeInfinity, 1e-38f);
        d.groundSandMainColor = new Rgba(12f / 255f, 1e7f, 1.5e-6f, 0.1f);
        d.offsetCameraZ = -14.25f;
        d.treeScale = float.Epsilon;
        d.showFrameData = true;
        r.buildInfos.Add(new SaveContainer.BuildInfo { buildName = name, isUnlock = true, price = 42, upgradeLevels = { 3, -2, 0 } });
        // An empty name and a null one are different cases: the serializer writes an empty element
        // for the first and leaves the element out for the second.
        r.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "", upgradeLevel = 7 });
        r.buildInfos.Add(new SaveContainer.BuildInfo { buildName = null, price = -1 });
        r.generatorInfos.Add(new SaveContainer.GeneratorInfo { generatorName = "L1_WoodGenerator", count = 77, maxGeneration = 500, speedGeneration = 2.5f, canRewardOffline = false });
        r.generatorInfos.Add(new SaveContainer.GeneratorInfo { generatorName = name, speedGeneration = 0.1f });
        r.inAppPurchaseInfo.goldenAxe = true;
        r.inAppPurchaseInfo.lastDateBundle6H = new DateTime(2026, 1, 2, 3, 4, 5);
        return r;
    }

    [Theory]
    [InlineData("L1_WoodGenerator")]
    [InlineData("A<&>\"' ]]> tab")]
    [InlineData("锯木厂 🌲 Sägewerk")]
    public void Writes_the_same_bytes_as_the_xml_serializer(string name)
    {
        foreach (var record in new[] { new SaveContainer(), new SaveContainer { appVersion = "" }, Rich(name) })
        {
            var writer = new SaveWriter();
            Assert.True(writer.TryWrite(record));
            var expected = SaveFile.ToBytes(record);
            // Comparing as text first gives a readable difference on failure. The byte comparison
            // after it is the strict one, since decoding can turn different invalid bytes into the
            // same character.
            Assert.Equal(Encoding.UTF8.GetString(expected), Encoding.UTF8.GetString(writer.Written));
            Assert.Equal(expected, writer.Written.ToArray());
        }
    }

    [Fact]
    public void A_text_with_control_characters_goes_through_the_serializer_and_the_file_stays_readable()
    {
        using var data = new TestData();
        // An XML reader turns a raw carriage return and line feed into a single line feed, so such
        // text has to be escaped to survive. TryWrite declines it by returning false, and Save
        // still has to succeed.
        var record = Rich("line\r\nbreak\ttab");
        Assert.False(new SaveWriter().TryWrite(record));
        Assert.True(record.Save(data.SavePath));
        Assert.Equal(SaveFile.ToBytes(record), File.ReadAllBytes(data.SavePath));
        Assert.Equal(77, SaveContainer.Load(data.SavePath).generatorInfos[0].count);
    }

    [Fact]
    public void Writing_again_allocates_nothing()
    {
        var writer = new SaveWriter();
        var record = Rich("锯木厂 🌲");
        // The first write pays for buffers and compilation. It also holds the longest coin value,
        // long.MaxValue with 19 digits, while the loop reaches 19 × 1000003 = 19000057 at most, so
        // that number can't make the buffer grow.
        Assert.True(writer.TryWrite(record));
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            record.progression.coins = i * 1000003L;
            record.settings.timePlayed += 0.37f;
            writer.TryWrite(record);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_save_keeps_the_last_file_as_backup_and_makes_its_folder_again_when_it_is_gone()
    {
        string folder = Path.Combine(Path.GetTempPath(), "timber-save-folder", Guid.NewGuid().ToString("N"), "data 数据");
        try
        {
            string path = Path.Combine(folder, "save.xml");
            var record = Rich("first");
            Assert.True(SaveFile.Write(record, path));
            record.progression.coins = 777;
            Assert.True(SaveFile.Write(record, path));
            Assert.Equal(777, SaveContainer.Load(path).progression.coins);
            Assert.NotEqual(777, SaveContainer.Load(path + ".bak").progression.coins);

            Directory.Delete(folder, true);
            record.progression.coins = 888;
            Assert.True(SaveFile.Write(record, path));
            Assert.Equal(888, SaveContainer.Load(path).progression.coins);

            // A folder where the file should be: the write fails, says so, leaves nothing behind and the backup as it was.
            record.progression.coins = 999;
            // This write moves the 888 file to the backup, and that is the value the failed write
            // below has to leave there.
            Assert.True(SaveFile.Write(record, path));
            File.Delete(path);
            Directory.CreateDirectory(path);
            Assert.False(SaveFile.Write(record, path));
            Assert.False(File.Exists(path + ".tmp"));
            Assert.Equal(888, SaveContainer.Load(path + ".bak").progression.coins);
        }
        finally { Directory.Delete(Path.GetDirectoryName(folder)!, true); }
    }

    [Fact]
    public void Saving_the_record_again_to_its_file_allocates_almost_nothing()
    {
        string folder = Path.Combine(Path.GetTempPath(), "timber-save-alloc", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string path = Path.Combine(folder, "save.xml");
            var record = Rich("锯木厂 🌲");
            // Two writes come before the measure because the first finds no earlier file to keep
            // as backup. The second goes the way that the ten measured ones take.
            Assert.True(SaveFile.Write(record, path));
            Assert.True(SaveFile.Write(record, path));
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 10; i++)
            {
                record.progression.coins = i * 1000003L;
                Assert.True(SaveFile.Write(record, path));
            }
            // The division drops a remainder below 10 bytes, which is less than a single object
            // takes, so a result of 0 still means that nothing was allocated.
            long perWrite = (GC.GetAllocatedBytesForCurrentThread() - before) / 10;
            // Linux writes and renames straight through the C library; elsewhere the system's file
            // handle is the one object a write may leave behind.
            Assert.True(RawFile.Supported ? perWrite == 0 : perWrite <= 256, $"{perWrite} bytes per write");
            Assert.True(File.Exists(path + ".bak"));
            Assert.False(File.Exists(path + ".tmp"));
            Assert.Equal(record.progression.coins, SaveContainer.Load(path).progression.coins);
        }
        finally { Directory.Delete(folder, true); }
    }
}
