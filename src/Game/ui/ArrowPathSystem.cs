using System.Collections;
using System.Collections.Generic;
using Engine;

namespace Zelkit;

/// <summary>
/// The tutorial's ground arrows from the wood-to-coin shop to the upgrade hut: they light up one
/// after the other, a light running along the path, from the shop's purchase until the hut's.
/// </summary>
public class ArrowPathSystem : Component
{
    public const string StartBuild = "ConvertWoodToCoin";
    public const string EndBuild = "Home";

    public static ArrowPathSystem Instance;

    /// <summary>The path arrows in path order; each one's material is faded.</summary>
    public MeshRenderer[] sprites = System.Array.Empty<MeshRenderer>();

    /// <summary>When no arrows are set, they are laid from this template along the ground between the two builds.</summary>
    public Template arrowTemplate;
    public float arrowSpacing = 2.5f;
    /// <summary>Ground kept free of arrows around each of the two builds.</summary>
    public float endClearance = 3.5f;
    public float arrowHeight = 0.06f;

    Coroutine sequence;
    Func<Rgba>[] getters;
    Action<Rgba>[] setters;
    TweenHandle[] rising;

    protected internal override void Awake() => Instance = this;

    protected internal override void OnDestroy()
    {
        Tweens.Kill(this);
        if (Instance == this) Instance = null;
    }

    protected internal override void Start()
    {
        var save = SaveManager.saveContainer;
        if (save == null) return;
        if (save.CheckBuildIsUnlock(EndBuild)) Destroy(gameObject);
        else if (save.CheckBuildIsUnlock(StartBuild)) BeginPath();
    }

    /// <summary>The shop was bought: the arrows start running. Nothing happens without the path object.</summary>
    public static void StartArrowsSequence()
    {
        if (Instance != null) Instance.BeginPath();
    }

    /// <summary>The upgrade hut was bought: the arrows stop and go away.</summary>
    public static void StopArrowSequence()
    {
        var a = Instance;
        if (a == null) return;
        if (a.sequence != null) { a.StopCoroutine(a.sequence); a.sequence = null; }
        Tweens.Kill(a);
        Destroy(a.gameObject);
    }

    /// <summary>Whether the path sequence is running.</summary>
    public bool IsRunning => sequence != null;

    void BeginPath()
    {
        if (sequence != null || !isActiveAndEnabled) return;
        sequence = StartCoroutine(PathWhenReady());
    }

    IEnumerator PathWhenReady()
    {
        // Laid out arrows need the island's builds, which the level manager places on its first frame.
        if ((sprites == null || sprites.Length == 0) && arrowTemplate != null)
        {
            var poll = new WaitForSeconds(0.25f);
            while (!LayOut()) yield return poll;
        }
        if (sprites == null || sprites.Length == 0)
        {
            sequence = null;
            yield break;
        }
        Bind();
        for (int k = 0; k < sprites.Length; k++) setters[k](Transparent(k));
        yield return PathSequence();
    }

    /// <summary>Endless: arrow i comes to full opacity over 0.3 s while the one before it fades out over 1 s.</summary>
    IEnumerator PathSequence()
    {
        var wait = new WaitForSeconds(0.2f);
        int n = sprites.Length;
        int i = 0;
        while (true)
        {
            int prev = i == 0 ? n - 1 : i - 1;
            rising[i] = Tweens.To(getters[i], setters[i], Opaque(i), 0.3f).SetTarget(this);
            if (prev != i)
            {
                // The fade takes over from the rise where it has got to.
                rising[prev].Kill();
                Tweens.To(getters[prev], setters[prev], Transparent(prev), 1f).SetEase(Ease.OutSine).SetTarget(this);
            }
            yield return wait;
            i = i + 1 < n ? i + 1 : 0;
        }
    }

    Rgba Opaque(int k) { var c = Colour(k); c.a = 1f; return c; }
    Rgba Transparent(int k) { var c = Colour(k); c.a = 0f; return c; }

    Rgba Colour(int k)
    {
        var r = sprites[k];
        return r != null && r.sharedMaterial != null ? r.sharedMaterial.color : Rgba.white;
    }

    void Bind()
    {
        int n = sprites.Length;
        getters = new Func<Rgba>[n];
        setters = new Action<Rgba>[n];
        rising = new TweenHandle[n];
        for (int k = 0; k < n; k++)
        {
            var r = sprites[k];
            getters[k] = () => r != null && r.sharedMaterial != null ? r.sharedMaterial.color : Rgba.white;
            setters[k] = c => { if (r != null && r.sharedMaterial != null) r.sharedMaterial.color = c; };
        }
    }

    /// <summary>Places arrows on the straight line between the two builds; false while they are not there yet.</summary>
    bool LayOut()
    {
        var from = FindBuild(StartBuild);
        var to = FindBuild(EndBuild);
        if (from == null || to == null) return false;
        var a = from.transform.position;
        var b = to.transform.position;
        var d = new Vec3(b.x - a.x, 0f, b.z - a.z);
        float length = d.magnitude;
        var list = new List<MeshRenderer>();
        if (length > 2f * endClearance && arrowSpacing > 0f)
        {
            var dir = d / length;
            var rot = Quat.LookRotation(dir, Vec3.up);
            int count = (int)((length - 2f * endClearance) / arrowSpacing) + 1;
            float used = (count - 1) * arrowSpacing;
            float start = (length - used) * 0.5f;
            for (int k = 0; k < count; k++)
            {
                var p = a + dir * (start + k * arrowSpacing);
                p.y = arrowHeight;
                var go = arrowTemplate.Instantiate(transform, p, rot);
                go.name = "PathArrow" + k;
                var parts = go.GetComponentsInChildren<MeshRenderer>(true);
                if (parts.Length == 0) continue;
                // Each arrow fades on its own: one material for all parts of one arrow.
                var own = new Material(parts[0].sharedMaterial ?? new Material("PathArrow")) { transparent = true };
                for (int j = 0; j < parts.Length; j++) parts[j].sharedMaterial = own;
                list.Add(parts[0]);
            }
        }
        sprites = list.ToArray();
        return true;
    }

    static Build FindBuild(string name)
    {
        var level = Level.Instance;
        if (level == null) return null;
        for (int i = 0; i < level.buildList.Count; i++)
        {
            var b = level.buildList[i];
            if (b != null && b.buildName == name) return b;
        }
        return null;
    }
}
