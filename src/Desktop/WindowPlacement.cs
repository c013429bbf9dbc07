using Engine;

namespace Desktop;

/// <summary>A rectangle of the desktop in window units (a window's client area, or a screen).</summary>
public readonly record struct DesktopRect(int X, int Y, int Width, int Height)
{
    public bool Contains(DesktopRect r) => r.X >= X && r.Y >= Y && r.X + r.Width <= X + Width && r.Y + r.Height <= Y + Height;
}

/// <summary>
/// Where the window was at the last quit, kept in the preferences: its place and size while windowed
/// and whether it was in borderless full screen. At start the size given with --size wins, and a
/// place that no longer lies on any screen (a screen unplugged, a smaller desktop) is left out.
/// </summary>
public readonly record struct WindowPlacement(DesktopRect Windowed, bool Borderless)
{
    const string KeyX = "window.x", KeyY = "window.y", KeyW = "window.width", KeyH = "window.height", KeyBorderless = "window.borderless";

    /// <summary>The placement kept at the last quit, or null when none (or a broken one) is kept.</summary>
    public static WindowPlacement? Remembered()
    {
        if (!PlayerPrefs.HasKey(KeyW) || !PlayerPrefs.HasKey(KeyH) || !PlayerPrefs.HasKey(KeyX) || !PlayerPrefs.HasKey(KeyY)) return null;
        int w = PlayerPrefs.GetInt(KeyW), h = PlayerPrefs.GetInt(KeyH);
        if (w < HostOptions.MinSide || h < HostOptions.MinSide || w > HostOptions.MaxSide || h > HostOptions.MaxSide) return null;
        return new WindowPlacement(new DesktopRect(PlayerPrefs.GetInt(KeyX), PlayerPrefs.GetInt(KeyY), w, h), PlayerPrefs.GetInt(KeyBorderless) != 0);
    }

    /// <summary>Keeps this placement in the preferences (written with them at quit).</summary>
    public void Remember()
    {
        PlayerPrefs.SetInt(KeyX, Windowed.X);
        PlayerPrefs.SetInt(KeyY, Windowed.Y);
        PlayerPrefs.SetInt(KeyW, Windowed.Width);
        PlayerPrefs.SetInt(KeyH, Windowed.Height);
        PlayerPrefs.SetInt(KeyBorderless, Borderless ? 1 : 0);
    }

    /// <summary>What the window opens with.</summary>
    public readonly record struct Start(int Width, int Height, DesktopRect? Place, bool Borderless);

    /// <summary>
    /// The size and place to open the window with: the size from the command line when one was given,
    /// else the remembered one; the remembered place only when the window, at that size, lies wholly
    /// on one of <paramref name="screens"/>; borderless full screen as it was.
    /// </summary>
    public static Start Choose(HostOptions options, WindowPlacement? remembered, ReadOnlySpan<DesktopRect> screens)
    {
        int w = options.Width, h = options.Height;
        if (remembered is not WindowPlacement r) return new Start(w, h, null, false);
        if (!options.SizeGiven) { w = r.Windowed.Width; h = r.Windowed.Height; }
        var place = new DesktopRect(r.Windowed.X, r.Windowed.Y, w, h);
        bool fits = false;
        foreach (var s in screens) if (s.Width > 0 && s.Height > 0 && s.Contains(place)) { fits = true; break; }
        if (!fits && !options.SizeGiven && !FitsAnyScreenSize(w, h, screens))
        {
            // Too big for every screen there is now: the default size, centred.
            w = options.Width; h = options.Height;
        }
        return new Start(w, h, fits ? place : null, r.Borderless);
    }

    static bool FitsAnyScreenSize(int w, int h, ReadOnlySpan<DesktopRect> screens)
    {
        foreach (var s in screens) if (w <= s.Width && h <= s.Height) return true;
        return screens.Length == 0;
    }
}
