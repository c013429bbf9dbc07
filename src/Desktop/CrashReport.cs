/*
 * Turns a fatal exception into a text report and saves it in the data folder. The text is complete
 * before any file work starts, so when the folder or file fails it can still go to standard error.
 */
using System.Runtime.InteropServices;
using System.Text;
using Engine;

namespace Desktop;

/// <summary>Writes what is known about a fatal error beside the log. Touches nothing else in the data folder.</summary>
public static class CrashReport
{
    public static string Write(string dataDir, Exception e, string version)
    {
        var sb = new StringBuilder();
        sb.AppendLine("Timber Island crash report");
        sb.AppendLine($"Time: {DateTime.Now:yyyy-MM-dd HH:mm:ss zzz}");
        sb.AppendLine($"Version: {version}");
        sb.AppendLine($"OS: {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture})");
        sb.AppendLine($"Runtime: {RuntimeInformation.FrameworkDescription}");
        sb.AppendLine();
        sb.AppendLine(e.ToString());
        string text = sb.ToString();
        try
        {
            Directory.CreateDirectory(dataDir);
            // Local time to the second names the file; a second report within that second replaces
            // the first.
            var path = Path.Combine(dataDir, $"crash-{DateTime.Now:yyyyMMdd-HHmmss}.txt");
            File.WriteAllText(path, text);
            Log.Error($"Crash report written to {path}");
            return path;
        }
        catch (Exception io) when (io is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(text);
            Console.Error.WriteLine($"(the crash report could not be written: {io.Message})");
            // Null tells the caller there is no report path to show.
            return null;
        }
    }
}
