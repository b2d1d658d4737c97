namespace Vocabulo;

/// <summary>
/// The data folder the executable plays on: made if missing, checked for writing, and locked while the game runs
/// so that a second copy does not save over the first one's progress.
/// </summary>
public sealed class DataFolder : IDisposable
{
    public const string LockFileName = "vocabulo.lock";
    private const int SharingViolation = unchecked((int)0x80070020);

    private readonly FileStream _lock;

    public string Path { get; }

    private DataFolder(string path, FileStream lockStream)
    {
        Path = path;
        _lock = lockStream;
    }

    /// <summary>Why a folder cannot be played on.</summary>
    public enum Problem { None, Unusable, InUse }

    /// <summary>
    /// Makes the folder if needed, checks that files can be written in it, and takes its lock. On failure returns
    /// null with the problem and one line that says what is wrong.
    /// </summary>
    public static DataFolder? Open(string path, out Problem problem, out string message)
    {
        problem = Problem.Unusable;
        message = "";
        string full;
        try { full = System.IO.Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            message = $"cannot use the data folder \"{path}\": {e.Message}";
            return null;
        }
        try
        {
            if (File.Exists(full)) throw new IOException("it is a file, not a folder");
            Directory.CreateDirectory(full);
            // saving needs a new file beside the old one: try one
            var probe = System.IO.Path.Combine(full, $".write-test-{Environment.ProcessId}");
            using (File.Create(probe, 1, FileOptions.DeleteOnClose)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            message = $"cannot use the data folder \"{full}\": {Reason(e)} (choose another with --data-dir DIR)";
            return null;
        }

        var lockPath = System.IO.Path.Combine(full, LockFileName);
        try
        {
            // an exclusive lock for as long as the stream is open; the system drops it when the process ends
            var stream = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            try
            {
                stream.SetLength(0);
                using var w = new StreamWriter(stream, leaveOpen: true);
                w.Write(Environment.ProcessId);
            }
            catch (IOException) { } // the lock is what matters, not its text
            problem = Problem.None;
            return new DataFolder(full, stream);
        }
        catch (IOException e) when (e.HResult == SharingViolation || e.Message.Contains("being used by another process", StringComparison.Ordinal))
        {
            problem = Problem.InUse;
            message = $"the data folder \"{full}\" is in use by another copy of Vocabulo; close that copy first, or play on another folder with --data-dir DIR";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            message = $"cannot use the data folder \"{full}\": cannot create {LockFileName}: {Reason(e)} (choose another with --data-dir DIR)";
            return null;
        }
    }

    private static string Reason(Exception e) => e is UnauthorizedAccessException ? "no permission to write in it" : e.Message;

    public void Dispose() => _lock.Dispose();
}
