/*
 * Tests what WindowPlacement.Choose makes of the command line, a kept placement and the screens
 * present, and how Remember and Remembered carry a placement through PlayerPrefs. The Cases table
 * feeds the theory, and Options runs each row's arguments through the real HostOptions parser. The
 * preferences test points the process-wide Application.persistentDataPath at a temporary folder
 * and puts the old path back in its finally block.
 */
using Engine;
using Xunit;

namespace Desktop.Tests;

/// <summary>The window's size, place and full screen kept at quit and chosen at start.</summary>
public class WindowPlacementTests
{
    /// <summary>
    /// The values are x, y, width and height on one shared desktop. Right starts at x 2560, where
    /// Wide ends, so a window at x 3000 lies on Right alone.
    /// </summary>
    static readonly DesktopRect Wide = new(0, 0, 2560, 1440), Right = new(2560, 0, 1920, 1080), Small = new(0, 0, 1280, 1024);

    static HostOptions Options(params string[] args)
    {
        Assert.True(HostOptions.TryParse(args, new[] { "sample" }, out var o, out var error), error);
        return o;
    }

    /// <summary>
    /// A row holds the reason shown on failure, the arguments, the kept placement, the screens and
    /// the expected start. The whole window has to fit for its place to be used: at x 2200 a width
    /// of 720 ends at 2920, past Wide's 2560, and at y 50 a height of 1400 ends at 1450, past 1440.
    /// </summary>
    public static TheoryData<string, string[], WindowPlacement?, DesktopRect[], WindowPlacement.Start> Cases => new()
    {
        { "nothing kept: the command line's size, placed by the system",
            new string[0], null, new[] { Wide }, new(720, 1280, null, false) },
        { "kept on the one screen: size and place as they were",
            new string[0], new WindowPlacement(new(100, 50, 900, 1200), false), new[] { Wide }, new(900, 1200, new DesktopRect(100, 50, 900, 1200), false) },
        { "kept on the second screen, which is still there",
            new string[0], new WindowPlacement(new(3000, 10, 600, 1000), true), new[] { Wide, Right }, new(600, 1000, new DesktopRect(3000, 10, 600, 1000), true) },
        { "the second screen is gone: the place is left out, the size and full screen stay",
            new string[0], new WindowPlacement(new(3000, 10, 600, 1000), true), new[] { Wide }, new(600, 1000, null, true) },
        { "half off the screen: the place is left out",
            new string[0], new WindowPlacement(new(2200, 100, 720, 1280), false), new[] { Wide }, new(720, 1280, null, false) },
        { "larger than any screen now: the default size, placed by the system",
            new string[0], new WindowPlacement(new(0, 0, 1440, 2560), false), new[] { Small }, new(720, 1280, null, false) },
        { "--size wins over the kept size; the kept place still fits at that size",
            new[] { "--size", "540x960" }, new WindowPlacement(new(100, 50, 900, 1200), false), new[] { Wide }, new(540, 960, new DesktopRect(100, 50, 540, 960), false) },
        { "--size wins and does not fit at the kept place",
            new[] { "--size", "1000x1400" }, new WindowPlacement(new(100, 50, 900, 1200), false), new[] { Wide }, new(1000, 1400, null, false) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_window_opens_where_it_was_if_that_place_is_still_on_a_screen(string why, string[] args, WindowPlacement? kept, DesktopRect[] screens, WindowPlacement.Start expected)
    {
        Assert.True(expected == WindowPlacement.Choose(Options(args), kept, screens), why);
    }

    [Fact]
    public void The_placement_is_kept_in_the_preferences_file_across_a_restart()
    {
        var folder = Path.Combine(Path.GetTempPath(), "timber-window-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string before = Application.persistentDataPath;
        try
        {
            Application.persistentDataPath = folder;
            // The path has to change before this reload, so that the preferences come from the
            // empty folder and nothing is remembered yet.
            PlayerPrefs.Reload();
            Assert.Null(WindowPlacement.Remembered());
            new WindowPlacement(new DesktopRect(-40, 30, 810, 1440), true).Remember();
            PlayerPrefs.Save();
            // Saving and reloading acts as the restart: the placement compared next comes from the
            // file. Its negative x must survive.
            PlayerPrefs.Reload();
            Assert.Equal(new WindowPlacement(new DesktopRect(-40, 30, 810, 1440), true), WindowPlacement.Remembered());

            // A size no window can have is no placement at all.
            PlayerPrefs.SetInt("window.width", 5);
            Assert.Null(WindowPlacement.Remembered());
        }
        finally
        {
            PlayerPrefs.Reload();
            Application.persistentDataPath = before;
            Directory.Delete(folder, true);
        }
    }
}
