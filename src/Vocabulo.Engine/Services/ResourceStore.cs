namespace Vocabulo.Engine;

/// <summary>A text resource that could not be found or read.</summary>
public sealed class ResourceException(string message) : Exception(message);

/// <summary>Text resources under the resources folder: "DE/Easy" is resources/DE/Easy.txt; a folder lists its files.</summary>
public sealed class ResourceStore(string root)
{
    public string Root { get; } = root;

    public string LoadText(string path)
    {
        foreach (var candidate in new[] { Path.Combine(Root, path + ".txt"), Path.Combine(Root, path) })
            if (File.Exists(candidate)) return Read(candidate, path);
        throw new ResourceException($"Missing resource \"{path}\" (looked in {Root})");
    }

    public bool Exists(string path) =>
        File.Exists(Path.Combine(Root, path + ".txt")) || File.Exists(Path.Combine(Root, path)) || Directory.Exists(Path.Combine(Root, path));

    /// <summary>
    /// The text files of a folder that <paramref name="accept"/> takes (by file name; all when null), in ordinal
    /// order of their names. Hidden files (".DS_Store", editor swap files) are never resources.
    /// </summary>
    public IReadOnlyList<(string Name, string Text)> LoadAllText(string folder, Func<string, bool>? accept = null)
    {
        var names = ListFolder(folder);
        var list = new List<(string, string)>();
        foreach (var name in names)
        {
            if (IsHidden(name) || (accept != null && !accept(name))) continue;
            list.Add((folder + "/" + Path.GetFileNameWithoutExtension(name), Read(Path.Combine(Root, folder, name), folder + "/" + name)));
        }
        if (names.Count == 0) throw new ResourceException($"Resource folder \"{folder}\" is empty");
        return list;
    }

    /// <summary>The names of every file of a folder (hidden ones included), in ordinal order.</summary>
    public IReadOnlyList<string> ListFolder(string folder)
    {
        var dir = Path.Combine(Root, folder);
        if (!Directory.Exists(dir)) throw new ResourceException($"Missing resource folder \"{folder}\" (looked in {Root})");
        string[] files;
        try { files = Directory.GetFiles(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ResourceException($"Cannot list resource folder \"{folder}\": {e.Message}");
        }
        var names = files.Select(f => Path.GetFileName(f)).ToList();
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// <summary>A file whose name starts with a dot: system and editor files, never resources.</summary>
    public static bool IsHidden(string fileName) => fileName.StartsWith('.');

    private static string Read(string file, string path)
    {
        try { return File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ResourceException($"Cannot read resource \"{path}\": {e.Message}");
        }
    }
}

/// <summary>Text resources of the running engine.</summary>
public static class Resources
{
    public static string LoadText(string path) => Runtime.Require().Resources.LoadText(path);
    public static IReadOnlyList<(string Name, string Text)> LoadAllText(string folder, Func<string, bool>? accept = null) =>
        Runtime.Require().Resources.LoadAllText(folder, accept);
}

/// <summary>The preference store of the running engine.</summary>
public static class Preferences
{
    private static PreferenceStore S => Runtime.Require().Preferences;
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    /// <summary>Whether the key holds a value that is not a 32-bit integer (kept as it is until set).</summary>
    public static bool HoldsOtherValue(string key) => S.ForeignKeys.Contains(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void Save() => S.Save();
    /// <summary>Saves at once, also in the first second of a start (see <see cref="PreferenceStore.HoldSaves"/>).</summary>
    public static void SaveNow() => S.SaveNow();
    /// <summary>The saves up to the batch's commit make one write; see <see cref="PreferenceStore.BeginBatch"/>.</summary>
    public static PreferenceStore.Batch BeginBatch() => S.BeginBatch();
}
