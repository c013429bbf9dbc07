/*
 * Holds the player's saved state as a tree of plain records that the XML serializer writes and
 * reads, with small lookups over it. Other code changes the members directly, and Save and Load
 * pass the whole tree to SaveFile, so a change stays in memory until the next Save. Starting
 * values come from the initializers, and an element missing from the file leaves its initial value
 * standing. Member names double as element names, so renaming one cuts it off from values saved
 * under the old name. Build and generator entries are found by name, and the getters near the end
 * differ in what they return for an unknown one.
 */
using System.ComponentModel;
using System.Xml.Serialization;
using Engine;

namespace Zelkit;

/// <summary>
/// All progress of the player. Elements of the file follow the member order below; in the records
/// that hold floats every serialized member is a property (the serializer writes fields before
/// properties), and the floats and colours are written through text proxies.
/// </summary>
[XmlRoot("SaveContainer")]
public class SaveContainer
{
    /// <summary>
    /// A new record takes the running version; loading replaces it with the version stored in the
    /// file.
    /// </summary>
    public string appVersion = AppInfo.Version;
    /// <summary>
    /// Stored apart from DebugInfo.noAds and InAppPurchaseInfo.noAds: setting one of the three
    /// leaves the other two as they are.
    /// </summary>
    public bool noads = false;
    public bool isGdprAccepted = true;
    public bool listenToGdprEvent = true;
    public bool isFirstLaunch = true;
    /// <summary>
    /// The nested records are created here so that readers can go straight through them;
    /// SoundManager, for one, reads settings.isSoundsOn after checking only the container for null.
    /// </summary>
    public Settings settings = new();
    public Progression progression = new();
    public DebugInfo debugInfo = new();
    /// <summary>
    /// Must start empty: the serializer adds the entries it reads to the list already in place, so
    /// entries preset here would come on top of the loaded ones after every load.
    /// </summary>
    public List<BuildInfo> buildInfos = new();
    public List<GeneratorInfo> generatorInfos = new();
    public InAppPurchaseInfo inAppPurchaseInfo = new();

    public class Settings
    {
        public bool isVibrationsOn { get; set; } = true;
        public bool isSoundsOn { get; set; } = true;
        public bool isStickOn { get; set; } = true;
        /// <summary>
        /// The game works with this float and the serializer with the string property below.
        /// Without XmlIgnore both would claim the element name timePlayed, and the serializer would
        /// refuse the type.
        /// </summary>
        [XmlIgnore] public float timePlayed;
        /// <summary>
        /// Has no storage of its own: the getter formats timePlayed and the setter parses into it.
        /// It must stay public with both accessors, or the serializer skips it; EditorBrowsable
        /// only keeps it out of code completion.
        /// </summary>
        [XmlElement("timePlayed"), EditorBrowsable(EditorBrowsableState.Never)]
        public string timePlayedXml { get => SaveFormat.Float(timePlayed); set => timePlayed = SaveFormat.ParseFloat(value); }
        /// <summary>
        /// Turned into a field, this would be written ahead of isVibrationsOn instead of after
        /// timePlayed.
        /// </summary>
        public int groundPlates { get; set; }
        /// <summary>Music and effect volumes of the settings screen, 0..1, under the sound switch.</summary>
        [XmlIgnore] public float musicVolume = 1f;
        /// <summary>
        /// A file without this element leaves musicVolume at 1, so SoundManager plays the music at
        /// its full base volume.
        /// </summary>
        [XmlElement("musicVolume"), EditorBrowsable(EditorBrowsableState.Never)]
        public string musicVolumeXml { get => SaveFormat.Float(musicVolume); set => musicVolume = SaveFormat.ParseFloat(value); }
        /// <summary>
        /// SoundManager.ApplyVolumes multiplies this by its base volume: 0.5 here with the base of
        /// 0.8 sets the source to 0.4.
        /// </summary>
        [XmlIgnore] public float effectsVolume = 1f;
        [XmlElement("effectsVolume"), EditorBrowsable(EditorBrowsableState.Never)]
        public string effectsVolumeXml { get => SaveFormat.Float(effectsVolume); set => effectsVolume = SaveFormat.ParseFloat(value); }
    }

