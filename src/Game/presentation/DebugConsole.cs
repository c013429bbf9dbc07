/*
 * Drives a panel whose handlers turn a press, a switch, a slider or typed text into a value in the
 * save record and push it to the running game object it concerns. OnEnable prepares the panel in a
 * fixed order: materials are bound first, then the switches are set from the record, then
 * UpdateDebugUI redraws labels, fields and colour swatches. Recolouring takes two steps that share
 * currentElementColor and currentElementColorIndex: OpenPicker sets them, and ApplyPickerColor
 * later reads them to recolour the materials and store the result. While it exists, the panel is
 * registered in UIManager.backPanels, through which the back key finds it.
 */
using System.Globalization;
using Engine;
using Zelkit;
using Zelkit.Monetization;

/// <summary>
/// The tuning panel of test builds: edits counters, levels and switches of the save record,
/// recolours the island's materials, rescales the character and the trees and jumps to a level.
/// Every change goes into the save record, so it survives a restart.
/// </summary>
public class DebugConsole : Component, IBackClosable
{
    /// <summary>
    /// One recolourable element. The last three lists run parallel to each other: index i names a
    /// material property, the image showing its colour and the image showing its alpha. All entries
    /// of materials receive a picked colour, but only the first is read back for display.
    /// </summary>
    public class ElementColor
    {
        public string colorName = "";
        public List<Material> materials = new();
        /// <summary>
        /// Property names in picker order: index 0 is opened by the main picker, 1 by the second, 2
        /// by the third. The length of this list bounds which indices can be edited.
        /// </summary>
        public List<string> materialColorNames = new();
        public List<Image> imageColors = new();
        public List<Image> imageAlphas = new();
    }

    /// <summary>The upgrades' saved level fields, the keys of the level buttons.</summary>
    public static readonly string[] UpgradeNames = LevelFields();

    /// <summary>
    /// Runs once, in the static initialiser, and keeps the order of UpgradeDescriptor.All, so index
    /// i here and there mean the same upgrade.
    /// </summary>
    static string[] LevelFields()
    {
        var names = new string[UpgradeDescriptor.All.Length];
        for (int i = 0; i < names.Length; i++) names[i] = UpgradeDescriptor.All[i].levelField;
        return names;
    }

    public Text woodsText, coinsText, playerExperienceLevelText, playerForceLevelText, playerPullDropLevelText,
        sawmillSpeedLevelText, sawmillStockLevelText, lumberCountLevelText, lumberStockLevelText, lumberSpeedLevelText,
        lumberForceLevelText, playerScaleText, treeScaleText;
    public GameObject colorPickerParent;
    public ColorPicker colorPicker;
    public Toggle foamRimWaterToggle, hideUIToggle, noAdsToggle, fpsToggle, resourceRendererToggle,
        stacksBackRendererToggle, dynamicResolutionToggle, showFrameDataToggle;
    public Slider playerScaleSlider, treeScaleSlider;
    public InputField offsetCameraYInputField, offsetCameraZInputField, currentWorldInputField;
    public List<ElementColor> elementColors = new();
    /// <summary>
    /// Kept between opening and applying the picker. ApplyPickerColor uses only its colorName and
    /// looks the element up again in elementColors, so an element missing from that list is not
    /// recoloured.
    /// </summary>
    public ElementColor currentElementColor;
    public int currentElementColorIndex;
    /// <summary>One-line tip shown when a field holds something that is not a number.</summary>
    public Text tipText;

    /// <summary>
    /// These three go through SaveManager at each access instead of caching, so a replaced
    /// container is followed at once. Progression and Debug need a container to exist; OnEnable and
    /// UpdateDebugUI test Save for null before they touch either.
    /// </summary>
    static SaveContainer Save => SaveManager.saveContainer;
    static SaveContainer.Progression Progression => SaveManager.saveContainer.progression;
    static SaveContainer.DebugInfo Debug => SaveManager.saveContainer.debugInfo;

    protected internal override void Awake()
    {
        // The check keeps the panel from being listed twice; OnDestroy takes out a single entry,
        // so a second one would stay behind.
        if (!UIManager.backPanels.Contains(this)) UIManager.backPanels.Add(this);
    }

    protected internal override void OnDestroy() => UIManager.backPanels.Remove(this);

