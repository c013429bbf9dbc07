/*
 * Pins how a version label is sorted into old, current or unreadable.
 */
using System.Text;
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

public class SaveVersionTests
{
    /// <summary>
    /// A major below 1 is old and one above 1 is not, whatever follows, so "2.x" is valid. For
    /// major 1 the minor decides, up to and including maxMinor, and a missing one counts as 0.
    /// Unreadable labels are not old.
    /// </summary>
    [Theory]
    [InlineData("1.2", 3, true, true)]
    [InlineData("1.3", 3, true, true)]
    [InlineData("1.4", 3, false, true)]
    [InlineData("1.4", 4, true, true)]
    [InlineData("1.5", 4, false, true)]
    [InlineData("2.0", 4, false, true)]
    [InlineData("0.9", 4, true, true)]
    [InlineData("1", 4, true, true)]
    [InlineData("", 4, true, true)]
    [InlineData("1.2.7", 3, true, true)]
    [InlineData("2.x", 4, false, true)]
    [InlineData("1.x", 4, false, false)]
    [InlineData("a.1", 4, false, false)]
    [InlineData("1.", 4, false, false)]
    [InlineData("99999999999.1", 4, false, false)]
    public void The_version_test_counts_old_records_and_spots_unreadable_versions(string version, int maxMinor, bool old, bool valid)
    {
        Assert.Equal(old, SaveVersion.IsOld(version, maxMinor, out bool isValid));
        Assert.Equal(valid, isValid);
    }
}
