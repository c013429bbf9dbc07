namespace Zelkit;

/// <summary>Settings of the build: the title of the start screen and the frame rate asked for at start-up.</summary>
public class BuildSettings
{
    public string gameName = "Write Name Here";
    public int targetFPS = 60;
}