    /// <summary>
    /// Plain fields are enough here because no member needs a text proxy. A float added with a
    /// proxy property would be written after all these fields, wherever it is declared; to place it
    /// among them, the fields would have to become properties too.
    /// </summary>
    public class Progression
    {
        public int highScore = 0;
        public int playerLevel = 1;
        public long playerExp = 0;
        public long coins = 0;
        public long woods = 0;
        public long maxCoins = 0;
        public long maxWoods = 0;
        public int level = 1;
        public int maxLevel = 1;
        public bool firstBridgeCrossed = false;
        public bool unlockLimitedOffer = false;
        public DateTime lastDateConnection;
        /// <summary>
        /// Stays at DateTime.MinValue until a date is stored, so PastHoursLastTreeGold then gives
        /// more than 17 million hours, which still fits its int.
        /// </summary>
        public DateTime lastDateGoldenTree;
        public int playerForceLevel = 1;
        public int playerRangeLevel = 1;
        public int playerPullDropLevel = 1;
        public int sawmillSpeedLevel = 1;
        public int sawmillStockLevel = 1;
        public int lumberCountLevel = 1;
        public int lumberStockLevel = 1;
        public int lumberSpeedLevel = 1;
        public int lumberForceLevel = 1;
        public int lumberLoadLevel = 1;
        public int consumablePowerCount = 0;
        public bool haveUnlockConsumablePowerButton = false;
        public bool sawmillUnlocked = false;
        public bool loggersHouseUnlocked = false;
    }

