/*
 * Turns axe hits into lost life and lost life into pooled wood drops. OnTriggerEnter works out the
 * force and calls DoDamage, which sheds chunks, pays wood through ReleaseLifeLoss, may offer a
 * special item and calls DoBreak once lastLife reaches zero. currentLife moves with each accepted
 * hit, lastLife only when wood is released, and the gap between them is the loss not yet paid.
 * Update counts down the hit cooldown and two regrowth timers that lead to DoRespawn. Start has to
 * run before these, because it sorts the chunks and stores the materials that regrowth puts back.
 */
using Engine;
using Zelkit;
using Zelkit.Analytics;
using Zelkit.Haptic;

/// <summary>A special item a tree may release, with its chance in percent.</summary>
[Serializable]
public class SpecialDrop
{
    public string specialDropPoolName;
    /// <summary>
    /// Compared with a whole roll from 0 to 99, so 5 passes on 0 to 4, and 0.5 passes only on 0,
    /// which is 1 in 100.
    /// </summary>
    public float dropProbability;
}

/// <summary>
/// A tree: takes hits from the player's and the AI lumberjacks' axes, releases wood drops in
/// proportion to the life it loses, breaks into falling chunks, grows back, sometimes golden.
/// </summary>
public class ResourceController : Component
{
    public int startLife = 9;
    public int resourceByPointLife = 2;
    public int resourceMutiplierOnGold = 10;
    /// <summary>
    /// Seconds after an accepted hit during which DoDamage ignores further hits, so one swing
    /// touching the trigger repeatedly counts once.
    /// </summary>
    public float delayToDelay = 0.3f;
    public float minDelayToRespawn = 8f, maxDelayToRespawn = 15f;
    /// <summary>
    /// Start overwrites this with a value derived from startLife.
    /// </summary>
    public int experienceGain = 1;
    /// <summary>
    /// Seconds from the first damage of a life until an unbroken tree regrows whole; later hits do
    /// not restart the wait.
    /// </summary>
    public float cooldownRespawnDamaging = 40f;
    /// <summary>
    /// A fraction from 0 to 1, unlike dropProbability, which is in percent.
    /// </summary>
    public float chanceToBeGold = 0.01f;
    public GameBalancing gameBalancing;
    public string resourceWoodPoolName = "Wood";
    public string goldTreeParticlePoolName = "GoldTreeParticle";
    public Collider mainCollider;
    public Transform resourceDropTarget;
    public Animator anm;
    public ParticleSystem hitEffect;
    public List<SpecialDrop> specialDrops = new();
    public MeshRenderer baseMeshRenderer, foliageMeshRenderer, trunkMeshRenderer;
    public Material goldMaterial;
    public List<ChunkController> chunks = new();
    public Platform platformParent;

    public bool isBroken;
    public float currentLife;
    /// <summary>
    /// Life at the last wood release. DoDamage tests this, not currentLife, to decide whether the
    /// tree breaks.
    /// </summary>
    public float lastLife;
    /// <summary>
    /// Fractions of life points not yet paid as wood; stays below 1 because ReleaseLifeLoss turns
    /// each full point into drops.
    /// </summary>
    public float decimalPartLifeLoss;
    public float cooldownToDamage;
    /// <summary>
    /// Set by the latest axe contact before DoDamage runs; it decides the haptic and sound feedback
    /// and whether DoBreak grants experience.
    /// </summary>
    public bool hitByPlayer;
    public bool firstDamage;
    public bool isGolden;
    public int currentResourceByPointLife;
    public int countAI;
    public Material baseStartMaterial, foliageStartMaterial, trunkStartMaterial;
    /// <summary>
    /// Non-null only while this tree holds a sparkle from the pool; it is cleared on return so the
    /// same object is not sent back twice.
    /// </summary>
    public PoolObject goldTreeParticlePool;

    const string LightningBlastPool = "LightningBlastParticle";

    // The two waits run as timers in Update (no allocation per hit): damaged regrowth and broken regrowth.
    float damageRespawnTimer = -1f;
    /// <summary>
    /// A negative value means the timer is not running, hence the reset to -1 when it fires.
    /// </summary>
    float respawnTimer = -1f;

