/*
 * Builds the player character and the pieces other builders reuse: the animator controller and the
 * log mesh also serve BuildLumberAI. BuildPlayer works from the root outwards, adding the body and
 * rig first, then the axes on the right arm, the hats, the trigger volumes, the back stacks and
 * the counter, and hands each to the Player or rig field that needs it. Limbs must exist before
 * the rig and axes can refer to them, so the order of the steps matters. Hats and shop weapons are
 * picked by position in their name arrays, which ties those arrays to the switch in BuildHat and
 * to the AxeStyle enum.
 */
using Engine;

/// <summary>The low-poly lumberjack: body, head, arms, legs, hats, axes, back stacks and sensors.</summary>
public static partial class Models
{
    /// <summary>
    /// The position in this array is the style number BuildHat switches on, so reordering the names
    /// would put them on the wrong hats. A sixth name would get the same shape as the fifth,
    /// through the default case.
    /// </summary>
    public static readonly string[] HatNames = { "hat_renzhe", "hat_XK", "hat_XFY", "hat_TMJ", "hat_lufei" };

    /// <summary>Shop weapons 1 to 5; weapon w sits at axe index w + 5.</summary>
    public static readonly string[] ShopWeaponNames = { "FireAxe", "Katana", "Scythe", "DragonAxe", "Sword" };

    /// <summary>The lumberjack's animator: walk and idle, the "power" spin, and the "fight" swing on layer 1.</summary>
    public static AnimatorController LumberjackController()
    {
        // Each call makes a new controller. The walk, power and fight states take their names from
        // LumberjackRig constants, which keeps the rig and the controller in step if a name
        // changes.
        var c = new AnimatorController("Lumberjack");
        c.AddBool("isWalking").AddTrigger("fight").AddTrigger("power").AddTrigger("LevelUp");
        var baseLayer = c.BaseLayer;
        var idle = baseLayer.AddState("Idle", 1.2f);
        var walk = baseLayer.AddState(LumberjackRig.WalkState, 0.6f);
        var power = baseLayer.AddState(LumberjackRig.PowerState, 0.8f, false);
        idle.AddTransition(walk).When("isWalking", true);
        walk.AddTransition(idle).When("isWalking", false);
        // Leaving from any state lets the spin cut into idle or walking alike. It returns to Idle,
        // and if isWalking is still true the transition above leads on to walking.
        baseLayer.AddAnyStateTransition(power).When("power");
        power.AddTransition(idle).AfterExitTime(1f);

        // The swing has a layer of its own so that it can play while the base layer goes on
        // walking or idling.
        var arms = c.AddLayer("Arms", 1f);
        var empty = arms.AddState("Empty", 1f);
        var fight = arms.AddState(LumberjackRig.FightState, 0.45f, false);
        // The two events bracket the part of the swing that can hit: from 0.08 to 0.45 in a state
        // 0.45 long, so the off event falls at its very end. If the state's length changes, these
        // times must change with it.
        fight.AddEvent(0.08f, LumberjackRig.HitOn).AddEvent(0.45f, LumberjackRig.HitOff);
        arms.AddAnyStateTransition(fight).When("fight");
        fight.AddTransition(empty).AfterExitTime(1f);
        return c;
    }

