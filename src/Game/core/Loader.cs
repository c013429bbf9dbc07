/*
 * Keeps its object alive across scene changes and, from Start, sets the frame rate, clears the
 * saved first-launch flag and loads the game scenes, through the loading screen when one exists.
 */
using Engine;


namespace Zelkit;

/// <summary>First-scene component that starts the game scenes once.</summary>
public class Loader : Component
{
    public bool isGameLoaded;
    public BuildSettings gameSettings = new();

    protected internal override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        ChannelSdk.CustomEvent("app_loading_show");
    }

    protected internal override void Start() => LoadGameScene();

    public void LoadGameScene()
    {
        if (isGameLoaded) return;
        // Set before any loading, so a repeated call returns above without loading the scenes
        // twice.
        isGameLoaded = true;
        Application.targetFrameRate = gameSettings != null ? gameSettings.targetFPS : 60;
        var record = SaveManager.saveContainer;
        if (record != null && record.isFirstLaunch)
        {
            record.isFirstLaunch = false;
            SaveManager.Save(false);
        }
        if (LoadingUI.Instance) LoadingUI.Instance.LoadingScene();
        else LoadingUI.LoadGameScenes();
        ChannelSdk.CustomEvent("app_home_show");
    }
}
