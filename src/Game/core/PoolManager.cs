using Engine;

namespace Zelkit
{
    /// <summary>A pooled object: the pool calls these at creation, at hand-out and at return.</summary>
    public class PoolObject : Component
    {
        public string poolName = "";

        /// <summary>Right after the copy is made: the copy rests inactive.</summary>
        public virtual void Init() => gameObject.SetActive(false);

        /// <summary>Each hand-out, after the object was activated.</summary>
        public virtual void Active() { }

        /// <summary>Each return: scale 1 and inactive.</summary>
        public virtual void Clear()
        {
            transform.localScale = Vec3.one;
            gameObject.SetActive(false);
        }

        public virtual string GetName() => poolName;
    }

    /// <summary>A pooled particle effect that goes back to its pool once it has finished playing.</summary>
    public class PoolParticle : PoolObject
    {
        public ParticleSystem particle;

        public override void Active()
        {
            particle = GetComponent<ParticleSystem>();
            if (particle != null) particle.Play();
        }

        protected internal override void Update()
        {
            if (particle != null && !particle.isPlaying && PoolManager.Instance != null) PoolManager.Instance.SendBackToPool(this);
        }
    }

    /// <summary>The pools settings: the entries in the order pools are searched.</summary>
    public class PoolManagerSettings
    {
        public List<PoolManager.Pool> pools = new();
    }

    /// <summary>Named pools of pre-made copies of templates, handed out and taken back.</summary>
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

            public void InstantiateInPool()
            {
                var go = poolTemplate.Instantiate(poolParent);
                var o = go.GetComponent<PoolObject>();
                if (o == null)
                {
                    Log.Warning("The pool template " + poolTemplate.Name + " has no pooled object.");
                    return;
                }
                poolAvailable.Add(o);
                o.Init();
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

        protected internal override void Start()
        {
            pools = new List<Pool>();
            poolsParent = new GameObject("poolsParent").transform;
            if (poolSettings == null) return;
            for (int i = 0; i < poolSettings.pools.Count; i++)
            {
                var entry = poolSettings.pools[i];
                var copy = entry.ShallowCopy();
                if (!string.IsNullOrEmpty(entry.poolName) && entry.poolTemplate != null)
                    copy.poolName = TemplateName(entry.poolTemplate) ?? entry.poolName;
                copy.poolAvailable = new List<PoolObject>();
                copy.poolUnAvailable = new List<PoolObject>();
                copy.poolParent = new GameObject("Pool " + copy.poolName).transform;
                pools.Add(copy);
                for (int k = 0; k < copy.startPoolQuantity; k++) copy.InstantiateInPool();
            }
        }

        /// <summary>The name the template's pooled component reports.</summary>
        static string TemplateName(Template t)
        {
            var probe = t.Instantiate(null);
            var o = probe.GetComponent<PoolObject>();
            string n = o != null ? o.GetName() : null;
            DestroyImmediate(probe);
            return n;
        }

        public PoolObject GetFromPool(string _poolName)
        {
            for (int i = 0; i < pools.Count; i++)
            {
                var p = pools[i];
                if (p.poolName != _poolName) continue;
                if (p.poolAvailable.Count == 0) p.InstantiateInPool();
                if (p.poolAvailable.Count == 0) continue;
                var o = p.poolAvailable[0];
                p.poolUnAvailable.Add(o);
                p.poolAvailable.RemoveAt(0);
                o.gameObject.SetActive(true);
                o.Active();
                return o;
            }
            return null;
        }

        public void SendBackToPool(PoolObject _poolObject)
        {
            for (int i = 0; i < pools.Count; i++)
            {
                var p = pools[i];
                var list = p.poolUnAvailable;
                for (int k = 0; k < list.Count; k++)
                {
                    if (list[k] != _poolObject) continue;
                    _poolObject.Clear();
                    _poolObject.transform.SetParent(p.poolParent, false);
                    p.poolAvailable.Add(_poolObject);
                    list.RemoveAt(k);
                    return;
                }
            }
        }
    }
}
