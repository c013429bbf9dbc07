/*
 * Models one ground plate: its grid name, its themed materials, what happens on its first purchase
 * and its automatic price. Level calls Initialisation on its builds first, which finds the owning
 * level, names the plate and sets its materials before the base class runs. Level then calls
 * DoShowBuild with false for plates already built or active on start, and the first-purchase steps
 * are skipped. Level also reads the grid place and island index kept here to decide whether a
 * plate touches a built neighbour.
 */
using System.Globalization;
using Engine;
using Zelkit;
using Zelkit.Analytics;

/// <summary>
/// A square ground plate of an island grid. It names itself from its grid place, takes its ground
/// colours from the island's theme and becomes buyable next to a built plate of its sub-island.
/// </summary>
public class Platform : Build
{
    public enum eTreeType
    {
        noChange = 0,
        treeGreen = 1, treeBlue = 2, treeRed = 3, treePurple = 4,
        palmGreen = 5, palmBlue = 6, palmRed = 7, palmPurple = 8,
        sphereGreen = 9, sphereBlue = 10, sphereRed = 11, spherePurple = 12,
        longGreen = 13, longBlue = 14, longRed = 15, longPurple = 16,
    }

    public enum eRoadType { none = 0, four = 1, threes = 2, twoCorner = 3, twoLine = 4, one = 5 }
    public enum eRoadRotation { _0 = 0, _90 = 1, _180 = 2, _270 = 3 }

    /// <summary>
    /// Level compares these coordinates exactly and needs a difference of 1 on one axis, so [3,4]
    /// touches [4,4] but not [4,5]. Fractional places would find no neighbour on the whole-number
    /// grid.
    /// </summary>
    public Vec2 positionCoordonate;
    public int islandIndex;
    public int treeCount = 3;
    public bool autoRename = true;
    public eTreeType treeOnGame;
    public eRoadType roadType;
    public eRoadRotation roadRotation;
    public List<GameObject> treeTypeObjets = new();
    public List<MeshRenderer> groundMainMeshRenderers = new();
    public List<MeshRenderer> groundBorderMeshRenderers = new();
    public List<Transform> resourceControllerParents = new();
    public MeshRenderer roadMeshRenderer;
    public List<Material> roadMaterials = new();

    Level level;

    /// <summary>The save and prerequisite name of a plate: "[x,y]", "i_[x,y]", "Ln_[x,y]" or "Ln_i_[x,y]".</summary>
    public static string PlateName(int _levelIndex, int _islandIndex, float _x, float _y)
    {
        // Invariant formatting keeps names identical under every system language, since
        // prerequisites are matched as plain text. Level 2, island 1, place (3,4) gives
        // "L2_1_[3,4]"; index 0 drops its prefix, so level 0, island 0 gives "[3,4]".
        var inv = CultureInfo.InvariantCulture;
        string xs = _x.ToString(inv), ys = _y.ToString(inv);
        if (_levelIndex == 0)
            return _islandIndex == 0 ? string.Format(inv, "[{0},{1}]", xs, ys) : string.Format(inv, "{2}_[{0},{1}]", xs, ys, _islandIndex);
        return _islandIndex == 0
            ? string.Format(inv, "L{2}_[{0},{1}]", xs, ys, _levelIndex)
            : string.Format(inv, "L{2}_{3}_[{0},{1}]", xs, ys, _levelIndex, _islandIndex);
    }

    public override void Initialisation()
    {
        if (level == null) level = GetComponentInParent<Level>(true);
        int index = level != null ? level.levelIndex : 0;
        // Must come before the base call and before Level checks prerequisites, which look builds
        // up by this name.
        if (autoRename) buildName = PlateName(index, islandIndex, positionCoordonate.x, positionCoordonate.y);

        var mm = MaterialManager.Instance;
        if (mm != null)
        {
            var main = mm.GetMainGroundMaterial(index);
            var border = mm.GetBorderGroundMaterial(index);
            if (main != null)
                for (int i = 0; i < groundMainMeshRenderers.Count; i++)
                    if (groundMainMeshRenderers[i] != null) groundMainMeshRenderers[i].sharedMaterial = main;
            if (border != null)
                for (int i = 0; i < groundBorderMeshRenderers.Count; i++)
                    if (groundBorderMeshRenderers[i] != null) groundBorderMeshRenderers[i].sharedMaterial = border;
        }
        base.Initialisation();
    }

    public override void DoShowBuild(bool _firstBuilt)
    {
        base.DoShowBuild(_firstBuilt);
        if (!_firstBuilt) return;

        var save = SaveManager.saveContainer;
        AnalyticsManager.NewGroundPlatesProgression();
        float played = save.settings.timePlayed;
        // With automatic naming, only a plate of level 0 and island 0 can have this name, because
        // others carry a prefix.
        if (buildName == "[4,4]")
        {
            AnalyticsManager.NewProgressionEvent(ProgressionStatus.Start, "OnBoarding", "IslandToWoodGeneratorBuilt", (int)MathF.Floor(played));
            AnalyticsManager.NewDesignEvent("OnBoarding:IslandToWoodGeneratorBuilt", played);
        }
        if (save.settings.groundPlates == 1 && !save.debugInfo.disableUI)
        {
            ScreenNotation.Instance?.DisplayPopupNotation(true);
        }
        // The flag lives in PlayerPrefs and is stored before the panel opens, so later purchases
        // skip this block.
        if (PlayerPrefs.GetInt(ConfigData.coinBuyRoad, 0) == 0)
        {
            Log.Info("首次用金币解锁道路时 === ");
            PlayerPrefs.SetInt(ConfigData.coinBuyRoad, 1);
            PlayerPrefs.Save();
            if (SkillPanel.Instance != null) SkillPanel.Instance.Display(true, null);
        }
    }

    /// <summary>Authoring price: grows with the ring around the centre and with the island's index.</summary>
    public override void SetAutoPriceValue(GameBalancing _gameBalancing)
    {
        // The ring is the larger absolute coordinate: (3,-4) lies on ring 4.
        int d = Math.Max(Math.Abs((int)positionCoordonate.x), Math.Abs((int)positionCoordonate.y));
        // The cached level is null until Initialisation has run, so the parent is searched, with 0
        // as the last resort.
        int index = level != null ? level.levelIndex : GetComponentInParent<Level>(true)?.levelIndex ?? 0;
        price = AutoPrice(_gameBalancing, d, index);
    }

    /// <summary>(base + distance factor × (d − 2)) × island index ^ level factor, rounded for display.</summary>
    public static long AutoPrice(GameBalancing _gb, int _ring, int _levelIndex)
    {
        // Ring 2 costs the base price and each ring further adds one distance factor. Level index
        // 1 leaves that sum unscaled.
        float p = (_gb.basePlatformPrice + _gb.factorDistancePlatformPrice * (_ring - 2)) * MathF.Pow(_levelIndex, _gb.factorLevelPlatformPrice);
        return UnitPrefix.SetNearLongOrder((long)p, false);
    }

    public override void SetAutoExperienceValue(GameBalancing _gameBalancing) { }
}