    // The back key closes what is on top: an edit first, then the picker, then the panel; never the screen below.
    public bool IsOpenForBack => gameObject.activeInHierarchy;
    public Transform BackTransform => colorPickerParent != null && colorPickerParent.activeSelf ? colorPickerParent.transform : transform;

    public void CloseByBack()
    {
        // While a field is being edited the press only ends that edit, and neither the picker nor
        // the panel closes. The next press goes one layer further down.
        if (Editing()) return;
        if (colorPickerParent != null && colorPickerParent.activeSelf) ReturnPickerColor();
        else OnPressClose();
    }

    /// <summary>
    /// Scratch list reused by Editing, which empties it before returning so that no field is held
    /// between calls.
    /// </summary>
    readonly List<InputField> fields = new();

    /// <summary>A field is being edited, or Escape has just ended its edit.</summary>
    bool Editing()
    {
        GetComponentsInChildren(false, fields);
        bool editing = false;
        for (int i = 0; i < fields.Count; i++)
            if (fields[i].isFocused || fields[i].escapedThisFrame) editing = true; // the field itself takes the press back
        fields.Clear();
        return editing;
    }

    protected internal override void OnEnable()
    {
        // Opened from a screen: drawn over it, with its picker over the panel.
        transform.SetAsLastSibling();
        // Must follow the panel's own move: if both share a parent, the reverse order would put
        // the panel over its picker.
        if (colorPickerParent != null) colorPickerParent.transform.SetAsLastSibling();
        // The native ad of a screen below (or of a panel opening under it) would lie over the panel.
        OriginAdsRect.Instance?.Suppress(true);
        // Comes before the save check, so materials are bound even without a record, and before
        // UpdateDebugUI, whose swatches skip elements that have no materials.
        BindMaterials();
        if (Save == null) return;
        SyncSwitches();
        UpdateDebugUI();
    }

    /// <summary>Elements without materials take the material manager's shared ones of their name.</summary>
    public void BindMaterials()
    {
        var mm = MaterialManager.Instance;
        if (mm == null) return;
        for (int i = 0; i < elementColors.Count; i++)
        {
            var e = elementColors[i];
            // Makes repeated calls harmless to the lists: OnEnable runs this at each opening, and
            // without the check the same materials would be appended again. An element that found
            // nothing stays empty and is tried again next time.
            if (e.materials.Count > 0) continue;
            switch (e.colorName)
            {
                // The only single material among the cases, hence the null check before adding;
                // the others copy whole lists. A name without a case leaves the element empty.
                case "Character": if (mm.characterMaterial != null) e.materials.Add(mm.characterMaterial); break;
                case "GroundGrass": e.materials.AddRange(mm.groundGrassMaterials); break;
                case "GroundSand": e.materials.AddRange(mm.groundSandMaterials); break;
                case "GroundRoad": e.materials.AddRange(mm.groundRoadMaterials); break;
                case "TreeLevel1": e.materials.AddRange(mm.treeLevelOneMaterials); break;
                case "TreeLevel2": e.materials.AddRange(mm.treeLevelTwoMaterials); break;
                case "Water": e.materials.AddRange(mm.waterMaterials); break;
            }
        }
    }

    // Panel --------------------------------------------------------------------------------

    protected internal override void OnDisable() => OriginAdsRect.Instance?.Suppress(false);

    public void OnPressClose()
    {
        gameObject.SetActive(false);
        // OnEnable does not hide the picker, so it has to be switched off here or it could still
        // be showing when the panel is opened again.
        if (colorPickerParent != null) colorPickerParent.SetActive(false);
        // The ad comes back only if a screen below still wants it.
        OriginAdsRect.Instance?.Suppress(false);
    }

    public void OnDebugConsoleButtonPress() { }

    /// <summary>
    /// The tip stays until the next one replaces it, as nothing here clears it. The log line is
    /// written even when there is no tip text to fill.
    /// </summary>
    void Tip(string _text)
    {
        if (tipText != null) tipText.text = _text;
        Log.Warning("Debug console: " + _text);
    }

    /// <summary>
    /// Null counts as empty and fails. Surrounding blanks and a leading sign are accepted, so " -50
    /// " gives -50, while "1,000", "2.5" and numbers beyond the range of long are refused.
    /// </summary>
    static bool TryLong(string _s, out long _n) => long.TryParse((_s ?? "").Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _n);

