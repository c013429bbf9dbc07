/*
 * Checks how PoolManager creates, hands out and takes back objects, through the public lists of
 * resting and handed-out copies. Each test builds a headless host and a manager with one pool,
 * requests objects by name and compares the two lists with the objects' own state. TestData is
 * created before the host and, by the reverse order of using, disposed after it.
 */
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

public class PoolTests
{
    /// <summary>
    /// Counts the pool's calls and still passes them to the base class, so pooling behaves as usual
    /// while it is observed.
    /// </summary>
    sealed class Counting : PoolObject
    {
        public int inits, actives, clears;
        public override void Init() { inits++; base.Init(); }
        public override void Active() { actives++; base.Active(); }
        public override void Clear() { clears++; base.Clear(); }
    }

    static Template Item(string poolName) => new("Item", root => root.AddComponent<Counting>().poolName = poolName);

    static (HeadlessHost host, PoolManager pools) Pools(params (Template t, int start, string name)[] entries)
    {
        var host = new HeadlessHost();
        var settings = new PoolManagerSettings();
        foreach (var (t, start, name) in entries) settings.pools.Add(new PoolManager.Pool { poolTemplate = t, startPoolQuantity = start, poolName = name });
        var pm = new GameObject("PoolManager").AddComponent<PoolManager>();
        // The settings are assigned before the first step, and callers can read the finished pools
        // as soon as this method returns. Disposing the host is left to them.
        pm.poolSettings = settings;
        host.Step();
        return (host, pm);
    }

    /// <summary>
    /// The copies expected are the larger of start and requests: 3 at the start with 2 requests
    /// stay 3, while 1 with 2 requests grows to 2.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(0, 2, 2)]
    [InlineData(1, 2, 2)]
    [InlineData(3, 2, 3)]
    public void Pools_make_their_start_copies_and_grow_one_copy_per_request_when_empty(int start, int requests, int copies)
    {
        using var data = new TestData();
        var (host, pm) = Pools((Item("Wood"), start, "Wood"));
        using var _ = host;
        Assert.Equal(start, pm.pools[0].poolAvailable.Count);
        var got = new List<PoolObject>();
        for (int i = 0; i < requests; i++) got.Add(pm.GetFromPool("Wood"));
        Assert.All(got, o => Assert.True(o.gameObject.activeSelf));
        // Objects still in use must not be handed out a second time.
        Assert.Equal(requests, got.Distinct().Count());
        Assert.Equal(copies, pm.pools[0].poolAvailable.Count + pm.pools[0].poolUnAvailable.Count);
        Assert.All(got, o => Assert.Equal(1, ((Counting)o).actives));
    }

    [Fact]
    public void The_pool_name_is_the_one_the_template_reports_and_unknown_names_give_none()
    {
        using var data = new TestData();
        var (host, pm) = Pools((Item("Coin"), 1, "Settings name"));
        using var _ = host;
        Assert.Equal("Coin", pm.pools[0].poolName);
        Assert.NotNull(pm.GetFromPool("Coin"));
        Assert.Null(pm.GetFromPool("Settings name"));
        Assert.Null(pm.GetFromPool("Nope"));
    }

    [Fact]
    public void A_returned_object_rests_again_with_scale_one_and_returning_twice_or_foreign_changes_nothing()
    {
        using var data = new TestData();
        var (host, pm) = Pools((Item("Wood"), 1, "Wood"));
        using var _ = host;
        var o = pm.GetFromPool("Wood");
        o.transform.SetParent(null, true);
        // Detached and enlarged on purpose, so the return has a parent and a scale to restore.
        o.transform.localScale = new Vec3(3, 3, 3);
        pm.SendBackToPool(o);
        Assert.Equal(Vec3.one, o.transform.localScale);
        Assert.False(o.gameObject.activeSelf);
        Assert.Same(pm.pools[0].poolParent, o.transform.parent);
        pm.SendBackToPool(o);
        var foreign = new GameObject("f").AddComponent<Counting>();
        pm.SendBackToPool(foreign);
        Assert.Single(pm.pools[0].poolAvailable);
        Assert.Empty(pm.pools[0].poolUnAvailable);
        // A count of one shows that the second return was ignored altogether and did not clear the
        // object again.
        Assert.Equal(1, ((Counting)o).clears);
        Assert.Same(o, pm.GetFromPool("Wood"));
    }

    [Fact]
    public void A_particle_effect_comes_back_to_its_pool_when_it_has_played()
    {
        using var data = new TestData();
        var blast = new Template("Blast", root =>
        {
            var ps = root.AddComponent<ParticleSystem>();
            ps.main.duration = 0.5f;
            ps.main.loop = false;
            ps.main.startLifetime = 0.3f;
            ps.main.playOnAwake = false;
            root.AddComponent<PoolParticle>().poolName = "LightningBlastParticle";
        });
        var (host, pm) = Pools((blast, 1, "LightningBlastParticle"));
        using var _ = host;
        var o = pm.GetFromPool("LightningBlastParticle");
        // The effect does not play on awake, so it is the request from the pool that starts it.
        Assert.True(((PoolParticle)o).particle.isPlaying);
        host.StepSeconds(0.2f);
        Assert.Single(pm.pools[0].poolUnAvailable);
        // By now 2.2 seconds have passed, well beyond the 0.5 seconds of emission plus 0.3 seconds
        // of particle life; the earlier check at 0.2 seconds falls within them.
        host.StepSeconds(2f);
        Assert.Empty(pm.pools[0].poolUnAvailable);
        Assert.False(o.gameObject.activeSelf);
    }
}
