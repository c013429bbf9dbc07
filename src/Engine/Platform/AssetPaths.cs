namespace Engine;

/// <summary>Finds the game's asset folder: beside the program, else the nearest "assets" folder above it.</summary>
public static class AssetPaths
{
    static string root;

    public static string Root
    {
        get
        {
            if (root != null) return root;
            var beside = Path.Combine(AppContext.BaseDirectory, "assets");
            if (Directory.Exists(beside)) return root = beside;
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            {
                var c = Path.Combine(d.FullName, "assets");
                if (Directory.Exists(c)) return root = c;
            }
            return root = beside;
        }
        set => root = value;
    }

    /// <summary>Full path of a file inside the asset folder; rejects names that leave it.</summary>
    public static string Get(string relative)
    {
        var full = Path.GetFullPath(Path.Combine(Root, relative));
        var rootFull = Path.GetFullPath(Root) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootFull, StringComparison.Ordinal))
            throw new ArgumentException($"Asset path '{relative}' leaves the asset folder.");
        return full;
    }
}
