using System.Collections.Generic;
using Engine;
using Zelkit.Analytics;

namespace Zelkit;

/// <summary>
/// The opening's first hint: an arrow over each of the first trees while it stands, until they are
/// all down at once or the wood-to-coin shop is bought.
/// </summary>
public class TutoArrowTrees : Component
{
    public const string ConverterName = "ConvertWoodToCoin";

    public static TutoArrowTrees Instance;

    /// <summary>The first trees; when none are given, up to <see cref="firstTreeCount"/> of those nearest the player's start that the opening view shows.</summary>
    public List<ResourceController> trees = new();
    /// <summary>The arrow over the tree of the same index.</summary>
    public List<GameObject> arrows = new();
    public bool analyticsCalled;

    /// <summary>Arrows laid over the first trees when none are given.</summary>
    public Template arrowTemplate;
    public int firstTreeCount = 3;
    /// <summary>Height of an arrow over its tree's foot.</summary>
    public float arrowHeight = 3.3f;

    /// <summary>How far the arrow reaches above its tip, bobbing included.</summary>
    public const float ArrowTop = 1.35f;

    /// <summary>True once the trees and their arrows are known.</summary>
    public bool IsLaidOut => trees.Count > 0 && arrows.Count == trees.Count;

    readonly List<ResourceController> scratch = new();
    Level laidFor;

    protected internal override void Awake() => Instance = this;

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected internal override void Update()
    {
        var save = SaveManager.saveContainer;
        if (save == null) return;
        if (save.CheckBuildIsUnlock(ConverterName))
        {
            Finish();
            return;
        }
        // The opening belongs to the island it was laid out on: another island ends it, and lets the old one go.
        // By reference: a destroyed island compares equal to null.
        if (laidFor is not null && !ReferenceEquals(laidFor, Level.Instance))
        {
            for (int i = 0; i < arrows.Count; i++) if (arrows[i] != null) Destroy(arrows[i]);
            arrows.Clear();
            trees.Clear();
            laidFor = null;
            Destroy(this);
            return;
        }
        if (!IsLaidOut && !LayOut()) return;

        int broken = 0;
        for (int i = 0; i < trees.Count; i++)
        {
            var tree = trees[i];
            var arrow = arrows[i];
            if (tree == null || tree.isBroken)
            {
                Show(arrow, false);
                broken++;
                if (!analyticsCalled)
                {
                    float played = save.settings.timePlayed;
                    AnalyticsManager.NewProgressionEvent(ProgressionStatus.Start, "OnBoarding", "CutFirstTree", (int)MathF.Floor(played));
                    AnalyticsManager.NewDesignEvent("OnBoarding:CutFirstTree", played);
                }
                analyticsCalled = true;
            }
            else Show(arrow, true);
        }
        if (broken == trees.Count) Finish();
    }

    /// <summary>Hides every arrow and removes the guide.</summary>
    void Finish()
    {
        for (int i = 0; i < arrows.Count; i++) Show(arrows[i], false);
        // A removed guide lets the island's trees go.
        trees.Clear();
        laidFor = null;
        Destroy(this);
    }

    static void Show(GameObject arrow, bool show)
    {
        if (arrow != null && arrow.activeSelf != show) arrow.SetActive(show);
    }

    /// <summary>Whether a point shows in the middle of the view, clear of the interface at the top and bottom.</summary>
    public static bool InView(Camera cam, Vec3 p)
    {
        if (cam == null) return true;
        var v = cam.WorldToViewportPoint(p);
        return v.z > 0f && v.x > 0.08f && v.x < 0.92f && v.y > 0.2f && v.y < 0.9f;
    }

    /// <summary>Picks the standing trees nearest the player's start and lays an arrow over each; false while the island is not there.</summary>
    bool LayOut()
    {
        if (trees.Count == 0)
        {
            var level = Level.Instance;
            var player = Player.Instance;
            // Chosen from the opening view, once play has begun and the camera is on the lumberjack.
            if (level == null || arrowTemplate == null || player == null || !player.canMove) return false;
            var startNode = level.transform.Find("PlayerStart");
            Vec3 start = startNode != null ? startNode.position : level.transform.position;
            // The trees standing now: those on the plates the island starts with.
            level.GetComponentsInChildren(false, scratch);
            if (scratch.Count == 0) return false;
            var cam = Camera.main;
            for (int k = 0; k < firstTreeCount && scratch.Count > 0; k++)
            {
                // The nearest trees a newcomer sees: those whose arrow is in the opening view come first.
                int best = -1;
                float bestD = float.MaxValue;
                for (int i = 0; i < scratch.Count; i++)
                {
                    var t = scratch[i];
                    if (t == null || !t.gameObject.activeInHierarchy) continue;
                    var p = t.transform.position;
                    var d = p - start;
                    float dd = d.x * d.x + d.z * d.z;
                    if (!InView(cam, p) || !InView(cam, p + new Vec3(0f, arrowHeight + ArrowTop, 0f))) dd += 1e6f;
                    if (dd < bestD) { bestD = dd; best = i; }
                }
                if (best < 0) break;
                // Trees out of sight are taken only when none is in sight.
                if (bestD >= 1e6f && trees.Count > 0) break;
                trees.Add(scratch[best]);
                scratch.RemoveAt(best);
            }
            scratch.Clear();
            if (trees.Count == 0) return false;
        }
        if (arrows.Count != trees.Count)
        {
            if (arrowTemplate == null) return false;
            for (int i = arrows.Count; i < trees.Count; i++)
            {
                var at = trees[i] != null ? trees[i].transform.position : transform.position;
                var arrow = arrowTemplate.Instantiate(transform, at + new Vec3(0f, arrowHeight, 0f), Quat.identity);
                arrow.name = "TreeArrow" + i;
                arrows.Add(arrow);
            }
        }
        laidFor = Level.Instance;
        return true;
    }
}