    /// <summary>
    /// The invariant culture makes the point the decimal sign on any device: "1.5" and "1e2" parse,
    /// "1,5" does not. The finite check stops NaN and infinity from reaching the save record or a
    /// transform.
    /// </summary>
    static bool TryFloat(string _s, out float _f)
        => float.TryParse((_s ?? "").Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out _f) && float.IsFinite(_f);

    // Counters -----------------------------------------------------------------------------

    public void AddWoods(string _woods) => AddResource(ResourceManager.eResourceType.wood, _woods);

    public void AddCoins(string _coins) => AddResource(ResourceManager.eResourceType.coin, _coins);

    void AddResource(ResourceManager.eResourceType _type, string _text)
    {
        // A negative entry passes this test and goes to IncreaseResources with its sign.
        if (!TryLong(_text, out long n)) { Tip("请输入整数"); return; }
        ResourceManager.Instance?.IncreaseResources(_type, n);
        UpdateDebugUI();
    }

    // Levels -------------------------------------------------------------------------------

    public void IncreasePlayerLevel()
    {
        var p = Progression;
        var gb = GameManager.Instance != null ? GameManager.Instance.gameBalancing : null;
        // The entry for level L sits at index L - 1, so with 10 entries level 10 can still be
        // raised and level 11 is refused. The lower bound keeps the index from going negative.
        if (gb == null || p.playerLevel < 1 || p.playerLevel > gb.levelExpNeeds.Count) { Tip("已是最高等级"); return; }
        // Grants just the missing experience: if the current level needs 300 and 120 is held, 180
        // is given. This method does not write playerLevel itself but leaves the step to Player.
        long need = gb.levelExpNeeds[p.playerLevel - 1] - p.playerExp;
        Player.Instance?.GetExperience(need);
        SaveManager.Save(false);
        UpdateDebugUI();
    }

    public void DecreasePlayerLevel()
    {
        var p = Progression;
        // Experience is dropped along with the level, so the lower level starts from zero. At
        // level 1 only the experience is reset, since the level stops at 1.
        p.playerExp = 0;
        p.playerLevel = Math.Max(p.playerLevel - 1, 1);
        SaveManager.Save(false);
        UpdateDebugUI();
        // The record was written directly rather than through Player, so the level bar of the HUD
        // has to be told.
        ScreenHUDLow.Instance?.SetPlayerLevelProgression();
    }

    public void IncreaseUpgradeLevel(string _upgradeName)
    {
        // False means the name matched no upgrade, so there is nothing to save or redraw.
        if (!ChangeUpgrade(_upgradeName, +1)) return;
        SaveManager.Save(false);
        UpdateDebugUI();
        Level.Instance?.SetUpgradeBuildsInfos();
    }

    public void DecreaseUpgradeLevel(string _upgradeName)
    {
        if (!ChangeUpgrade(_upgradeName, -1)) return;
        UpdateDebugUI();
        Level.Instance?.SetUpgradeBuildsInfos();
    }

    /// <summary>
    /// Finds the upgrade by its saved level field, the same strings that UpgradeNames holds, and
    /// moves its level one step within the limits of Step.
    /// </summary>
    static bool ChangeUpgrade(string _name, int _step)
    {
        var p = Progression;
        var upgrade = UpgradeDescriptor.FindByLevelField(_name);
        if (upgrade == null)
        {
            Log.Warning("Debug console: no upgrade named " + _name + ".");
            return false;
        }
        upgrade.SetLevel(p, Step(upgrade.Level(p), _step));
        return true;
    }

    /// <summary>
    /// Only the sign of the step counts. Going up stops at int.MaxValue instead of wrapping to a
    /// negative level; going down stops at 1, so 5 becomes 4 while 1 and 0 both give 1.
    /// </summary>
    static int Step(int _level, int _step) => _step > 0 ? (_level == int.MaxValue ? _level : _level + 1) : Math.Max(_level - 1, 1);

    // Colours ------------------------------------------------------------------------------

    public void ActiveMainColorPicker(string _colorName) => OpenPicker(_colorName, 0);
    public void ActiveSecondColorPicker(string _colorName) => OpenPicker(_colorName, 1);
    public void ActiveThirdColorPicker(string _colorName) => OpenPicker(_colorName, 2);

    ElementColor FindElement(string _name)
    {
        for (int i = 0; i < elementColors.Count; i++)
            if (elementColors[i].colorName == _name) return elementColors[i];
        return null;
    }

