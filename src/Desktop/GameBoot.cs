using Engine;

namespace Desktop;

/// <summary>
/// Where the host meets the game: the build list of scenes, the interface draw lists to show, and
/// the hooks for the data folder and quitting. Until the game provides its own, the sample scene
/// stands in.
/// </summary>
public static class GameBoot
{
    public const string SampleSceneName = "sample";

    /// <summary>Scene names the command line accepts for --scene.</summary>
    public static readonly string[] SceneChoices = { SampleSceneName };

    /// <summary>The game's build list (index 0 first), or null while the game provides none.</summary>
    static IReadOnlyList<SceneDefinition> GameScenes() => Zelkit.GameScenes.All();

    /// <summary>The scenes to run: the sample when asked for or when the game has none.</summary>
    public static IReadOnlyList<SceneDefinition> Scenes(string requested)
    {
        if (requested == SampleSceneName) return SampleScene.BuildList;
        return GameScenes() ?? SampleScene.BuildList;
    }

    /// <summary>Adds this frame's interface draw lists, bottom first.</summary>
    public static void CollectUi(List<UiDrawList> into)
    {
        var ui = Runtime.HasCurrent ? Runtime.Current.FindSystem<UiSystem>() : null;
        if (ui != null && ui.DrawList.Count > 0) into.Add(ui.DrawList);
        var sample = SampleScene.CurrentUi;
        if (sample != null) into.Add(sample);
    }

    /// <summary>Called once before the first scene loads, with the folder for the save, preferences and logs.</summary>
    public static void DataFolderChosen(string dataDir) { }

    /// <summary>Called when the window closes normally, before the engine shuts down: the place to force a save.</summary>
    public static void Quitting() => PlayerPrefs.Save();
}