    /// <summary>
    /// Negating both heights puts the highest chunk first, so SetDamagingModel, which walks from
    /// index 0, strips the tree from the top down.
    /// </summary>
    static readonly Comparison<ChunkController> byHeightDesc = (a, b) =>
        (-a.transform.localPosition.y).CompareTo(-b.transform.localPosition.y);

    public bool DamageRespawnPending => damageRespawnTimer >= 0f;
    public bool RespawnPending => respawnTimer >= 0f;

    protected internal override void Start()
    {
        currentLife = startLife;
        lastLife = startLife;
        chunks.Sort(byHeightDesc);
        for (int i = 0; i < chunks.Count; i++) chunks[i].Init();
        anm = GetComponent<Animator>();
        platformParent = GetComponentInParent<Platform>(true);
        if (gameBalancing == null && GameManager.Instance != null) gameBalancing = GameManager.Instance.gameBalancing;

        var save = SaveManager.saveContainer;
        transform.localScale = Vec3.one * (save != null ? save.debugInfo.treeScale : 1f);

        // The shared materials are kept so that a golden tree can later be switched back to its
        // normal look.
        if (baseMeshRenderer != null) baseStartMaterial = baseMeshRenderer.sharedMaterial;
        if (foliageMeshRenderer != null) foliageStartMaterial = foliageMeshRenderer.sharedMaterial;
        if (trunkMeshRenderer != null) trunkStartMaterial = trunkMeshRenderer.sharedMaterial;

        currentResourceByPointLife = resourceByPointLife;
        // Integer division: a startLife of 9 gives 1, and anything below 5 gives 0.
        experienceGain = startLife / 5;
        countAI = Rand.Range(0, 2);
    }

    protected internal override void Update()
    {
        float dt = Time.deltaTime;
        if (cooldownToDamage > 0f)
        {
            cooldownToDamage -= dt;
            if (cooldownToDamage < 0f) cooldownToDamage = 0f;
        }
        if (damageRespawnTimer >= 0f)
        {
            damageRespawnTimer -= dt;
            if (damageRespawnTimer <= 0f)
            {
                damageRespawnTimer = -1f;
                if (!isBroken) DoRespawn();
            }
        }
        if (respawnTimer >= 0f)
        {
            respawnTimer -= dt;
            if (respawnTimer <= 0f)
            {
                respawnTimer = -1f;
                DoRespawn();
            }
        }
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (other == null) return;
        int layer = other.gameObject.layer;
        if (layer == Layers.PlayerAxe)
        {
            hitByPlayer = true;
            float damage;
            var player = Player.Instance;
            // Infinite damage fells the tree in one hit whatever its life; ReleaseLifeLoss clamps
            // life to zero first, so the wood paid still matches only the life that was left.
            if (player != null && player.withTheGoldenAxe) damage = float.PositiveInfinity;
            else
            {
                float w = 0f;
                var shop = ShopPanel.Instance;
                // A weapon id of 0 skips the lookup and leaves the level at 0.
                if (shop != null && shop.weapsonUseId != 0) w = shop.GetWeaponItemLevel(shop.weapsonUseId);
                damage = Balancing != null ? Balancing.GeStatPlayerForce(false, w) : 1f;
            }
            DoDamage(damage, true);
        }
        else if (layer == Layers.LumberAIAxe)
        {
            hitByPlayer = false;
            // Passing false keeps AI hits from releasing special items.
            DoDamage(Balancing != null ? Balancing.GetStatLumberForce(false) : 1f, false);
        }
    }

    /// <summary>
    /// Looks the balancing up again when Start found no GameManager; it can still be null, so
    /// callers fall back to a force of 1 or skip the step.
    /// </summary>
    GameBalancing Balancing
    {
        get
        {
            if (gameBalancing == null && GameManager.Instance != null) gameBalancing = GameManager.Instance.gameBalancing;
            return gameBalancing;
        }
    }

    public void DoDamage(float damageValue, bool _canSpecialItem)
    {
        // A refused hit changes no life and plays no feedback.
        if (isBroken || cooldownToDamage > 0f) return;

        if (anm != null) anm.SetTrigger("hit");
        if (hitEffect != null) hitEffect.Play();
        if (hitByPlayer)
        {
            HapticManager.CallHaptic(HapticTypes.LightImpact);
            if (SoundManager.Instance != null) SoundManager.Instance.PlayEffect();
            if (SkillPanel.Instance != null) SkillPanel.Instance.CheckShow();
        }

        cooldownToDamage = delayToDelay;
        currentLife -= damageValue;

        // Chunks are updated before wood is released because ReleaseLifeLoss may raise a negative
        // currentLife to zero; the model copes with the raw value by clamping its ratio.
        SetDamagingModel();
        ReleaseLifeLoss(5, false);

        if (_canSpecialItem) TrySpecialItem();

        if (lastLife <= 0f) DoBreak(false);
    }