    /// <summary>Fills a scene object with the player character.</summary>
    public static Player BuildPlayer(GameObject root)
    {
        root.name = "Player";
        root.tag = "Player";
        root.layer = Layers.Player;
        var t = root.transform;

        var cc = root.AddComponent<CharacterController>();
        // With a height of 1.8 and its centre at 0.9, the capsule runs from 0 to 1.8, so the
        // root's origin is at the feet.
        cc.radius = 0.35f;
        cc.height = 1.8f;
        cc.center = new Vec3(0f, 0.9f, 0f);

        Shadow(t, 0.55f, 0f, 0.34f);
        var man = Node(t, "Man", Vec3.zero);
        var animator = man.AddComponent<Animator>();
        animator.runtimeAnimatorController = LumberjackController();
        // The rig sits on Man, not on the root, and takes Man as the body it poses. The hats,
        // stacks and sensors hang from the root instead, so turning Man does not turn them. The
        // limbs and hit volume are filled in further down, once they exist.
        var rig = man.AddComponent<LumberjackRig>();
        rig.animator = animator;
        rig.body = man.transform;

        var mt = man.transform;
        var body = Humanoid(mt, new HumanoidLook
        {
            bodyName = "Man", shirt = Shirt, trousers = Trousers, skin = Skin, boots = Boots,
            body = new Vec3(0.56f, 0.62f, 0.34f), belt = new Vec3(0.58f, 0.08f, 0.36f), head = new Vec3(0.36f, 0.36f, 0.34f),
            headY = 1.62f, eyeY = 0.12f, hipX = 0.15f, leg = new Vec3(0.2f, 0.72f, 0.22f), boot = new Vec3(0.22f, 0.14f, 0.3f),
            shoulderX = 0.36f, shoulderY = 1.36f, arm = new Vec3(0.16f, 0.56f, 0.18f), hand = new Vec3(0.14f, 0.12f, 0.14f),
        });
        var head = body.head;
        Part(head.transform, "Beard", Cube, Hair, new Vec3(0f, -0.32f, 0.42f), new Vec3(0.9f, 0.35f, 0.25f));
        Part(head.transform, "Hair", Cube, Hair, new Vec3(0f, 0.45f, -0.05f), new Vec3(1.05f, 0.2f, 1.05f));
        var legL = body.legLeft;
        var legR = body.legRight;
        var armL = body.armLeft;
        // The axe arm points up from the shoulder; the rig swings it over to the front.
        var at = body.armRight;
        // The arm is 0.56 long, so 0.6 along it puts the axes' origin just past its end, at the
        // hand. All axes share this node and so move with the arm.
        var axesNode = Node(at, "Axes", new Vec3(0f, 0.6f, 0f));

        var player = root.AddComponent<Player>();
        player.rotationSpeed = 8f;
        player.cameraSwitchSpeed = 6f;
        player.strokeDelay = 0.6f;
        rig.armLeft = armL;
        rig.armRight = at;
        rig.legLeft = legL;
        rig.legRight = legR;

        // Axes: 0 the default axe, 1 to 5 unused, 6 to 10 the shop weapons; the great axe apart.
        player.axes.Add(MakeAxe(axesNode.transform, "DefaultAxe", AxeStyle.Default, true));
        // These entries hold places in the list and are given no visual here. Without them the
        // first shop weapon would land at index 1 instead of 6.
        for (int i = 1; i <= 5; i++) player.axes.Add(new Player.Axe { name = "Unused" + i });
        // The cast needs ShopWeaponNames and AxeStyle in the same order. For w = 2 the name is
        // "Scythe", the style is 3, which is Scythe, and the entry lands at index 1 + 5 + 2 = 8,
        // matching shop weapon 3 at 3 + 5.
        for (int w = 0; w < ShopWeaponNames.Length; w++)
            player.axes.Add(MakeAxe(axesNode.transform, ShopWeaponNames[w], (AxeStyle)(w + 1), false));
        // Kept out of the list so that the indices of the other axes do not depend on it.
        player.greatAxe = MakeAxe(axesNode.transform, "GreatAxe", AxeStyle.Great, false);
        player.goldMaterial = Gold;

        // The hit volume runs along the arm from below the shoulder to past the axe head.
        var hit = Node(at, "WeaponTrigger", Vec3.zero);
        hit.layer = Layers.PlayerAxe;
        var hitCapsule = hit.AddComponent<CapsuleCollider>();
        hitCapsule.isTrigger = true;
        hitCapsule.direction = 1;
        hitCapsule.radius = 0.3f;
        hitCapsule.height = 1.9f;
        // The centre comes to 0.45, so the capsule covers -0.5 to 1.4 along the arm. The default
        // axe's head is centred at 0.6 + 0.78 = 1.38.
        hitCapsule.center = new Vec3(0f, 1.9f * 0.5f - 0.5f, 0f);
        player.weaponTrigger = hitCapsule;
        // Player and rig refer to the same collider, so switching it through either one is seen by
        // both.
        rig.hitVolume = hitCapsule;

        // Hats of the five skins (shown by the skin shop), at head height.
        for (int i = 0; i < HatNames.Length; i++)
        {
            // Parented to the root rather than to the head, so the offset in BuildHat is measured
            // from the feet. All five are built up front and hidden, ready to be shown one at a
            // time.
            var hat = BuildHat(t, HatNames[i], i);
            hat.SetActive(false);
        }

        // Stroke range: a capsule a little ahead of the character, wide enough to hold every tree
        // the swing can reach once he has turned to it (beside and behind him too), and no more:
        // tree centres up to 2.2 ahead, 2.0 beside and 1.6 behind.
        var stroke = Node(t, "StrokeRange", new Vec3(0f, 1f, 0.3f));
        stroke.layer = 0;
        var strokeCapsule = stroke.AddComponent<CapsuleCollider>();
        strokeCapsule.isTrigger = true;
        strokeCapsule.radius = 1.2f;
        // Direction 0 lays the capsule along local x, from side to side; the upright volumes here
        // use 1.
        strokeCapsule.direction = 0;
        strokeCapsule.height = 2f;
        player.weaponActivation = stroke.AddComponent<WeaponActivation>();

        // Pull range.
        var pull = Node(t, "PullRange", Vec3.zero);
        pull.layer = 0;
        var pullCapsule = pull.AddComponent<CapsuleCollider>();
        pullCapsule.isTrigger = true;
        pullCapsule.direction = 1;
        pullCapsule.radius = 3f;
        pullCapsule.height = 2f;
        pullCapsule.center = new Vec3(0f, 1f, 0f);
        // The link goes both ways: the trigger component knows its player, and the player holds
        // the collider.
        pull.AddComponent<PlayerResourceDropTrigger>().player = player;
        player.resourceDropTrigger = pullCapsule;

        // Back stacks: two columns of ten logs lying across the back, clear of the body.
        var stacks = Node(t, "Stacks", new Vec3(0f, 0.8f, -0.33f));
        for (int c = 0; c < 2; c++)
        {
            // The logs are 0.24 long and lie across the back, so columns 0.26 apart stand side by
            // side without their ends meeting.
            var col = Node(stacks.transform, "Column" + c, new Vec3(c == 0 ? -0.13f : 0.13f, 0f, 0f));
            for (int j = 0; j < 10; j++)
                Part(col.transform, "Log" + j, LogMesh, Wood, new Vec3(0f, j * 0.12f, 0f), new Vec3(0.13f, 0.24f, 0.13f), new Vec3(0f, 0f, 90f)).SetActive(false);
            // Added after the column's ten logs, just as the manager is added after both columns,
            // so the children are already in place when each component arrives. The logs start
            // inactive, which makes the back look empty.
            col.AddComponent<StackController>();
        }
        player.stacksManager = stacks.AddComponent<StacksManager>();

        // The "+N" counter.
        var combo = Node(t, "Combo", new Vec3(0f, 2.4f, 0f));
        var label = Node(combo.transform, "Text", Vec3.zero);
        var text = label.AddComponent<WorldText>();
        text.fontSize = 0.6f;
        // White with zero alpha: the label is active but cannot be seen until something raises its
        // alpha.
        text.color = new Rgba(1f, 1f, 1f, 0f);
        var comboController = combo.AddComponent<ResourceComboController>();
        comboController.textLabelObject = text;
        player.resourceComboController = comboController;

        // Comes last so that it is given a player and rig whose fields above are already set.
        AddPlayerEffects(player, rig);
        return player;
    }

