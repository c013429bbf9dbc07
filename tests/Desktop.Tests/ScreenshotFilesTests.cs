/*
 * Checks how ScreenshotFiles.Next picks a path: it creates the screenshots folder, builds the name
 * from the given time and adds a counter when that name is taken. The test works in a uniquely
 * named temporary folder and deletes it at the end.
 */
using Xunit;

namespace Desktop.Tests;

public class ScreenshotFilesTests
{
    [Fact]
    public void Screenshots_go_to_the_data_folder_named_by_date_and_time_and_never_over_another()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "timber-shot-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var at = new DateTime(2026, 3, 7, 9, 5, 2);
            var first = ScreenshotFiles.Next(dataDir, at);
            Assert.Equal(Path.Combine(dataDir, "screenshots", "timber-island-2026-03-07_09-05-02.png"), first);
            Assert.True(Directory.Exists(Path.Combine(dataDir, "screenshots")));
            // Writing the file makes the name taken, so the same second asked for again must give
            // -2, then -3.
            File.WriteAllBytes(first, new byte[] { 1 });
            var second = ScreenshotFiles.Next(dataDir, at);
            Assert.Equal(Path.Combine(dataDir, "screenshots", "timber-island-2026-03-07_09-05-02-2.png"), second);
            File.WriteAllBytes(second, new byte[] { 1 });
            Assert.EndsWith("-3.png", ScreenshotFiles.Next(dataDir, at));
            Assert.Equal(Path.Combine(dataDir, "screenshots", "timber-island-2026-03-07_09-05-03.png"), ScreenshotFiles.Next(dataDir, at.AddSeconds(1)));
        }
        finally
        {
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
        }
    }
}