    /// <summary>Turns whole points of life lost since the last release into drops, carrying fractions.</summary>
    void ReleaseLifeLoss(int maxCountModel, bool forcePlayerAttraction)
    {
        // A loss under one point leaves lastLife alone, so small hits add up until a later one
        // brings the gap to 1 or more.
        if (!(lastLife - currentLife >= 1f)) return;
        // Clamping comes before the subtraction so that overkill pays no extra wood: with lastLife
        // 2 and a hit of 5, d is 2, not 5.
        if (currentLife <= 0f) currentLife = 0f;
        float d = lastLife - currentLife;
        float frac = d % 1f;
        // With 9 life and two hits of 1.5, the first stores 0.5 and pays 1 point; the second
        // brings the store to 1, which is moved into whole, and pays 2. The 3 points lost give 6
        // wood at 2 per point.
        decimalPartLifeLoss += frac;
        float whole = d - frac;
        if (decimalPartLifeLoss >= 1f)
        {
            decimalPartLifeLoss -= 1f;
            whole += 1f;
        }
        SetDrops(currentResourceByPointLife * (int)whole, maxCountModel, forcePlayerAttraction);
        lastLife = currentLife;
    }

    void TrySpecialItem()
    {
        var rm = ResourceManager.Instance;
        var gb = Balancing;
        if (rm == null || gb == null || specialDrops.Count == 0) return;
        // Hits before the minimum time has passed do not even roll.
        if (!(rm.timeSinceLastSpecialItem > gb.minTimeBeforeSpecialItem)) return;

        int r = Rand.Range(0, 100);
        int k = Rand.Range(0, specialDrops.Count);
        if (specialDrops[k].dropProbability > r)
        {
            // A refused item ends the attempt here, so the timed offer below does not try the same
            // item again.
            if (!OfferSpecialItem(specialDrops[k].specialDropPoolName)) return;
        }
        // Guarantees an offer once the maximum wait is over even if the roll failed. After a
        // successful roll the timer has just been set to 0, which normally keeps this from
        // offering twice.
        if (rm.timeSinceLastSpecialItem >= gb.maxTimeBeforeSpecialItem)
            OfferSpecialItem(specialDrops[k].specialDropPoolName);
    }

    /// <summary>
    /// Returns false, leaving the timer untouched, when the save shows the item is already covered
    /// by a purchase; a later hit can then try again at once.
    /// </summary>
    bool OfferSpecialItem(string n)
    {
        var save = SaveManager.saveContainer;
        if (save != null)
        {
            if (n == "GoldenAxe" && save.inAppPurchaseInfo.goldenAxe) return false;
            if ((n == "GoldenAxe" || n == "GreatAxe") && save.inAppPurchaseInfo.GetBundle6H()) return false;
        }
        DropSpecialItem(n);
        if (ResourceManager.Instance != null) ResourceManager.Instance.timeSinceLastSpecialItem = 0f;
        return true;
    }

    void SetDamagingModel()
    {
        float a = 1f - currentLife / startLife;
        // n is the total number of chunks that should have fallen by now, not the number for this
        // hit. With 8 chunks and 9 life, dropping to 7.5 gives 1.33, so 1; dropping to 6 gives
        // 2.67, so 3.
        int n = (int)MathF.Round(Mathf.Lerp(0f, chunks.Count, Mathf.Clamp01(a)), MidpointRounding.ToEven);
        if (a > 0f && !firstDamage)
        {
            // The first damage of a life swaps the whole foliage and trunk for the separate chunks
            // and starts the damaged regrowth timer.
            firstDamage = true;
            if (foliageMeshRenderer != null) foliageMeshRenderer.enabled = false;
            if (trunkMeshRenderer != null) trunkMeshRenderer.enabled = false;
            for (int i = 0; i < chunks.Count; i++) chunks[i].gameObject.SetActive(true);
            damageRespawnTimer = cooldownRespawnDamaging;
        }
        Transform container = WorldContainer;
        Vec3 centre = mainCollider != null ? mainCollider.bounds.center : transform.position;
        for (int i = 0; i < n && i < chunks.Count; i++)
        {
            var c = chunks[i];
            // Chunks shed by earlier hits are still within the first n, so they are passed over
            // instead of being pushed again.
            if (c.isShrinked) continue;
            // Moved out of the tree with its world pose kept, so the falling piece no longer
            // follows the tree's transform.
            c.transform.SetParent(container, true);
            if (c.rb != null)
            {
                c.rb.isKinematic = false;
                c.rb.AddExplosionForce(5f, centre, 2f, 0.5f);
            }
            c.Shrink(2f, 0.5f);
        }
    }