    /// <summary>
    /// Builds one hat under the parent and returns it still active; BuildPlayer does the hiding.
    /// The style is an index into HatNames.
    /// </summary>
    static GameObject BuildHat(Transform parent, string name, int style)
    {
        var hat = Node(parent, name, new Vec3(0f, 1.84f, 0f));
        switch (style)
        {
            case 0: // ninja band
                Part(hat.transform, "Band", Cube, Mat("HatNinja", Hex(0x222233)), Vec3.zero, new Vec3(0.4f, 0.1f, 0.38f));
                Part(hat.transform, "Tail", Cube, Mat("HatNinja", Hex(0x222233)), new Vec3(0f, 0f, -0.25f), new Vec3(0.06f, 0.06f, 0.2f));
                break;
            case 1: // wide straw hat
                Part(hat.transform, "Brim", Cyl8, Mat("HatStraw", Hex(0xe8c36a)), Vec3.zero, new Vec3(0.8f, 0.05f, 0.8f));
                Part(hat.transform, "Crown", Cone6, Mat("HatStraw", Hex(0xe8c36a)), new Vec3(0f, 0.12f, 0f), new Vec3(0.45f, 0.25f, 0.45f));
                break;
            case 2: // fire helmet
                Part(hat.transform, "Helmet", Ball, Mat("HatFire", Hex(0xe23a2a)), new Vec3(0f, 0.02f, 0f), new Vec3(0.44f, 0.26f, 0.44f));
                Part(hat.transform, "Crest", Cube, Gold, new Vec3(0f, 0.1f, 0.2f), new Vec3(0.1f, 0.12f, 0.05f));
                break;
            case 3: // iron helmet
                Part(hat.transform, "Helmet", Cyl8, Steel, new Vec3(0f, 0.04f, 0f), new Vec3(0.42f, 0.16f, 0.42f));
                Part(hat.transform, "Spike", Cone6, Steel, new Vec3(0f, 0.2f, 0f), new Vec3(0.1f, 0.2f, 0.1f));
                break;
            // Style 4 arrives here, as would any number without a case of its own.
            default: // pirate straw hat with a red band
                Part(hat.transform, "Brim", Cyl8, Mat("HatStraw", Hex(0xe8c36a)), Vec3.zero, new Vec3(0.7f, 0.04f, 0.7f));
                Part(hat.transform, "Crown", Cyl8, Mat("HatStraw", Hex(0xe8c36a)), new Vec3(0f, 0.1f, 0f), new Vec3(0.4f, 0.18f, 0.4f));
                // At 0.41 the band is slightly wider than the 0.4 crown, so it shows around it
                // instead of being buried inside.
                Part(hat.transform, "Band", Cyl8, Shirt, new Vec3(0f, 0.05f, 0f), new Vec3(0.41f, 0.05f, 0.41f));
                break;
        }
        return hat;
    }