    /// <summary>
    /// Each colour takes a pair of members: an ignored Rgba that the game uses and a SaveColor
    /// property that carries the same element name into the file. A new colour needs both, placed
    /// where its element should appear, and a line in MaterialManager.SetMaterials to show up.
    /// </summary>
    public class DebugInfo
    {
        [XmlIgnore] public Rgba characterMainColor = Rgba.FromBytes(255, 192, 0, 255);
        /// <summary>
        /// The setter passes the colour held so far to Over along with the value read, so on a
        /// fresh record the default above takes part in the result. Changing a default can
        /// therefore affect loading as well as new records.
        /// </summary>
        [XmlElement("characterMainColor"), EditorBrowsable(EditorBrowsableState.Never)]
        public SaveColor characterMainColorXml { get => new(characterMainColor); set => characterMainColor = value.Over(characterMainColor); }
        [XmlIgnore] public Rgba characterEmissionColor = Rgba.FromBytes(128, 64, 0, 255);
        [XmlElement("characterEmissionColor"), EditorBrowsable(EditorBrowsableState.Never)]
        public SaveColor characterEmissionColorXml { get => new(characterEmissionColor); set => characterEmissionColor = value.Over(characterEmissionColor); }
        [XmlIgnore] public Rgba groundGrassMainColor = Rgba.FromBytes(12, 204, 0, 255);
        [XmlElement("groundGrassMainColor"), EditorBrowsable(EditorBrowsableState.Never)]
        public SaveColor groundGrassMainColorXml { get => new(groundGrassMainColor); set => groundGrassMainColor = value.Over(groundGrassMainColor); }
        [XmlIgnore] public Rgba groundGrassEmissionColor = Rgba.FromBytes(30, 60, 37, 255);
        [XmlElement("groundGrassEmissionColor"), EditorBrowsable(EditorBrowsableState.Never)]
        public SaveColor groundGrassEmissionColorXml { get => new(groundGrassEmissionColor); set => groundGrassEmissionColor = value.Over(groundGrassEmissionColor); }
        [XmlIgnore] public Rgba groundSandMainColor = Rgba.FromBytes(255, 231, 100, 255);
        [XmlElement("groundSandMainColor"), EditorBrowsable(EditorBrowsableState.Never)]
        public SaveColor groundSandMainColorXml { get => new(groundSandMainColor); set => groundSandMainColor = value.Over(groundSandMainColor); }
        [XmlIgnore] public Rgba groundSandEmissionColor = Rgba.FromBytes(85, 91, 7, 255);
        [XmlElement("groundSandEmissionColor"), EditorBrowsable(EditorBrowsableState.Never)]
        public SaveColor groundSandEmissionColorXml { get => new(groundSandEmissionColor); set => groundSandEmissionColor = value.Over(groundSandEmissionColor); }
        [XmlIgnore] public Rgba groundRoadMainColor = Rgba.FromBytes(204, 156, 51, 255);
        [XmlElement("groundRoadMainColor"), EditorBrowsable(EditorBrowsableState.Never)]
        public SaveColor groundRoadMainColorXml { get => new(groundRoadMainColor); set => groundRoadMainColor = value.Over(groundRoadMainColor); }
        [XmlIgnore] public Rgba groundRoadEmissionColor = Rgba.FromBytes(77, 62, 41, 255);
        [XmlElement("groundRoadEmissionColor"), EditorBrowsable(EditorBrowsableState.Never)]
        public SaveColor groundRoadEmissionColorXml { get => new(groundRoadEmissionColor); set => groundRoadEmissionColor = value.Over(groundRoadEmissionColor); }
        [XmlIgnore] public Rgba treeLevelOneMainColor = Rgba.FromBytes(32, 128, 41, 255);
        [XmlElement("treeLevelOneMainColor"), EditorBrowsable(EditorBrowsableState.Never)]
        public SaveColor treeLevelOneMainColorXml { get => new(treeLevelOneMainColor); set => treeLevelOneMainColor = value.Over(treeLevelOneMainColor); }
        [XmlIgnore] public Rgba treeLevelOneEmissionColor = Rgba.FromBytes(160, 128, 0, 255);
        [XmlElement("treeLevelOneEmissionColor"), EditorBrowsable(EditorBrowsableState.Never)]
        public SaveColor treeLevelOneEmissionColorXml { get => new(treeLevelOneEmissionColor); set => treeLevelOneEmissionColor = value.Over(treeLevelOneEmissionColor); }
        [XmlIgnore] public Rgba treeLevelTwoMainColor = Rgba.FromBytes(32, 91, 128, 255);
        [XmlElement("treeLevelTwoMainColor"), EditorBrowsable(EditorBrowsableState.Never)]
        public SaveColor treeLevelTwoMainColorXml { get => new(treeLevelTwoMainColor); set => treeLevelTwoMainColor = value.Over(treeLevelTwoMainColor); }
        [XmlIgnore] public Rgba treeLevelTwoEmissionColor = Rgba.FromBytes(0, 119, 160, 255);
        [XmlElement("treeLevelTwoEmissionColor"), EditorBrowsable(EditorBrowsableState.Never)]
        public SaveColor treeLevelTwoEmissionColorXml { get => new(treeLevelTwoEmissionColor); set => treeLevelTwoEmissionColor = value.Over(treeLevelTwoEmissionColor); }
        [XmlIgnore] public Rgba waterMainColor = Rgba.FromBytes(23, 135, 191, 255);
        [XmlElement("waterMainColor"), EditorBrowsable(EditorBrowsableState.Never)]
        public SaveColor waterMainColorXml { get => new(waterMainColor); set => waterMainColor = value.Over(waterMainColor); }
        [XmlIgnore] public Rgba waterShallowColor = Rgba.FromBytes(95, 191, 182, 255);
        [XmlElement("waterShallowColor"), EditorBrowsable(EditorBrowsableState.Never)]
        public SaveColor waterShallowColorXml { get => new(waterShallowColor); set => waterShallowColor = value.Over(waterShallowColor); }
        /// <summary>
        /// The one default colour here that is not fully opaque: alpha 130 of 255 is about 0.51.
        /// </summary>
        [XmlIgnore] public Rgba waterRimColor = Rgba.FromBytes(255, 255, 255, 130);
        [XmlElement("waterRimColor"), EditorBrowsable(EditorBrowsableState.Never)]
        public SaveColor waterRimColorXml { get => new(waterRimColor); set => waterRimColor = value.Over(waterRimColor); }
        /// <summary>
        /// Read by MaterialManager.SetRimFoamWater, which sets both rim size and foam opacity to 0
        /// when this is true. A change shows only once that method runs again.
        /// </summary>
        public bool disableRimFoamWater { get; set; }
        public bool disableUI { get; set; }
        public bool disableResourceRenderer { get; set; }
        public bool disableStacksBackRenderer { get; set; }
        public bool fpsView { get; set; }
        public bool noAds { get; set; }
        [XmlIgnore] public float characterScale = 1f;
        /// <summary>
        /// Same scheme as the float proxies in Settings: the text goes to the file and the float
        /// stays the only stored value.
        /// </summary>
        [XmlElement("characterScale"), EditorBrowsable(EditorBrowsableState.Never)]
        public string characterScaleXml { get => SaveFormat.Float(characterScale); set => characterScale = SaveFormat.ParseFloat(value); }
        [XmlIgnore] public float treeScale = 1f;
        [XmlElement("treeScale"), EditorBrowsable(EditorBrowsableState.Never)]
        public string treeScaleXml { get => SaveFormat.Float(treeScale); set => treeScale = SaveFormat.ParseFloat(value); }
        [XmlIgnore] public float offsetCameraY = 12f;
        [XmlElement("offsetCameraY"), EditorBrowsable(EditorBrowsableState.Never)]
        public string offsetCameraYXml { get => SaveFormat.Float(offsetCameraY); set => offsetCameraY = SaveFormat.ParseFloat(value); }
        [XmlIgnore] public float offsetCameraZ = -14f;
        [XmlElement("offsetCameraZ"), EditorBrowsable(EditorBrowsableState.Never)]
        public string offsetCameraZXml { get => SaveFormat.Float(offsetCameraZ); set => offsetCameraZ = SaveFormat.ParseFloat(value); }
        public bool disableDynamicResolution { get; set; }
        public bool showFrameData { get; set; }
        /// <summary>
        /// While this is false, MaterialManager.SetMaterials returns before painting, so the
        /// colours above are kept in the file but not applied.
        /// </summary>
        public bool customColor { get; set; }
    }