    static Transform WorldContainer => LevelManager.Instance != null ? LevelManager.Instance.gameContainer : null;

    void SetDrops(int _count, int _maxCountModel, bool _forcePlayerAttraction)
    {
        var pm = PoolManager.Instance;
        if (pm == null || _count <= 0) return;
        if (_count < _maxCountModel)
        {
            for (int i = 0; i < _count; i++)
            {
                var drop = TakeDrop(pm, 1);
                if (drop != null) drop.PlayResourceControllerDrop();
            }
            return;
        }
        // Every drop carries count / max or one more; unit i goes to drop i mod max.
        int baseGain = _count / _maxCountModel, extra = _count % _maxCountModel;
        for (int i = 0; i < _maxCountModel; i++)
        {
            var drop = TakeDrop(pm, 0);
            if (drop == null) continue;
            drop.gain = baseGain + (i < extra ? 1 : 0);
            if (_forcePlayerAttraction) drop.PlayPlayerAttraction(0f);
            else drop.PlayResourceControllerDrop();
        }
    }

    ResourceDrop TakeDrop(PoolManager pm, int gain)
    {
        // Gives null both when the pool returns nothing and when the pooled object is not a
        // ResourceDrop.
        var obj = pm.GetFromPool(resourceWoodPoolName) as ResourceDrop;
        if (obj == null) return null;
        // Placement comes before any Play call because a flight to the player records its start
        // from the current position.
        PlaceAtDropTarget(obj.transform);
        obj.gain = gain;
        // ResourceDrop runs its ground logic, including its timeout on the ground, only when a
        // platform is set.
        obj.platform = platformParent;
        return obj;
    }

    void PlaceAtDropTarget(Transform t)
    {
        Vec3 p = resourceDropTarget != null ? resourceDropTarget.position : transform.position + Vec3.up;
        t.SetParent(WorldContainer, true);
        t.SetPositionAndRotation(p, Quat.identity);
    }

    public void DropSpecialItem(string specialItemPoolName)
    {
        var pm = PoolManager.Instance;
        if (pm == null) return;
        var obj = pm.GetFromPool(specialItemPoolName);
        if (obj == null) return;
        PlaceAtDropTarget(obj.transform);
        // Pooled objects of another type are only placed; the throw and the platform apply to a
        // ResourceDrop.
        if (obj is ResourceDrop drop)
        {
            drop.platform = platformParent;
            drop.PlayResourceControllerDrop();
        }
        AnalyticsManager.NewDesignEvent("RV:Objects:", specialItemPoolName, ":Suggested", 0);
    }

    void DoBreak(bool _discountExperience)
    {
        if (hitByPlayer && Player.Instance != null)
            Player.Instance.GetExperience(_discountExperience ? experienceGain / 2 : experienceGain);
        if (isGolden && goldTreeParticlePool != null && PoolManager.Instance != null)
        {
            PoolManager.Instance.SendBackToPool(goldTreeParticlePool);
            goldTreeParticlePool = null;
        }
        isBroken = true;
        countAI = Rand.Range(0, 2);
        if (mainCollider != null) mainCollider.enabled = false;
        if (baseMeshRenderer != null) baseMeshRenderer.sharedMaterial = baseStartMaterial;
        // The damaged regrowth wait is cancelled so that only the broken wait, drawn between the
        // two delays, brings the tree back.
        damageRespawnTimer = -1f;
        respawnTimer = Rand.Range(minDelayToRespawn, maxDelayToRespawn);
    }

