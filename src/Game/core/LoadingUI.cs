using Engine;

namespace Zelkit;

/// <summary>
/// The loading screen: an animated "加载中...." text and the loading bar. It survives the change
/// to the game scenes and removes itself after <see cref="loadingTime"/> seconds.
/// </summary>
public class LoadingUI : Component
{
    public static LoadingUI Instance;

    /// <summary>Label that shows the animated loading text.</summary>
    public Text tex;
    public float changeInterval = 0.5f;
    public float timer;
    public int currentIndex = 3;
    public string currentText = "加载中....";
    public float loadingTime = 3f;
    public float curTime;
    public Progressor LoadingProgressor;

    /// <summary>The text currently shown; the label shows it.</summary>
    public string shownText { get; private set; } = "";
    public event Action<string> TextChanged;

    string cutFor;
    readonly string[] cuts = new string[4];

    protected internal override void Awake()
    {
        Instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected internal override void Update()
    {
        float dt = Time.deltaTime;
        timer += dt;
        if (timer > changeInterval)
        {
            timer -= changeInterval;
            Show(Cut(currentIndex));
            currentIndex = currentIndex - 1 < 0 ? 3 : currentIndex - 1;
        }

        curTime += dt;
        if (LoadingProgressor) LoadingProgressor.SetValue(curTime / loadingTime, true);
        if (curTime > loadingTime)
        {
            curTime = loadingTime;
            if (LoadingProgressor) LoadingProgressor.SetValue(1f, true);
            Destroy(gameObject);
        }
    }

    /// <summary>The text with <paramref name="index"/> trailing characters cut; the four cuts are made once.</summary>
    string Cut(int index)
    {
        var text = currentText ?? "";
        if (!ReferenceEquals(cutFor, text))
        {
            cutFor = text;
            for (int i = 0; i < cuts.Length; i++) cuts[i] = text.Substring(0, Math.Max(0, text.Length - i));
        }
        return cuts[Math.Clamp(index, 0, cuts.Length - 1)];
    }

    void Show(string text)
    {
        shownText = text;
        if (tex) tex.text = text;
        TextChanged?.Invoke(text);
    }

    /// <summary>"Gameplay" in place of the current scene, then "UI" added to it.</summary>
    public void LoadingScene() => LoadGameScenes();

    internal static void LoadGameScenes()
    {
        SceneManager.LoadScene(GameScenes.Gameplay);
        SceneManager.LoadScene(GameScenes.UI, LoadSceneMode.Additive);
    }
}
