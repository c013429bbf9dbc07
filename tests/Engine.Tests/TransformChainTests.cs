/*
 * Checks that the chain version a transform keeps equals the sum of the version counters from
 * itself up to its root. The test builds two trees, changes them step by step, and after each step
 * compares the kept value of all four transforms with a fresh walk.
 */
using Engine;
using Xunit;

namespace Engine.Tests;

public class TransformChainTests
{
    static int Walked(Transform t)
    {
        int s = 0;
        for (; t != null; t = t.parentT) s += t.version;
        return s;
    }

    [Fact]
    public void The_kept_chain_version_is_the_sum_up_the_chain_through_moves_and_reparenting()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("root").transform;
        var mid = new GameObject("mid", root).transform;
        var leaf = new GameObject("leaf", mid).transform;
        var other = new GameObject("other").transform;
        var all = new[] { root, mid, leaf, other };
        void Check(string when)
        {
            foreach (var t in all) Assert.True(Walked(t) == t.ChainVersion, $"{t.name} after {when}: {t.ChainVersion} kept, {Walked(t)} summed");
        }
        Check("building");
        int before = leaf.ChainVersion;
        root.position = new Vec3(1, 0, 0);
        Assert.NotEqual(before, leaf.ChainVersion);
        Check("moving the root");
        mid.localRotation = Quat.Euler(0, 30, 0);
        leaf.localScale = new Vec3(2, 2, 2);
        Check("turning and scaling");
        // From here on mid and leaf hang below other, so the later move of root must leave their
        // sums alone while the move of other counts.
        mid.SetParent(other, true);
        Check("reparenting");
        other.position = new Vec3(0, 3, 0);
        root.position = Vec3.zero;
        Check("moving the new and the old parent");
        mid.SetParent(null, false);
        leaf.SetAsFirstSibling();
        Check("unparenting");
    }
}
