namespace Desktop;

/// <summary>
/// Frames whose own work (step and draw, the wait for the next frame left out) went past a budget,
/// counted from a given frame on; the host names them in its log at quit.
/// </summary>
public sealed class FrameSpikes
{
    readonly double budget;
    readonly int fromFrame;

    public FrameSpikes(double budgetSeconds = 1.0 / 30.0, int fromFrame = 1) => (budget, this.fromFrame) = (budgetSeconds, fromFrame);

    /// <summary>Frames over the budget.</summary>
    public int Count { get; private set; }
    /// <summary>The longest frame's work in seconds, and its number.</summary>
    public double Longest { get; private set; }
    public int LongestFrame { get; private set; } = -1;

    readonly int[] firstFrames = new int[8];
    readonly double[] firstSeconds = new double[8];

    /// <summary>The first frames over the budget, as "frame:ms" pairs.</summary>
    public string First()
    {
        var parts = new string[Math.Min(Count, firstFrames.Length)];
        for (int i = 0; i < parts.Length; i++) parts[i] = firstFrames[i] + ":" + (firstSeconds[i] * 1000.0).ToString("F0", System.Globalization.CultureInfo.InvariantCulture);
        return string.Join(" ", parts);
    }

    public void Add(int frame, double seconds)
    {
        if (frame < fromFrame) return;
        if (seconds > budget)
        {
            if (Count < firstFrames.Length) { firstFrames[Count] = frame; firstSeconds[Count] = seconds; }
            Count++;
        }
        if (seconds > Longest) { Longest = seconds; LongestFrame = frame; }
    }
}