    void OpenPicker(string _colorName, int _index)
    {
        if (colorPickerParent != null) colorPickerParent.SetActive(true);
        currentElementColorIndex = _index;
        var e = FindElement(_colorName);
        // An unknown name keeps the element chosen before.
        if (e != null) currentElementColor = e;
        var c = currentElementColor;
        if (c == null || colorPicker == null || c.materials.Count == 0 || _index >= c.materialColorNames.Count) return;
        // Starts the picker from the colour the first material has now, without notifying, so that
        // loading it does not count as the user picking a colour.
        colorPicker.SetColorWithoutNotify(c.materials[0].GetColor(c.materialColorNames[_index]));
    }

    public void ApplyPickerColor()
    {
        // The picker closes before the checks, so it goes away even when there is nothing to
        // apply.
        if (colorPickerParent != null) colorPickerParent.SetActive(false);
        var c = currentElementColor;
        if (c == null || colorPicker == null) return;
        int index = currentElementColorIndex;
        var e = FindElement(c.colorName);
        if (e == null || index < 0 || index >= e.materialColorNames.Count) return;
        string property = e.materialColorNames[index];
        var picked = colorPicker.color;
        for (int i = 0; i < e.materials.Count; i++)
            if (e.materials[i] != null) e.materials[i].SetColor(property, picked);
        // Reads the colour back from the first material, so the record holds what the material
        // really carries; the picked colour stands in when there is no such material.
        var stored = e.materials.Count > 0 && e.materials[0] != null ? e.materials[0].GetColor(property) : picked;
        StoreColor(e.colorName, index, stored);
        Debug.customColor = true;
        SaveManager.Save(false);
        UpdateDebugUI();
    }

    /// <summary>
    /// Cancels: the picker is hidden, and materials and record stay as they were, because only
    /// ApplyPickerColor writes to them.
    /// </summary>
    public void ReturnPickerColor()
    {
        if (colorPickerParent != null) colorPickerParent.SetActive(false);
    }

    /// <summary>
    /// Maps element and property index to a field of the record, for example ("Water", 2) to
    /// waterRimColor. A pair without a case is stored nowhere, so a new element or a further
    /// property needs a line here as well as its entry in elementColors.
    /// </summary>
    static void StoreColor(string _element, int _index, Rgba _c)
    {
        var d = Debug;
        switch (_element, _index)
        {
            case ("Character", 0): d.characterMainColor = _c; break;
            case ("Character", 1): d.characterEmissionColor = _c; break;
            case ("GroundGrass", 0): d.groundGrassMainColor = _c; break;
            case ("GroundGrass", 1): d.groundGrassEmissionColor = _c; break;
            case ("GroundSand", 0): d.groundSandMainColor = _c; break;
            case ("GroundSand", 1): d.groundSandEmissionColor = _c; break;
            case ("GroundRoad", 0): d.groundRoadMainColor = _c; break;
            case ("GroundRoad", 1): d.groundRoadEmissionColor = _c; break;
            case ("TreeLevel1", 0): d.treeLevelOneMainColor = _c; break;
            case ("TreeLevel1", 1): d.treeLevelOneEmissionColor = _c; break;
            case ("TreeLevel2", 0): d.treeLevelTwoMainColor = _c; break;
            case ("TreeLevel2", 1): d.treeLevelTwoEmissionColor = _c; break;
            case ("Water", 0): d.waterMainColor = _c; break;
            case ("Water", 1): d.waterShallowColor = _c; break;
            case ("Water", 2): d.waterRimColor = _c; break;
        }
    }

    // Switches -----------------------------------------------------------------------------

    void SyncSwitches()
    {
        // Values are set without notifying, so that opening the panel does not run the handlers
        // and save and apply each setting again. For the fields named disable, a switch that is on
        // means the feature is off.
        var d = Debug;
        foamRimWaterToggle?.SetIsOnWithoutNotify(d.disableRimFoamWater);
        hideUIToggle?.SetIsOnWithoutNotify(d.disableUI);
        noAdsToggle?.SetIsOnWithoutNotify(d.noAds);
        fpsToggle?.SetIsOnWithoutNotify(d.fpsView);
        resourceRendererToggle?.SetIsOnWithoutNotify(d.disableResourceRenderer);
        stacksBackRendererToggle?.SetIsOnWithoutNotify(d.disableStacksBackRenderer);
        dynamicResolutionToggle?.SetIsOnWithoutNotify(d.disableDynamicResolution);
        showFrameDataToggle?.SetIsOnWithoutNotify(d.showFrameData);
        playerScaleSlider?.SetValueWithoutNotify(d.characterScale);
        treeScaleSlider?.SetValueWithoutNotify(d.treeScale);
    }

