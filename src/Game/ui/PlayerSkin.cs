/*
 * Dresses the character by switching hat objects and swapping one shared material. Start has to
 * run first: it finds the hats and the body renderer by name, scales them, then applies the skin
 * in use through ChoosePlayer, which can be called again for each later change.
 */
using Engine;

/// <summary>The equipped skin on the lumberjack: skin k (1 to 5) wears hat k - 1 and material k; skin 0 no hat.</summary>
public class PlayerSkin : Component
{
    public static PlayerSkin Instance;

    public static readonly string[] HatNames = { "hat_renzhe", "hat_XK", "hat_XFY", "hat_TMJ", "hat_lufei" };

    public GameObject[] hats = System.Array.Empty<GameObject>();
    /// <summary>Character materials by skin id.</summary>
    public Material[] materials = System.Array.Empty<Material>();
    public MeshRenderer skinnedMeshRenderers;
    /// <summary>Scale applied to the hats and the model on the first frame (1 for models built at size).</summary>
    public float scaleModel = 1f;

    protected internal override void Awake() => Instance = this;

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected internal override void Start()
    {
        hats = new GameObject[HatNames.Length];
        for (int i = 0; i < HatNames.Length; i++)
        {
            // A hat that is not found leaves a null slot, so the indices still match HatNames.
            var t = transform.Find(HatNames[i]);
            hats[i] = t != null ? t.gameObject : null;
            if (t != null && scaleModel != 1f) t.localScale *= scaleModel;
        }
        var man = transform.Find("Man/Man");
        if (man != null) skinnedMeshRenderers = man.GetComponent<MeshRenderer>();
        // The scale goes on the outer "Man" object, the renderer's parent.
        if (skinnedMeshRenderers != null && scaleModel != 1f && skinnedMeshRenderers.transform.parent != null)
            skinnedMeshRenderers.transform.parent.localScale *= scaleModel;
        // The shop's value wins when the panel exists; otherwise the stored preference is read,
        // with 0 when none was saved.
        int id = ShopPanel.Instance != null ? ShopPanel.Instance.skinUseId : PlayerPrefs.GetInt(ConfigData.useSkinId, 0);
        ChoosePlayer(id);
    }

    public void ChoosePlayer(int id)
    {
        // With six materials and id 3, the pass i = 2 shows hat 2 and sets material 3, while the
        // other passes hide their hats.
        for (int i = 0; i < materials.Length; i++)
        {
            var hat = i < hats.Length ? hats[i] : null;
            if (id == 0)
            {
                if (hat != null) hat.SetActive(false);
                if (i == 0 && skinnedMeshRenderers != null) skinnedMeshRenderers.sharedMaterial = materials[0];
            }
            else if (id == i + 1)
            {
                if (hat != null) hat.SetActive(true);
                if (skinnedMeshRenderers != null && id < materials.Length) skinnedMeshRenderers.sharedMaterial = materials[id];
            }
            else if (hat != null) hat.SetActive(false);
        }
    }
}
