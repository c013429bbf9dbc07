using Engine;

namespace Zelkit
{
    /// <summary>Named pools of pre-made copies of templates, lent out and taken back.</summary>
    public class PoolManager : Component
    {
        public class Pool
        {
            public Template poolTemplate;
            public int startPoolQuantity;
            public string poolName;
            public List<PoolObject> poolAvailable;
            public List<PoolObject> poolUnAvailable;
            public Transform poolParent;

            public Pool ShallowCopy() => (Pool)MemberwiseClone();

            /// <summary>Adds one resting copy to the pool.</summary>
            public void InstantiateInPool()
            {
                var go = poolTemplate.Instantiate(poolParent);
                var po = go.GetComponent<PoolObject>();
                if (po == null)
                {
                    Log.Warning($"The template {poolTemplate.Name} of pool {poolName} carries no pooled component.");
                    Destroy(go);
                    return;
                }
                poolAvailable.Add(po);
                po.Init();
            }
        }

        public static PoolManager Instance;

        public PoolManagerSettings poolSettings;
        public List<Pool> pools = new();
        public Transform poolsParent;

        protected internal override void Awake() => Instance = this;

        protected internal override void OnDestroy()
        {
            if (Instance == this) Instance = null;
        }

        protected internal override void Start() => FillPools();

        public void FillPools()
        {
            pools = new List<Pool>();
            poolsParent = new GameObject("poolsParent").transform;
            if (poolSettings == null) return;
            foreach (var entry in poolSettings.pools)
            {
                if (entry?.poolTemplate == null) continue;
                var pool = entry.ShallowCopy();
                if (pool.poolName != null) pool.poolName = TemplateName(pool.poolTemplate) ?? pool.poolName;
                pool.poolAvailable = new List<PoolObject>();
                pool.poolUnAvailable = new List<PoolObject>();
                pool.poolParent = new GameObject("Pool " + pool.poolName).transform;
                pools.Add(pool);
                for (int i = 0; i < pool.startPoolQuantity; i++) pool.InstantiateInPool();
            }
        }

        static readonly Dictionary<Template, string> templateNames = new();

        /// <summary>The pool name the template's pooled component reports; read once per template.</summary>
        static string TemplateName(Template t)
        {
            if (templateNames.TryGetValue(t, out var n)) return n;
            // Built under an inactive holder, the probe's components never wake.
            var holder = new GameObject("pool probe");
            holder.SetActive(false);
            var probe = t.Instantiate(holder.transform);
            n = probe.GetComponent<PoolObject>()?.GetName();
            DestroyImmediate(holder);
            templateNames[t] = n;
            return n;
        }

        /// <summary>A resting copy of the named pool, activated; never one that was destroyed while lent out or resting.</summary>
        public PoolObject GetFromPool(string _poolName)
        {
            for (int i = 0; i < pools.Count; i++)
            {
                var pool = pools[i];
                if (pool.poolName != _poolName) continue;
                DropDestroyed(pool.poolAvailable);
                if (pool.poolAvailable.Count == 0)
                {
                    // Copies destroyed while lent out will never come back.
                    DropDestroyed(pool.poolUnAvailable);
                    pool.InstantiateInPool();
                }
                if (pool.poolAvailable.Count == 0) continue;
                var o = pool.poolAvailable[0];
                pool.poolUnAvailable.Add(o);
                pool.poolAvailable.RemoveAt(0);
                o.gameObject.SetActive(true);
                o.Active();
                return o;
            }
            return null;
        }

        static void DropDestroyed(List<PoolObject> _list)
        {
            for (int i = _list.Count - 1; i >= 0; i--)
            {
                var o = _list[i];
                if (o is null || !o.IsAlive || !o.gameObject.IsAlive) _list.RemoveAt(i);
            }
        }

        /// <summary>Takes a lent-out copy back; a destroyed copy is only struck off its pool.</summary>
        public void SendBackToPool(PoolObject _poolObject)
        {
            if (_poolObject is null) return;
            bool dead = !_poolObject.IsAlive || !_poolObject.gameObject.IsAlive;
            for (int i = 0; i < pools.Count; i++)
            {
                var pool = pools[i];
                int at = IndexOf(pool.poolUnAvailable, _poolObject);
                if (at < 0)
                {
                    if (dead)
                    {
                        int rest = IndexOf(pool.poolAvailable, _poolObject);
                        if (rest >= 0) pool.poolAvailable.RemoveAt(rest);
                    }
                    continue;
                }
                pool.poolUnAvailable.RemoveAt(at);
                if (dead) return;
                _poolObject.Clear();
                _poolObject.transform.SetParent(pool.poolParent, true);
                pool.poolAvailable.Add(_poolObject);
                return;
            }
        }

        // By reference: a destroyed object compares equal to null, so the list's own search would not find it.
        static int IndexOf(List<PoolObject> _list, PoolObject _o)
        {
            for (int i = 0; i < _list.Count; i++)
                if (ReferenceEquals(_list[i], _o)) return i;
            return -1;
        }

        /// <summary>
        /// Takes back every lent-out copy under <paramref name="_root"/> (a level about to be destroyed),
        /// so the pools keep them.
        /// </summary>
        public void ReclaimUnder(Transform _root)
        {
            if (_root == null) return;
            for (int i = 0; i < pools.Count; i++)
            {
                var lent = pools[i].poolUnAvailable;
                for (int k = lent.Count - 1; k >= 0; k--)
                {
                    var o = lent[k];
                    if (o is null || !o.IsAlive || !o.gameObject.IsAlive) { lent.RemoveAt(k); continue; }
                    if (o.transform.IsChildOf(_root)) SendBackToPool(o);
                }
            }
        }
    }

    /// <summary>The pools to make, in the order they are searched.</summary>
    public class PoolManagerSettings
    {
        public List<PoolManager.Pool> pools = new();
    }
}

/// <summary>A pooled object; the pool calls these at creation, hand-out and return.</summary>
public class PoolObject : Component
{
    public string poolName = "";

    public virtual void Init() => gameObject.SetActive(false);
    public virtual void Active() { }

    public virtual void Clear()
    {
        transform.localScale = Vec3.one;
        gameObject.SetActive(false);
    }

    public virtual string GetName() => poolName;
}

/// <summary>A pooled particle effect that goes back to its pool when it has finished playing.</summary>
public class PoolParticle : PoolObject
{
    public ParticleSystem particle;

    public override void Active()
    {
        particle = GetComponent<ParticleSystem>();
        if (particle) particle.Play();
    }

    protected internal override void Update()
    {
        if (particle && !particle.isPlaying && Zelkit.PoolManager.Instance)
            Zelkit.PoolManager.Instance.SendBackToPool(this);
    }
}
