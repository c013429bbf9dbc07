using Engine;
using Zelkit;

/// <summary>The level-up label above the lumberjack: the new level and "等级升级", popping up and fading.</summary>
public static class ModelsLevelUp
{
    public const string StateName = "LevelUp";
    static readonly Rgba Rim = new(0.22f, 0.1f, 0.02f, 1f);

    public static AnimatorController Controller()
    {
        var c = new AnimatorController("LevelUpLabel");
        c.AddTrigger("LevelUp");
        var layer = c.BaseLayer;
        var hidden = layer.AddState("Hidden", 1f);
        var shown = layer.AddState(StateName, LevelUpLabelRig.Seconds, false);
        layer.AddAnyStateTransition(shown).When("LevelUp");
        shown.AddTransition(hidden).AfterExitTime(1f);
        return c;
    }

    /// <summary>Adds the label to the player and hands it to the player's level-up call.</summary>
    public static PlayerLevelUp Build(Player player)
    {
        var root = new GameObject("LevelUp", player.transform);
        root.transform.localPosition = new Vec3(0f, 3.1f, 0f);
        var animator = root.AddComponent<Animator>();
        animator.runtimeAnimatorController = Controller();
        var label = root.AddComponent<PlayerLevelUp>();
        label.animator = animator;

        var level = new GameObject("Level", root.transform);
        label.levelText = level.AddComponent<WorldText>();
        label.levelText.fontSize = 1.1f;
        label.levelText.color = new Rgba(1f, 0.84f, 0.16f, 0f);
        // A dark rim keeps the gold and white readable on grass, sand and water alike.
        label.levelText.outlineColor = Rim;
        label.levelText.outlineWidth = 0.07f;
        var desc = new GameObject("Desc", root.transform);
        desc.transform.localPosition = new Vec3(0f, -0.75f, 0f);
        label.levelDescText = desc.AddComponent<WorldText>();
        label.levelDescText.fontSize = 0.55f;
        label.levelDescText.color = new Rgba(1f, 1f, 1f, 0f);
        label.levelDescText.outlineColor = Rim;
        label.levelDescText.outlineWidth = 0.09f;

        var rig = root.AddComponent<LevelUpLabelRig>();
        rig.animator = animator;
        rig.texts = new[] { label.levelText, label.levelDescText };
        player.levelUp = label;
        AddSkin(player);
        return label;
    }

    /// <summary>The skins' shirt colours: the basic red, then ninja, swordsman, firefighter, iron helmet, pirate.</summary>
    static readonly uint[] SkinShirts = { 0xd23b2f, 0x2b2b3a, 0x3f7fbf, 0xe0a020, 0x6e7b8a, 0x2f8f5a };

    static void AddSkin(Player player)
    {
        var skin = player.gameObject.AddComponent<PlayerSkin>();
        skin.materials = new Material[SkinShirts.Length];
        skin.materials[0] = Models.Shirt;
        for (int i = 1; i < SkinShirts.Length; i++) skin.materials[i] = Models.Mat("ShirtSkin" + i, Models.Hex(SkinShirts[i]));
    }
}

/// <summary>Plays the label's "LevelUp" state: it rises, pops and fades out; hidden otherwise.</summary>
public class LevelUpLabelRig : Component
{
    public const float Seconds = 1.6f;
    public Animator animator;
    public WorldText[] texts = System.Array.Empty<WorldText>();
    Vec3 rest;
    bool resting;

    protected internal override void Awake() => rest = transform.localPosition;

    protected internal override void LateUpdate()
    {
        if (animator == null) return;
        var info = animator.GetCurrentStateInfo(0);
        bool on = info.IsName(ModelsLevelUp.StateName);
        // Hidden and at rest: nothing to write, the still frame stays still.
        if (!on && resting) return;
        resting = !on;
        float t = on ? Mathf.Clamp01(info.normalizedTime) : 1f;
        float alpha = !on ? 0f : t < 0.15f ? t / 0.15f : t > 0.75f ? (1f - t) / 0.25f : 1f;
        float pop = on ? 1f + 0.35f * MathF.Sin(MathF.Min(t / 0.25f, 1f) * MathF.PI) : 1f;
        transform.localPosition = rest + new Vec3(0f, 0.8f * t, 0f);
        transform.localScale = new Vec3(pop, pop, pop);
        for (int i = 0; i < texts.Length; i++)
        {
            var c = texts[i].color;
            if (c.a != alpha) { c.a = alpha; texts[i].color = c; }
        }
    }
}
