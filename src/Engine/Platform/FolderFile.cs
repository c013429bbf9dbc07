namespace Engine;

/// <summary>
/// A file's full path in a folder that can change (the data folder), combined again only when the
/// folder does: callers that read it every frame or every write make no new string. Safe to read
/// from several threads (the folder and its path are swapped together).
/// </summary>
public sealed class FolderFile(string fileName)
{
    sealed record Kept(string Folder, string Path);
    Kept kept;

    /// <summary>The file's path in <paramref name="folder"/>.</summary>
    public string In(string folder)
    {
        var k = kept;
        if (k == null || k.Folder != folder) kept = k = new Kept(folder, System.IO.Path.Combine(folder, fileName));
        return k.Path;
    }
}