    public void ConsumablePowerDestroy()
    {
        currentLife = 0f;
        var pm = PoolManager.Instance;
        var blast = pm != null ? pm.GetFromPool(LightningBlastPool) : null;
        if (blast != null) blast.transform.position = transform.position + Vec3.up;
        // A limit of 1 puts all the remaining wood into a single drop that flies straight to the
        // player. It must run before DoBreak, while lastLife still holds the unpaid life.
        ReleaseLifeLoss(1, true);
        if (foliageMeshRenderer != null) foliageMeshRenderer.gameObject.SetActive(false);
        if (trunkMeshRenderer != null) trunkMeshRenderer.gameObject.SetActive(false);
        hitByPlayer = true;
        DoBreak(true);
    }

    void DoRespawn()
    {
        var save = SaveManager.saveContainer;
        // A damaged golden tree regrows without breaking first: its sparkle belongs to the life that ends here.
        if (goldTreeParticlePool != null)
        {
            if (PoolManager.Instance != null) PoolManager.Instance.SendBackToPool(goldTreeParticlePool);
            goldTreeParticlePool = null;
        }
        if (save != null && save.settings.groundPlates >= 3)
        {
            int h = save.PastHoursLastTreeGold();
            float x = Rand.Range(0f, 1f);
            // Less than 3 hours since the last golden tree, the chance is chanceToBeGold; from 3
            // hours on, a roll above 0.2 makes it golden, about 4 in 5, and a lower roll leaves
            // isGolden as it was.
            if (h < 3) isGolden = x <= chanceToBeGold;
            else if (x > 0.2f) isGolden = true;
        }

        countAI = Rand.Range(0, 2);
        isBroken = false;
        firstDamage = false;
        currentLife = startLife;
        lastLife = startLife;
        if (mainCollider != null) mainCollider.enabled = true;
        if (anm != null) anm.SetTrigger("respawn");

        // Both switches are restored because damage disables the renderer, while
        // ConsumablePowerDestroy deactivates its whole object.
        if (foliageMeshRenderer != null) { foliageMeshRenderer.gameObject.SetActive(true); foliageMeshRenderer.enabled = true; }
        if (trunkMeshRenderer != null) { trunkMeshRenderer.gameObject.SetActive(true); trunkMeshRenderer.enabled = true; }
        for (int i = 0; i < chunks.Count; i++) chunks[i].gameObject.SetActive(false);
        for (int i = 0; i < chunks.Count; i++) chunks[i].ResetChunk(isGolden);

        var level = Level.Instance;
        if (level != null)
        {
            var lumbers = level.lumbersList;
            for (int i = 0; i < lumbers.Count; i++)
            {
                var ai = lumbers[i];
                // Only lumberjacks on the move and not heading to the stock search again, after
                // life and isBroken are reset so the tree already counts as standing.
                if (ai != null && !ai.moveToStockBuild && ai.isMoving) ai.SearchNewResourceTarget();
            }
        }

        if (!isGolden)
        {
            currentResourceByPointLife = resourceByPointLife;
            if (baseMeshRenderer != null) baseMeshRenderer.sharedMaterial = baseStartMaterial;
            if (foliageMeshRenderer != null) foliageMeshRenderer.sharedMaterial = foliageStartMaterial;
            if (trunkMeshRenderer != null) trunkMeshRenderer.sharedMaterial = trunkStartMaterial;
        }
        else
        {
            // With the default values a golden tree pays 20 wood per life point, so 9 life yields
            // 180 instead of 18.
            currentResourceByPointLife = resourceByPointLife * resourceMutiplierOnGold;
            if (baseMeshRenderer != null) baseMeshRenderer.sharedMaterial = goldMaterial;
            if (foliageMeshRenderer != null) foliageMeshRenderer.sharedMaterial = goldMaterial;
            if (trunkMeshRenderer != null) trunkMeshRenderer.sharedMaterial = goldMaterial;
            var pm = PoolManager.Instance;
            goldTreeParticlePool = pm != null ? pm.GetFromPool(goldTreeParticlePoolName) : null;
            if (goldTreeParticlePool != null)
            {
                var anchor = transform.childCount > 0 ? transform.GetChild(0) : transform;
                goldTreeParticlePool.transform.SetParent(anchor, false);
                goldTreeParticlePool.transform.localPosition = new Vec3(0f, 1.75f, 0f);
            }
            if (save != null)
            {
                save.progression.lastDateGoldenTree = Clock.Now;
                SaveManager.Save(false);
            }
        }
    }
}