    /// <summary>
    /// A switch that is not assigned reads as off, so its handler then writes false.
    /// </summary>
    static bool On(Toggle _t) => _t != null && _t.isOn;

    public void ToggleRimFoamWater()
    {
        // SetRimFoamWater is given no argument, so the flag is put into the record before it is
        // called.
        Debug.disableRimFoamWater = On(foamRimWaterToggle);
        SaveManager.Save(false);
        MaterialManager.Instance?.SetRimFoamWater();
    }

    public void ToggleHideUI()
    {
        bool on = On(hideUIToggle);
        Debug.disableUI = on;
        SaveManager.Save(false);
        UIManager.Instance?.HideAllUI(on);
    }

    public void ToggleAds()
    {
        MonetizationManager.ShowAds(On(noAdsToggle));
        SaveManager.Save(false);
    }

    public void ToggleFPS()
    {
        bool on = On(fpsToggle);
        Debug.fpsView = on;
        SaveManager.Save(false);
        var hud = ScreenHUDHigh.Instance;
        if (hud != null)
        {
            // The same flag that sets the view also shows or hides both joysticks.
            if (hud.joystickL != null) hud.joystickL.gameObject.SetActive(on);
            if (hud.joystickR != null) hud.joystickR.gameObject.SetActive(on);
        }
        Player.Instance?.ChangeCameraSettings();
    }

    readonly List<ResourceDrop> drops = new();

    public void ToggleResourceRenderer()
    {
        bool on = On(resourceRendererToggle);
        Debug.disableResourceRenderer = on;
        SaveManager.Save(false);
        // The list is a field reused between presses, so what the last search found is dropped
        // first.
        drops.Clear();
        FindObjectsOfType(drops);
        for (int i = 0; i < drops.Count; i++)
        {
            var d = drops[i];
            // Passes over drops that are inactive and those of type other. Only drops present at
            // this moment are switched here; later ones depend on the stored flag.
            if (!d.gameObject.activeInHierarchy || d.resourceType == ResourceManager.eResourceType.other) continue;
            var r = d.GetComponentInChildren<MeshRenderer>(true);
            if (r != null) r.enabled = !on;
        }
    }

    public void ToggleStacksBackRenderer()
    {
        bool on = On(stacksBackRendererToggle);
        Debug.disableStacksBackRenderer = on;
        SaveManager.Save(false);
        var p = Player.Instance;
        // Switches the whole stacks object off or on, not just its renderers, so its components
        // stop with it.
        if (p != null && p.stacksManager != null) p.stacksManager.gameObject.SetActive(!on);
    }

    public void ToggleDynamicResolution()
    {
        bool on = On(dynamicResolutionToggle);
        Debug.disableDynamicResolution = on;
        SaveManager.Save(false);
        DynamicResolutionManager.Instance?.DisableDynamicResolution(on);
    }

    public void ToggleFrameData()
    {
        bool on = On(showFrameDataToggle);
        Debug.showFrameData = on;
        SaveManager.Save(false);
        ScreenHUDLow.Instance?.ShowFrameData(on);
    }

    // Builds -------------------------------------------------------------------------------

    public void UnlockAllPlatforms()
    {
        var level = Level.Instance;
        if (level == null) return;
        var plates = level.platformList;
        // Two passes: all plates are shown as built before DoActiveOtherBuild runs for any of
        // them, so no call meets a plate this loop had yet to reach. Indexing with a fresh Count
        // also tolerates a list that grows during the calls, where foreach would throw.
        for (int i = 0; i < plates.Count; i++)
            if (plates[i].state != Build.eState.Built) plates[i].DoShowBuild(true);
        for (int i = 0; i < plates.Count; i++) level.DoActiveOtherBuild(plates[i]);
        UpdateDebugUI();
    }

    public void UnlockAllBuilds()
    {
        var level = Level.Instance;
        if (level == null) return;
        var builds = level.buildList;
        // Same two passes as for the plates. Platforms are left out of both, because
        // UnlockAllPlatforms handles them.
        for (int i = 0; i < builds.Count; i++)
            if (!(builds[i] is Platform) && builds[i].state != Build.eState.Built) builds[i].DoShowBuild(true);
        for (int i = 0; i < builds.Count; i++)
            if (!(builds[i] is Platform)) level.DoActiveOtherBuild(builds[i]);
        UpdateDebugUI();
    }

