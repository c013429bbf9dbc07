using System.Globalization;
using Engine;

namespace Zelkit.Analytics;

public enum ProgressionStatus { Undefined = 0, Start = 1, Complete = 2, Fail = 3 }

/// <summary>The analytics facade. Events go to the analytics log in the data folder, one line each.</summary>
public static class AnalyticsManager
{
    static readonly int[] groundPlateMilestones = { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 15, 20, 25, 30, 40, 50, 60, 70, 80, 90, 100, 120, 140, 160 };

    public static void NewProgressionEvent(ProgressionStatus status, string message, string message2, int value)
        => ChannelEventLog.Write(string.Concat("progression\t", status.ToString(), "\t", message, "\t", message2, "\t", value.ToString(CultureInfo.InvariantCulture)));

    public static void NewDesignEvent(string message, float eventValue)
        => ChannelEventLog.Write(string.Concat("design\t", message, "\t", eventValue.ToString("R", CultureInfo.InvariantCulture)));

    public static void LevelProgressionEvent(ProgressionStatus status)
    {
        var record = SaveManager.saveContainer;
        int level = record != null ? record.progression.level : 0;
        ChannelEventLog.Write(string.Concat("level\t", status.ToString(), "\t", level.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>Counts one bought ground plate; milestone counts send a design event.</summary>
    public static void NewGroundPlatesProgression()
    {
        var record = SaveManager.saveContainer;
        if (record == null) return;
        int count = ++record.settings.groundPlates;
        if (Array.IndexOf(groundPlateMilestones, count) >= 0)
            NewDesignEvent("Build:GroundPlates:" + count.ToString(CultureInfo.InvariantCulture), 0f);
    }
}