    /// <summary>
    /// Values 1 to 5 must follow the order of ShopWeaponNames, because BuildPlayer casts w + 1 to
    /// this type. Default at 0 and Great at 6 lie outside that range.
    /// </summary>
    enum AxeStyle { Default, FireAxe, Katana, Scythe, DragonAxe, Sword, Great }

    /// <summary>
    /// Builds a weapon upwards along local y from the hand. The handles and grips start at about
    /// -0.05, so each weapon is held at the same place whatever its length.
    /// </summary>
    static Player.Axe MakeAxe(Transform parent, string name, AxeStyle style, bool visible)
    {
        var go = Node(parent, name, Vec3.zero);
        var t = go.transform;
        // Left unassigned so that the compiler insists on a choice in each branch. It ends up as
        // the axe's initialMaterial.
        Material head;
        switch (style)
        {
            case AxeStyle.Katana:
                head = Mat("Katana", Hex(0xe6eef5));
                Part(t, "Grip", Cube, Mat("KatanaGrip", Hex(0x222233)), new Vec3(0f, 0.1f, 0f), new Vec3(0.06f, 0.3f, 0.06f));
                Part(t, "Guard", Cube, Gold, new Vec3(0f, 0.26f, 0f), new Vec3(0.16f, 0.03f, 0.16f));
                // The blade spans 0.27 to 1.17 and starts inside the guard, which ends at 0.275,
                // so no gap shows.
                Part(t, "Blade", Cube, head, new Vec3(0f, 0.72f, 0f), new Vec3(0.03f, 0.9f, 0.1f));
                break;
            case AxeStyle.Scythe:
                head = Mat("Scythe", Hex(0x5a5f6a));
                Part(t, "Handle", Cyl6, WoodDark, new Vec3(0f, 0.5f, 0f), new Vec3(0.06f, 1.1f, 0.06f));
                // Half of the 0.7 length is 0.35, so a centre at z = 0.32 brings the blade's back
                // end to the handle while the rest reaches forward, tilted by 20 degrees.
                Part(t, "Blade", Cube, head, new Vec3(0f, 1.02f, 0.32f), new Vec3(0.04f, 0.12f, 0.7f), new Vec3(20f, 0f, 0f));
                break;
            case AxeStyle.Sword:
                head = Mat("SwordBlade", Hex(0x9fe3ff));
                Part(t, "Grip", Cube, Boots, new Vec3(0f, 0.1f, 0f), new Vec3(0.07f, 0.28f, 0.07f));
                Part(t, "Guard", Cube, Gold, new Vec3(0f, 0.25f, 0f), new Vec3(0.3f, 0.05f, 0.08f));
                Part(t, "Blade", Cube, head, new Vec3(0f, 0.75f, 0f), new Vec3(0.05f, 0.95f, 0.16f));
                break;
            case AxeStyle.Great:
                head = Mat("GreatAxeHead", Hex(0xaeb6c0));
                Part(t, "Handle", Cyl6, WoodDark, new Vec3(0f, 0.9f, 0f), new Vec3(0.09f, 1.9f, 0.09f));
                Part(t, "Head", Cube, head, new Vec3(0f, 1.7f, 0.28f), new Vec3(0.1f, 0.65f, 0.55f));
                Part(t, "Back", Cube, head, new Vec3(0f, 1.7f, -0.22f), new Vec3(0.08f, 0.4f, 0.3f));
                break;
            // Default, FireAxe and DragonAxe share this handle and head. They differ in the head's
            // material and in one extra piece for each of the two shop axes.
            default:
                head = style switch
                {
                    AxeStyle.FireAxe => Mat("FireAxeHead", Hex(0xe03a2a)),
                    AxeStyle.DragonAxe => Mat("DragonAxeHead", Hex(0xf2b705)),
                    _ => Steel,
                };
                Part(t, "Handle", Cyl6, Wood, new Vec3(0f, 0.4f, 0f), new Vec3(0.06f, 0.9f, 0.06f));
                Part(t, "Head", Cube, head, new Vec3(0f, 0.78f, 0.16f), new Vec3(0.05f, 0.26f, 0.3f));
                // Turning by -90 degrees about x lays the cone's axis backwards, opposite the
                // head, which sits at positive z.
                if (style == AxeStyle.FireAxe) Part(t, "Pick", Cone6, head, new Vec3(0f, 0.78f, -0.12f), new Vec3(0.06f, 0.25f, 0.06f), new Vec3(-90f, 0f, 0f));
                if (style == AxeStyle.DragonAxe) Part(t, "Fin", Cube, Shirt, new Vec3(0f, 0.95f, 0.05f), new Vec3(0.03f, 0.12f, 0.2f));
                break;
        }
        go.SetActive(visible);
        // The look that goes golden: the axe's head.
        return new Player.Axe { name = name, visual = go, initialMaterial = head, isExtend = style == AxeStyle.DragonAxe };
    }

    /// <summary>
    /// A thinner, pale cylinder runs through the brown one and is 0.02 longer, so it sticks out
    /// 0.01 at each end and reads as cut wood inside a ring of bark. The log stands along y, and
    /// the stacks turn it to lie down.
    /// </summary>
    public static Mesh LogMesh => MeshOf("Log", () =>
        new CompoundMeshBuilder()
            .Add(MeshBuilder.Cylinder(0.5f, 1f, 6), Vec3.zero, Hex(0xb9793f))
            .Add(MeshBuilder.Cylinder(0.42f, 1.02f, 6), Vec3.zero, Hex(0xf0c98a))
            .Build("Log"));
}