    // Scales and camera --------------------------------------------------------------------

    public void ChangePlayerScaleSlider()
    {
        if (playerScaleSlider == null) return;
        SetPlayerScale(playerScaleSlider.value);
    }

    public void ChangeTreeScaleSlider()
    {
        if (treeScaleSlider == null) return;
        SetTreeScale(treeScaleSlider.value);
    }

    public void ChangePlayerScaleToDefault()
    {
        // Moved without notifying, so the slider's own handler does not set and save the scale a
        // second time.
        playerScaleSlider?.SetValueWithoutNotify(1f);
        SetPlayerScale(1f);
    }

    public void ChangeTreeScaleToDefault()
    {
        treeScaleSlider?.SetValueWithoutNotify(1f);
        SetTreeScale(1f);
    }

    void SetPlayerScale(float _v)
    {
        Debug.characterScale = _v;
        SaveManager.Save(false);
        // One factor for all three axes, so the proportions are kept.
        if (Player.Instance != null) Player.Instance.transform.localScale = new Vec3(_v, _v, _v);
        UpdateDebugUI();
    }

    void SetTreeScale(float _v)
    {
        Debug.treeScale = _v;
        SaveManager.Save(false);
        var level = Level.Instance;
        if (level != null)
        {
            // Reaches only the trees in the list now, skipping null entries; the stored treeScale
            // is what remains for others.
            var trees = level.resourceControllerList;
            for (int i = 0; i < trees.Count; i++)
                if (trees[i] != null) trees[i].transform.localScale = new Vec3(_v, _v, _v);
        }
        UpdateDebugUI();
    }

    public void InputFieldOffsetY() => ReadOffset(offsetCameraYInputField, true);
    public void InputFieldOffsetZ() => ReadOffset(offsetCameraZInputField, false);

    void ReadOffset(InputField _field, bool _y)
    {
        if (_field == null) return;
        // Exactly 100 and -100 still pass, 100.5 does not. After a refusal UpdateDebugUI puts the
        // stored offset back into the field, unless the field still has the focus.
        if (!TryFloat(_field.text, out float v) || MathF.Abs(v) > SaveLimitsCameraOffset) { Tip("请输入数字"); UpdateDebugUI(); return; }
        if (_y) Debug.offsetCameraY = v;
        else Debug.offsetCameraZ = v;
        SaveManager.Save(false);
        ApplyCameraOffset();
        UpdateDebugUI();
    }

    /// <summary>Camera offsets beyond this are refused: the island would leave the view.</summary>
    public const float SaveLimitsCameraOffset = 100f;

    public void InputFieldOffsetToDefault()
    {
        // The texts are written here because UpdateDebugUI leaves a focused field alone. They must
        // match the numbers stored below, 12 and -14.
        offsetCameraYInputField?.SetTextWithoutNotify("12");
        offsetCameraZInputField?.SetTextWithoutNotify("-14");
        Debug.offsetCameraY = 12f;
        Debug.offsetCameraZ = -14f;
        SaveManager.Save(false);
        ApplyCameraOffset();
        UpdateDebugUI();
    }

    static void ApplyCameraOffset()
    {
        // Both offsets are sent together with x at 0, so changing one keeps the stored value of
        // the other.
        if (Player.Instance != null) Player.Instance.offsetCamera = new Vec3(0f, Debug.offsetCameraY, Debug.offsetCameraZ);
    }

    public void OnCurrentWorldChanged(string _s)
    {
        if (!TryLong(_s, out long n)) { Tip("请输入整数"); return; }
        var lm = LevelManager.Instance;
        // The empty list must be caught here: Math.Clamp throws when its upper bound, 0, is below
        // its lower bound, 1.
        if (lm == null || lm.levelSettings == null || lm.levelSettings.simpleLevels.Count == 0) return;
        // Levels count from 1. Clamping as long before the cast keeps huge input from wrapping:
        // with 20 levels, 5000000000 gives 20 and -3 gives 1.
        int level = (int)Math.Clamp(n, 1L, lm.levelSettings.simpleLevels.Count);
        lm.DoChangeLevel(level);
        UpdateDebugUI();
    }

    // Save ---------------------------------------------------------------------------------