    public class BuildInfo
    {
        /// <summary>
        /// The key that AddBuild and FindBuild compare, exactly and with regard to case. Renaming a
        /// build in the game leaves its old entry, with price and unlock state, unreachable under
        /// the new name.
        /// </summary>
        public string buildName = "";
        public bool isUnlock = false;
        public long price = 0;
        /// <summary>
        /// AddBuild leaves this alone, so a new entry holds -1, which stays distinct from a level
        /// of 0.
        /// </summary>
        public int upgradeLevel = -1;
        public List<int> upgradeLevels = new();
    }

    public class GeneratorInfo
    {
        /// <summary>
        /// The key for FindGenerator. The members are properties because speedGeneration needs a
        /// text proxy, and fields would be written ahead of it.
        /// </summary>
        public string generatorName { get; set; } = "";
        public bool canRewardOffline { get; set; } = true;
        public long count { get; set; }
        public long maxGeneration { get; set; } = 100;
        [XmlIgnore] public float speedGeneration = 1f;
        [XmlElement("speedGeneration"), EditorBrowsable(EditorBrowsableState.Never)]
        public string speedGenerationXml { get => SaveFormat.Float(speedGeneration); set => speedGeneration = SaveFormat.ParseFloat(value); }
    }

    public class InAppPurchaseInfo
    {
        public bool noAds = false;
        public bool goldenAxe = false;
        /// <summary>
        /// The moment the bundle ends, not when it was bought. With 18:00 stored, GetBundle6H is
        /// true at 17:59 and GetTimeLeft gives 60; at 18:00 sharp they give false and 0. The
        /// initial DateTime.MinValue counts as long over.
        /// </summary>
        public DateTime lastDateBundle6H;

