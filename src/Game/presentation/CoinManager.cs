using Engine;

namespace Zelkit;

/// <summary>
/// A burst of 3-D coins thrown up from a point and collected to the top-right corner of the view.
/// The island game carries it without triggering it.
/// </summary>
public class CoinManager : Component
{
    public static CoinManager Instance;
    public static List<Coin> listCoins = new();
    public static int totalCoinsNumber;

    public Template coinTemplate;

    protected internal override void Awake()
    {
        Instance = this;
        listCoins = new List<Coin>();
        GameManager.OnGameReset += OnGameReset;
    }

    protected internal override void OnDestroy()
    {
        GameManager.OnGameReset -= OnGameReset;
        if (Instance == this) Instance = null;
    }

    void OnGameReset(bool _victory)
    {
        if (_victory) return;
        for (int i = 0; i < listCoins.Count; i++)
            if (listCoins[i] != null) Destroy(listCoins[i].gameObject);
        listCoins.Clear();
    }

    /// <summary>Throws <paramref name="_count"/> coins up from <paramref name="_position"/>.</summary>
    public void CreateNewCoins(Vec3 _position, int _count)
    {
        if (coinTemplate == null) return;
        for (int i = 0; i < _count; i++)
        {
            var go = coinTemplate.Instantiate(null, _position, Quat.identity);
            var coin = go.GetComponent<Coin>() ?? go.AddComponent<Coin>();
            listCoins.Add(coin);
            totalCoinsNumber++;
            var body = go.GetComponent<Rigidbody>();
            if (body != null) body.AddForce(new Vec3(Rand.Range(-1f, 1f), Rand.Range(5f, 8f), Rand.Range(-1f, 1f)), ForceMode.Impulse);
        }
    }

    /// <summary>Every coin flies to the top-right corner of the current camera's view in 0.75 to 1.25 seconds.</summary>
    public void Collect3DCoins()
    {
        var current = CameraManager.CurrentCameraController;
        var cam = current != null && current.cam != null ? current.cam : Camera.main;
        if (cam == null) return;
        for (int i = 0; i < listCoins.Count; i++)
        {
            var c = listCoins[i];
            if (c == null) continue;
            var body = c.GetComponent<Rigidbody>();
            if (body != null) body.isKinematic = true;
            float distance = Vec3.Distance(cam.transform.position, c.transform.position);
            var target = cam.ViewportToWorldPoint(new Vec3(0.95f, 0.95f, distance));
            c.transform.DOMove(target, Rand.Range(0.75f, 1.25f)).OnComplete(c.Collected);
        }
    }
}

/// <summary>One 3-D coin of the burst.</summary>
public class Coin : Component
{
    public void Collected()
    {
        CoinManager.listCoins.Remove(this);
        Destroy(gameObject);
    }
}

/// <summary>An effect object of the game template with no behaviour of its own.</summary>
public class PEDestoryTimed : Component
{
}