    public void ClearSave()
    {
        var rm = ResourceManager.Instance;
        if (rm != null)
        {
            // Takes away exactly what is held, so both counters end at zero through the manager
            // and not only in the record.
            rm.DecreaseResources(ResourceManager.eResourceType.wood, rm.woodCount);
            rm.DecreaseResources(ResourceManager.eResourceType.coin, rm.coinCount);
        }
        SaveManager.Clear();
        SaveManager.Save(false);
        // The level is set up again only after the record has been cleared, so that it does not
        // start from the old progress.
        Level.Instance?.Init();
        var player = Player.Instance;
        if (player != null)
        {
            player.Teleport(IslandScene.StartPosition());
            // The level goes first, since SwitchAxe takes no argument and follows it.
            player.axeLevel = 0;
            player.SwitchAxe();
        }
        UpdateDebugUI();
        PlayerPrefs.DeleteAll();
        PlayerPrefs.Save();
    }

    // Display ------------------------------------------------------------------------------

    static string Lvl(string _title, int _level) => _title + "\nLvl " + _level.ToString(CultureInfo.InvariantCulture);

    static void Set(Text _t, string _s)
    {
        // Assigns only on a real change, so a refresh that alters nothing leaves the text
        // component untouched.
        if (_t != null && _t.text != _s) _t.text = _s;
    }

    public void UpdateDebugUI()
    {
        if (Save == null) return;
        var rm = ResourceManager.Instance;
        // The manager's live count wins; the record serves only when there is no manager.
        Set(woodsText, "Woods\n" + UnitPrefix.SetMetricPrefix(rm != null ? rm.woodCount : Progression.woods));
        Set(coinsText, "Coins\n" + UnitPrefix.SetMetricPrefix(rm != null ? rm.coinCount : Progression.coins));
        var p = Progression;
        Set(playerExperienceLevelText, Lvl("Player Exp.", p.playerLevel));
        Set(playerForceLevelText, Lvl("Player Force", p.playerForceLevel));
        Set(playerPullDropLevelText, Lvl("Player Pull Drop", p.playerPullDropLevel));
        Set(sawmillSpeedLevelText, Lvl("Sawmill Speed", p.sawmillSpeedLevel));
        Set(sawmillStockLevelText, Lvl("Sawmill Stock", p.sawmillStockLevel));
        Set(lumberCountLevelText, Lvl("AI Count", p.lumberCountLevel));
        Set(lumberStockLevelText, Lvl("AI Build Stock", p.lumberStockLevel));
        Set(lumberSpeedLevelText, Lvl("AI Speed", p.lumberSpeedLevel));
        Set(lumberForceLevelText, Lvl("AI Force", p.lumberForceLevel));
        var inv = CultureInfo.InvariantCulture;
        var d = Debug;
        Set(playerScaleText, "Character Scale: " + d.characterScale.ToString(inv));
        Set(treeScaleText, "Tree Scale: " + d.treeScale.ToString(inv));
        // A focused field is skipped, or a refresh would overwrite what is being typed.
        if (offsetCameraYInputField != null && !offsetCameraYInputField.isFocused) offsetCameraYInputField.SetTextWithoutNotify(d.offsetCameraY.ToString(inv));
        if (offsetCameraZInputField != null && !offsetCameraZInputField.isFocused) offsetCameraZInputField.SetTextWithoutNotify(d.offsetCameraZ.ToString(inv));

        for (int e = 0; e < elementColors.Count; e++)
        {
            var el = elementColors[e];
            // The first material stands for the whole element, since ApplyPickerColor gives the
            // same colour to all of them.
            if (el.materials.Count == 0 || el.materials[0] == null) continue;
            for (int i = 0; i < el.materialColorNames.Count; i++)
            {
                var c = el.materials[0].GetColor(el.materialColorNames[i]);
                // The swatch is drawn opaque, so that a colour with low alpha can still be seen.
                // The image lists may be shorter than the property list; missing entries are
                // skipped.
                if (i < el.imageColors.Count && el.imageColors[i] != null) el.imageColors[i].color = new Rgba(c.r, c.g, c.b, 1f);
                // Alpha appears as the width of a bar: 0.25 scales it to a quarter along x.
                if (i < el.imageAlphas.Count && el.imageAlphas[i] != null) el.imageAlphas[i].transform.localScale = new Vec3(c.a, 1f, 1f);
            }
        }
    }
}
