using Vocabulo.Engine;

namespace Vocabulo;

/// <summary>
/// The data folder the executable plays on: made if missing, checked for writing, and locked while the game runs
/// so that a second copy does not save over the first one's progress.
/// </summary>
public sealed class DataFolder : IDisposable
{
    public const string LockFileName = "vocabulo.lock";
    private const int SharingViolation = unchecked((int)0x80070020);

    private readonly object _gate = new();
    private FileStream _lock;
    private bool _takenByAnother;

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
    public static DataFolder? Open(string path, out Problem problem, out string message) =>
        Open(path, out problem, out message, OpenLock);

    /// <summary><see cref="Open(string, out Problem, out string)"/> with the lock file opened by <paramref name="openLock"/> (a seam for tests).</summary>
    internal static DataFolder? Open(string path, out Problem problem, out string message, Func<string, FileStream> openLock)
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
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            message = Unusable(full, e);
            return null;
        }

        FileStream stream;
        try
        {
            // an exclusive lock for as long as the stream is open; the system drops it when the process ends
            // unbuffered: the pid below is written (or fails) in the try, never later in a dispose
            stream = openLock(full);
        }
        catch (IOException e) when (e.HResult == SharingViolation || e.Message.Contains("being used by another process", StringComparison.Ordinal))
        {
            problem = Problem.InUse;
            message = $"the data folder \"{full}\" is in use by another copy of Vocabulo; close that copy first, or play on another folder with --data-dir DIR";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            message = Unusable(full, e);
            return null;
        }

        try
        {
            // saving needs a new file beside the old one: try one (under the lock, so no other copy makes it too)
            using (new FileStream(System.IO.Path.Combine(full, ".write-test"), FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            WritePid(stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Close(stream);
            message = Unusable(full, e);
            return null;
        }
        problem = Problem.None;
        return new DataFolder(full, stream);
    }

    private static FileStream OpenLock(string folder) =>
        new(System.IO.Path.Combine(folder, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);

    private static void WritePid(FileStream stream)
    {
        stream.SetLength(0);
        stream.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    private static void Close(FileStream stream)
    {
        try { stream.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static string Unusable(string folder, Exception e) =>
        $"cannot use the data folder \"{folder}\": {Reason(e)} (choose another with --data-dir DIR)";

    private static string Reason(Exception e) => e is UnauthorizedAccessException ? "no permission to write in it" : e.Message;

    /// <summary>
    /// Before a save: when the folder (or its lock) was removed while the game ran, makes it again, takes the lock
    /// again and reopens the log in it, saying so once. False when the save must not be written: the folder
    /// cannot be made, or another copy of the game plays on it now.
    /// </summary>
    public bool EnsureHeld()
    {
        lock (_gate)
        {
            if (_takenByAnother) return false;
            if (!LockGone()) return true;
            try
            {
                Directory.CreateDirectory(Path);
                var fresh = OpenLock(Path);
                try { WritePid(fresh); }
                catch
                {
                    Close(fresh);
                    throw;
                }
                Close(_lock);
                _lock = fresh;
            }
            catch (IOException e) when (e.HResult == SharingViolation || e.Message.Contains("being used by another process", StringComparison.Ordinal))
            {
                _takenByAnother = true;
                Log.Error($"The data folder {Path} was removed while the game ran, and another copy of Vocabulo plays on it now: this copy saves nothing more");
                return false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"The data folder {Path} was removed while the game ran and cannot be made again: {Reason(e)}");
                return false;
            }
            Log.Reopen();
            Log.Warning($"The data folder {Path} was removed while the game ran; it was made again with its lock, and saves, the log and the records go on in it");
            return true;
        }
    }

    /// <summary>The lock file is no longer in the folder: removed, or the folder with it.</summary>
    private bool LockGone()
    {
        string lockPath = System.IO.Path.Combine(Path, LockFileName);
        if (!File.Exists(lockPath)) return true;
        if (!OperatingSystem.IsLinux()) return false;
        // a folder made again by someone else has a lock file of its own: ours shows as deleted
        try
        {
            var target = File.ResolveLinkTarget($"/proc/self/fd/{_lock.SafeFileHandle.DangerousGetHandle()}", returnFinalTarget: false);
            return target?.FullName.EndsWith(" (deleted)", StringComparison.Ordinal) == true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    public void Dispose()
    {
        lock (_gate) Close(_lock);
    }
}
