using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Vocabulo.Engine;

/// <summary>
/// The files the app keeps in its data folder: read safely (regular files only, never blocking on open, never more
/// than a bound whatever length the file reports), written atomically (a temporary file, flushed to the disk, then
/// renamed over the old one), and a broken one set aside under a name of its own.
/// </summary>
public static class StoredFile
{
    public const int KB = 1024;
    public const int MB = 1024 * 1024;

    /// <summary>
    /// The file's bytes, or null when there is no such file; <paramref name="problem"/> is set (and null returned)
    /// when something is there but cannot be read: a folder, a pipe or a device in its place, a file larger than
    /// <paramref name="maxBytes"/>, no permission, a lock, an I/O error.
    /// </summary>
    public static byte[]? Read(string path, out string? problem, int maxBytes)
    {
        problem = null;
        try
        {
            using var handle = Open(path, out problem);
            if (handle == null) return null;
            return ReadBounded(handle, maxBytes, out problem);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>Where a save writes before it renames: a file left there was cut short.</summary>
    public static string TempPath(string path) => path + ".tmp";

    /// <summary>
    /// Puts <paramref name="bytes"/> under <paramref name="path"/> so that a crash at any moment leaves the old
    /// content or the new one: a temporary file, flushed to the disk, then renamed over the old one.
    /// Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var tmp = TempPath(path);
        File.Delete(tmp); // whatever is there (a link to a pipe, say) is not written through
        using (var f = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            f.Write(bytes);
            f.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>Removes a temporary file left by a save that was cut short; true when there was one.</summary>
    public static bool RemoveStaleTemp(string path)
    {
        var tmp = TempPath(path);
        if (!File.Exists(tmp) && !IsLink(tmp)) return false;
        File.Delete(tmp);
        return true;
    }

    /// <summary>Moves a broken file to "name.broken-time" (never over an earlier one) and returns where it went.</summary>
    public static string SetAside(string path)
    {
        for (int n = 1; ; n++)
        {
            var aside = AsideName(path, n);
            if (Taken(aside)) continue;
            try
            {
                File.Move(path, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (Taken(aside) && n < 1000) { } // taken meanwhile: the next name
        }
    }

    /// <summary>
    /// Keeps a copy of a broken file's bytes as "name.broken-time" (never over an earlier one), whole or not at all
    /// (written under the temporary name, flushed to the disk, then renamed), and returns its name: the file itself
    /// stays until something readable is renamed over it.
    /// </summary>
    public static string KeepCopy(string path, ReadOnlySpan<byte> bytes)
    {
        var tmp = TempPath(path);
        File.Delete(tmp);
        using (var f = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            f.Write(bytes);
            f.Flush(flushToDisk: true);
        }
        for (int n = 1; ; n++)
        {
            var aside = AsideName(path, n);
            if (Taken(aside)) continue;
            try
            {
                File.Move(tmp, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (Taken(aside) && n < 1000) { } // taken meanwhile: the next name
        }
    }

    private static string AsideName(string path, int n)
    {
        var stamp = path + ".broken-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        return n == 1 ? stamp : stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
    }

    private static bool Taken(string path) => File.Exists(path) || Directory.Exists(path) || IsLink(path);

    private static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget != null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Text for a size limit: "2 MB", "64 KB".</summary>
    public static string Size(long bytes) => bytes >= MB && bytes % MB == 0 ? $"{bytes / MB} MB"
        : bytes >= KB ? $"{bytes / KB} KB" : $"{bytes} bytes";

    private static byte[]? ReadBounded(SafeFileHandle handle, int maxBytes, out string? problem)
    {
        problem = null;
        long reported = 0;
        try { reported = RandomAccess.GetLength(handle); } catch (IOException) { }
        // the reported length is a hint for the first buffer, never a promise
        var buffer = new byte[(int)Math.Clamp(reported + 1, 1, Math.Min(maxBytes + 1L, 64 * KB))];
        long total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total > maxBytes) break;
                Array.Resize(ref buffer, (int)Math.Min(buffer.Length * 2L, maxBytes + 1L));
            }
            int n = RandomAccess.Read(handle, buffer.AsSpan((int)total), total);
            if (n == 0) break;
            total += n;
        }
        if (total > maxBytes)
        {
            problem = $"it is larger than {Size(maxBytes)}, the most this file may hold";
            return null;
        }
        return total == buffer.Length ? buffer : buffer.AsSpan(0, (int)total).ToArray();
    }

    /// <summary>An open handle on a regular file, or null (with the problem when something else is there).</summary>
    private static SafeFileHandle? Open(string path, out string? problem)
    {
        problem = null;
        if (Native.Available) return Native.Open(path, out problem);
        // elsewhere: no pipes in the folder to block on; folders and devices are refused by name
        if (Directory.Exists(path)) { problem = "it is a folder, not a file"; return null; }
        if (!File.Exists(path)) return null;
        var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (File.GetAttributes(handle).HasFlag(FileAttributes.Device))
        {
            handle.Dispose();
            problem = "it is a device, not a regular file";
            return null;
        }
        return handle;
    }

    /// <summary>Linux: open without blocking (a pipe would wait for a writer for ever) and check the type of what was opened.</summary>
    private static class Native
    {
        private const int O_RDONLY = 0, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
        private const int AT_EMPTY_PATH = 0x1000, STATX_TYPE = 0x1;
        private const int ENOENT = 2, ENOTDIR = 20, LOCK_SH = 1, LOCK_NB = 4;
        // st_mode's file types (S_IFMT, S_IFREG, ...)
        private const int ModeTypeMask = 0xF000, ModeRegular = 0x8000, ModeFolder = 0x4000, ModePipe = 0x1000, ModeCharDevice = 0x2000, ModeBlockDevice = 0x6000, ModeSocket = 0xC000;

        // the flags above are those of these architectures; statx's record is the same on all of them
        public static readonly bool Available = OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture
            is Architecture.X64 or Architecture.Arm64 or Architecture.X86 or Architecture.Arm;

        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        private static extern int SysOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
        private static extern int SysFlock(int fd, int operation);

        [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
        private static extern int SysStatx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);

        public static SafeFileHandle? Open(string path, out string? problem)
        {
            problem = null;
            int fd = SysOpen(Path.GetFullPath(path), O_RDONLY | O_NONBLOCK | O_CLOEXEC);
            if (fd < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno is ENOENT or ENOTDIR) return null;
                problem = Marshal.GetPInvokeErrorMessage(errno);
                return null;
            }
            var handle = new SafeFileHandle(fd, ownsHandle: true);
            var record = new byte[256];
            if (SysStatx(fd, "", AT_EMPTY_PATH, STATX_TYPE, record) != 0)
            {
                problem = "its type cannot be read (" + Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()) + ")";
                handle.Dispose();
                return null;
            }
            int mode = BitConverter.ToUInt16(record, 28) & ModeTypeMask;
            if (mode == ModeRegular)
            {
                // the lock .NET's own file streams take: a file held for writing elsewhere is not read half-written
                if (SysFlock(fd, LOCK_SH | LOCK_NB) == 0) return handle;
                handle.Dispose();
                problem = "it is in use by another process";
                return null;
            }
            handle.Dispose();
            problem = mode switch
            {
                ModeFolder => "it is a folder, not a file",
                ModePipe => "it is a pipe, not a regular file",
                ModeCharDevice or ModeBlockDevice => "it is a device, not a regular file",
                ModeSocket => "it is a socket, not a regular file",
                _ => "it is not a regular file",
            };
            return null;
        }
    }
}
