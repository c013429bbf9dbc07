using System.Globalization;

namespace Desktop;

/// <summary>Screenshots taken with F12: PNG files in the data folder's "screenshots" folder, named by date and time.</summary>
public static class ScreenshotFiles
{
    public const string FolderName = "screenshots";

    /// <summary>A new file name for a screenshot taken at <paramref name="now"/> (the folder is made when missing);
    /// a second shot in the same second gets a number after the time.</summary>
    public static string Next(string dataDir, DateTime now)
    {
        var folder = Path.Combine(dataDir, FolderName);
        Directory.CreateDirectory(folder);
        string stem = "timber-island-" + now.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, stem + ".png");
        for (int i = 2; File.Exists(path); i++) path = Path.Combine(folder, stem + "-" + i.ToString(CultureInfo.InvariantCulture) + ".png");
        return path;
    }
}
