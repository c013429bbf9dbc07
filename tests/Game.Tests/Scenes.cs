/*
 * Supplies the smallest scene for tests, one SaveManager object under the scene name First, as a
 * definition, an array or a booted host.
 */
using Engine;
using Zelkit;

namespace Game.Tests;

static class Scenes
{
    /// <summary>A first scene holding only the save manager.</summary>
    public static SceneDefinition SaveOnly() => new("First", s => new GameObject("SaveManager").AddComponent<SaveManager>());

    public static SceneDefinition[] SaveOnlyList() => new[] { SaveOnly() };

    public static HeadlessHost BootSaveOnly() => new HeadlessHost(new[] { SaveOnly() }).Boot();
}
