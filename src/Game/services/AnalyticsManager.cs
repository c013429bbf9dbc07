/*
 * Turns game events into single tab-separated lines and hands them to ChannelEventLog. Progression
 * and level events are joined as strings, while design events are assembled in one shared
 * character buffer that grows on demand. The level and the bought-plate count come from the save
 * record, so plate counting does nothing without one. Numbers use the invariant culture, which
 * keeps the decimal point the same on every machine.
 */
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

    public static void NewDesignEvent(string message, float eventValue) => NewDesignEvent(message, null, null, eventValue);

    /// <summary>A design event named by the three parts one after the other ("RV:Objects:" + item + ":OnFocus"), built without a new string.</summary>
    public static void NewDesignEvent(string part1, string part2, string part3, float eventValue)
    {
        const string Kind = "design\t";
        // The spare 40 characters hold the tab and the number. With parts of 11, 3 and 8
        // characters, need is 7 + 22 + 40 = 69, which fits the initial 128.
        int need = Kind.Length + (part1?.Length ?? 0) + (part2?.Length ?? 0) + (part3?.Length ?? 0) + 40;
        // The lock spans the Write call too, because the span passed to it points into the shared
        // buffer.
        lock (designGate)
        {
            if (designChars.Length < need) designChars = new char[Math.Max(need, designChars.Length * 2)];
            var c = designChars.AsSpan();
            int n = Put(c, 0, Kind);
            n = Put(c, n, part1);
            n = Put(c, n, part2);
            n = Put(c, n, part3);
            c[n++] = '\t';
            eventValue.TryFormat(c[n..], out int k, "R", CultureInfo.InvariantCulture);
            ChannelEventLog.Write(c[..(n + k)]);
        }
    }

    static readonly object designGate = new();
    static char[] designChars = new char[128];

    /// <summary>
    /// Returns the next free position; a null or empty part leaves it unchanged.
    /// </summary>
    static int Put(Span<char> c, int at, string s)
    {
        if (string.IsNullOrEmpty(s)) return at;
        s.AsSpan().CopyTo(c[at..]);
        return at + s.Length;
    }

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
        // Only exact matches send an event: count 15 does, 16 does not, nor does anything above
        // 160.
        if (Array.IndexOf(groundPlateMilestones, count) >= 0)
            NewDesignEvent("Build:GroundPlates:" + count.ToString(CultureInfo.InvariantCulture), 0f);
    }
}
