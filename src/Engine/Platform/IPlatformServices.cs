namespace Engine;

/// <summary>What the host offers the game beyond the window: opening links. The desktop host implements it.</summary>
public interface IPlatformServices
{
    /// <summary>Opens an already checked http, https or file link with the system's handler; false when that failed.</summary>
    bool OpenUrl(Uri url);
}

/// <summary>Headless stand-in: remembers and logs the links it was asked to open.</summary>
public sealed class HeadlessPlatformServices : IPlatformServices
{
    public readonly List<string> Opened = new();

    public bool OpenUrl(Uri url)
    {
        Opened.Add(url.AbsoluteUri);
        Log.Info("Open link: " + url.AbsoluteUri);
        return true;
    }
}
