namespace Vocabulo.Engine;

/// <summary>Reading a file the app keeps in its data folder, telling "not there" from "there but unreadable".</summary>
public static class StoredFile
{
    /// <summary>
    /// The file's bytes, or null when there is no such file; <paramref name="problem"/> is set (and null returned)
    /// when it exists but cannot be read: a folder in its place, no permission, a lock, an I/O error.
    /// </summary>
    public static byte[]? Read(string path, out string? problem)
    {
        problem = null;
        try
        {
            if (Directory.Exists(path)) throw new IOException("it is a folder");
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }
}
