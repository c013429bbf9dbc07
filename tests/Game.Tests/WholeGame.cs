using Engine;
using Zelkit;

namespace Game.Tests;

/// <summary>
/// The whole game as it ships (the three scenes of the build list) on a fresh data folder, with the
/// desktop channel under the test's control; past the loading screen and, unless asked otherwise, started.
/// </summary>
sealed class WholeGame : IDisposable
{
    public readonly TestData Data = new();
    public readonly DesktopChannelSettings Channel = new();
    public readonly DesktopChannelSdk Sdk;
    public readonly HeadlessHost Host;
    readonly int width = Engine.Screen.width, height = Engine.Screen.height;

    public WholeGame(bool start = true, Action<DesktopChannelSettings> channel = null, Action<string> dataFolder = null)
    {
        channel?.Invoke(Channel);
        Sdk = new DesktopChannelSdk(Channel);
        ChannelSdk.Implementation = Sdk;
        dataFolder?.Invoke(Data.Folder);
        Engine.Screen.SetSize(720, 1280);
        Host = new HeadlessHost(GameScenes.All()).Boot();
        Host.StepSeconds(3.5f); // past the loading screen
        Rand.InitState(12345);
        if (start)
        {
            GameManager.Instance.StartGame();
            Host.Step();
        }
    }

    public UIManager Ui => UIManager.Instance;
    public SaveContainer Save => SaveManager.saveContainer;

    public T Screen<T>() where T : ScreenUI
    {
        foreach (var s in Ui.screens) if (s is T t) return t;
        throw new InvalidOperationException("No screen of type " + typeof(T).Name);
    }

    public ScreenUI Screen(string name)
    {
        foreach (var s in Ui.screens) if (s.screenName == name) return s;
        throw new InvalidOperationException("No screen " + name);
    }

    public bool IsShown(string name) => Screen(name).parentGO.activeSelf;

    /// <summary>The interface object of that name under a root (inactive ones included).</summary>
    public static T Find<T>(Transform root, string name) where T : Component
    {
        var list = new List<T>();
        root.GetComponentsInChildren(true, list);
        foreach (var c in list) if (c.name == name) return c;
        throw new InvalidOperationException($"No {typeof(T).Name} named {name} under {root.name}");
    }

    /// <summary>A click on a button, as the mouse does it.</summary>
    public void Click(Component target)
    {
        Host.Tap((RectTransform)target.transform);
        Host.Step();
    }

    public void Press(KeyCode key)
    {
        Host.TapKey(key);
        Host.Step();
    }

    public void Seconds(float s) => Host.StepSeconds(s);

    public void Dispose()
    {
        Engine.Screen.SetSize(width, height);
        Time.timeScale = 1f;
        Host.Dispose();
        Data.Dispose();
    }
}