        /// <summary>True while the bought timed bundle runs.</summary>
        public bool GetBundle6H() => Clock.Now < lastDateBundle6H;

        /// <summary>Seconds until the timed bundle runs out; negative once it has.</summary>
        public float GetTimeLeft() => (float)(lastDateBundle6H - Clock.Now).TotalSeconds;
    }

    // File ------------------------------------------------------------------------------------

    /// <summary>Writes the record to <paramref name="path"/> (through a temporary file, keeping the previous one as .bak).</summary>
    public bool Save(string path) => SaveFile.Write(this, path);

    /// <summary>Reads a record; throws <see cref="SaveFileException"/> when the file is no save record.</summary>
    public static SaveContainer Load(string path) => SaveFile.Read(path);

    // Lookups ---------------------------------------------------------------------------------

    /// <summary>Adds an entry for a build that has none yet; writes nothing.</summary>
    public void AddBuild(Build _build)
    {
        if (_build == null) return;
        // An existing entry wins, so saved progress survives when the build is added again: an
        // entry with price 40 keeps it even if the build now says 100.
        for (int i = 0; i < buildInfos.Count; i++)
            if (buildInfos[i].buildName == _build.buildName) return;
        // Copies the build's values as they are now; later changes to the build do not reach the
        // entry unless someone writes them there.
        buildInfos.Add(new BuildInfo
        {
            buildName = _build.buildName,
            isUnlock = _build.state == Build.eState.Built,
            price = _build.price,
            upgradeLevels = new List<int>(),
        });
    }

    /// <summary>
    /// Gives the first match or null. The result is the stored entry itself, so changing it changes
    /// what the next Save writes.
    /// </summary>
    public BuildInfo FindBuild(string _name)
    {
        for (int i = 0; i < buildInfos.Count; i++)
            if (buildInfos[i].buildName == _name) return buildInfos[i];
        return null;
    }

    /// <summary>
    /// Works like FindBuild on the generator list, and also hands out the live entry or null.
    /// </summary>
    public GeneratorInfo FindGenerator(string _name)
    {
        for (int i = 0; i < generatorInfos.Count; i++)
            if (generatorInfos[i].generatorName == _name) return generatorInfos[i];
        return null;
    }

    /// <summary>
    /// An unknown name counts as locked and logs nothing, unlike the price lookup below.
    /// </summary>
    public bool CheckBuildIsUnlock(string _name) => FindBuild(_name)?.isUnlock ?? false;

    /// <summary>
    /// Returns -1 for an unknown name, because 0 is a valid stored price. Callers must test for it
    /// before using the result as an amount.
    /// </summary>
    public long GetBuildPrice(string _name)
    {
        var b = FindBuild(_name);
        if (b != null) return b.price;
        Log.Warning(string.Format("No found build with name {0}.", _name));
        return -1;
    }

    /// <summary>
    /// An unknown name gives 0, the same as an empty generator; only the warning in the log tells
    /// them apart.
    /// </summary>
    public long GetGeneratorResourceCount(string _name)
    {
        var g = FindGenerator(_name);
        if (g != null) return g.count;
        Log.Warning(string.Format("No found generator resource with name {0}.", _name));
        return 0;
    }

    /// <summary>Whole hours since the golden tree last came back.</summary>
    public int PastHoursLastTreeGold() => (int)(Clock.Now - progression.lastDateGoldenTree).TotalHours;
}
