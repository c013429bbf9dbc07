using Zelkit;

namespace Game.Content;

/// <summary>A shipped settings file that cannot be used; the message names the file, the entry and the fault.</summary>
public sealed class AssetFileException : Exception
{
    public string File { get; }
    public string Entry { get; }

    public AssetFileException(string _file, string _entry, string _problem, Exception _inner = null)
        : base(_entry == null ? $"{_file}: {_problem}" : $"{_file}: {_entry}: {_problem}", _inner)
    {
        File = _file;
        Entry = _entry;
    }
}

/// <summary>Tells a damaged shipped file apart from a fault of the game, wherever the engine wrapped it.</summary>
public static class AssetErrors
{
    /// <summary>The one-line message of the damaged shipped file behind <paramref name="e"/>, or null for any other fault.</summary>
    public static string Describe(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
        {
            switch (x)
            {
                case AssetFileException:
                case GameBalancingException:
                case IslandLevelException:
                    return x.Message;
            }
        }
        return null;
    }
}
