using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Vocabulo.Engine.Raylib;

/// <summary>A rectangle in screen pixels; for a window, its drawing area without the frame.</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;

    public ScreenRect Intersect(ScreenRect o)
    {
        int x = Math.Max(X, o.X), y = Math.Max(Y, o.Y);
        int r = Math.Min(Right, o.Right), b = Math.Min(Bottom, o.Bottom);
        return r > x && b > y ? new ScreenRect(x, y, r - x, b - y) : default;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Width}x{Height} at {X},{Y}");
}

/// <summary>
/// Where the window opens: the largest portrait 9:16 size that fits the monitor's usable area (at most the size
/// asked for), centred; or the size and place the player left it at last time, while that still fits a monitor.
/// </summary>
public static class WindowPlacement
{
    /// <summary>Room kept for the window's frame: the title bar above, a border on each side.</summary>
    public const int TitleBar = 40, Border = 8;
    /// <summary>The smallest window, as the backend allows it.</summary>
    public const int MinWidth = 180, MinHeight = 320;
    /// <summary>Of a remembered window at least this much of its top must be on a monitor to be reused.</summary>
    private const int VisibleWidth = 120, VisibleHeight = 60;

    /// <summary>The largest 9:16 drawing area whose framed window fits the area, not larger than the maximum.</summary>
    public static (int Width, int Height) Fit(ScreenRect usable, int maxWidth, int maxHeight)
    {
        int roomW = Math.Max(MinWidth, usable.Width - 2 * Border);
        int roomH = Math.Max(MinHeight, usable.Height - TitleBar - Border);
        int h = Math.Min(maxHeight, Math.Min(roomH, roomW * 16 / 9));
        int w = h * 9 / 16;
        if (w > maxWidth) { w = maxWidth; h = w * 16 / 9; }
        return (Math.Max(MinWidth, w), Math.Max(MinHeight, h));
    }

    /// <summary>A drawing area of this size centred in the usable area, frame included.</summary>
    public static ScreenRect Centre(ScreenRect usable, int width, int height) => new(
        usable.X + Math.Max(Border, (usable.Width - width) / 2),
        usable.Y + Math.Max(TitleBar, TitleBar + (usable.Height - TitleBar - Border - height) / 2),
        width, height);

    /// <summary>
    /// The remembered rectangle if its title bar is still reachable on one of the monitors and it is no larger than
    /// that monitor's usable area; else null.
    /// </summary>
    public static ScreenRect? Reuse(ScreenRect saved, IReadOnlyList<ScreenRect> usableAreas)
    {
        if (saved.Width < MinWidth || saved.Height < MinHeight) return null;
        var top = new ScreenRect(saved.X, saved.Y - TitleBar / 2, saved.Width, TitleBar / 2 + VisibleHeight);
        foreach (var area in usableAreas)
        {
            var seen = top.Intersect(area);
            if (seen.Width >= Math.Min(VisibleWidth, saved.Width) && seen.Height >= VisibleHeight / 2 &&
                saved.Width <= area.Width && saved.Height <= area.Height)
            {
                return saved;
            }
        }
        return null;
    }

    /// <summary>The most a window file may hold: four numbers.</summary>
    public const int MaxFileBytes = 64 * StoredFile.KB;

    /// <summary>The window last saved in this file, or null (missing or unreadable: the window is fitted afresh).</summary>
    public static ScreenRect? Load(string path)
    {
        try
        {
            var bytes = StoredFile.Read(path, out var problem, MaxFileBytes);
            if (problem != null) throw new IOException(problem);
            if (bytes == null) return null;
            using var doc = JsonDocument.Parse(bytes);
            var r = doc.RootElement;
            return new ScreenRect(r.GetProperty("x").GetInt32(), r.GetProperty("y").GetInt32(),
                r.GetProperty("width").GetInt32(), r.GetProperty("height").GetInt32());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            Log.Warning($"The window's saved place {path} cannot be read ({e.Message}); the window is fitted to the screen.");
            return null;
        }
    }

    /// <summary>Writes the window's rectangle (a temporary file, flushed to the disk, renamed over the old one).</summary>
    public static void Save(string path, ScreenRect window)
    {
        try
        {
            var buffer = new System.Buffers.ArrayBufferWriter<byte>(128);
            using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                json.WriteStartObject();
                json.WriteNumber("x", window.X);
                json.WriteNumber("y", window.Y);
                json.WriteNumber("width", window.Width);
                json.WriteNumber("height", window.Height);
                json.WriteEndObject();
            }
            StoredFile.Write(path, buffer.WrittenSpan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not save the window's place in {path}: {e.Message}");
        }
    }
}

/// <summary>The desktop's usable area (without panels and task bars) as the window manager announces it.</summary>
internal static unsafe class UsableArea
{
    /// <summary>The usable part of the desktop, or null when the system does not say (then the whole monitor is usable).</summary>
    public static ScreenRect? Query()
    {
        try
        {
            if (OperatingSystem.IsWindows()) return Windows();
            if (OperatingSystem.IsLinux()) return X11();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
        }
        return null;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Rect { public int Left, Top, Right, Bottom; }

    private static ScreenRect? Windows()
    {
        const uint spiGetWorkArea = 0x0030;
        if (!NativeLibrary.TryLoad("user32.dll", out var user32) ||
            !NativeLibrary.TryGetExport(user32, "SystemParametersInfoW", out var spi))
        {
            return null;
        }

        Rect r;
        int ok = ((delegate* unmanaged[Stdcall]<uint, uint, Rect*, uint, int>)spi)(spiGetWorkArea, 0, &r, 0);
        return ok != 0 && r.Right > r.Left && r.Bottom > r.Top ? new ScreenRect(r.Left, r.Top, r.Right - r.Left, r.Bottom - r.Top) : null;
    }

    /// <summary>The root window's _NET_WORKAREA for the current desktop (its first entry).</summary>
    private static ScreenRect? X11()
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        nint Export(string name) => NativeLibrary.GetExport(x11, name);
        var open = (delegate* unmanaged<nint, nint>)Export("XOpenDisplay");
        var close = (delegate* unmanaged<nint, int>)Export("XCloseDisplay");
        var root = (delegate* unmanaged<nint, nint>)Export("XDefaultRootWindow");
        var atom = (delegate* unmanaged<nint, byte*, int, nint>)Export("XInternAtom");
        var get = (delegate* unmanaged<nint, nint, nint, nint, nint, int, nint, nint*, int*, nuint*, nuint*, byte**, int>)Export("XGetWindowProperty");
        var free = (delegate* unmanaged<void*, int>)Export("XFree");
        nint display = open(0);
        if (display == 0) return null;
        try
        {
            var name = "_NET_WORKAREA\0"u8;
            nint workArea;
            fixed (byte* n = name) workArea = atom(display, n, 1);
            if (workArea == 0) return null;
            const nint xaCardinal = 6;
            nint type;
            int format;
            nuint count, after;
            byte* data;
            if (get(display, root(display), workArea, 0, 4, 0, xaCardinal, &type, &format, &count, &after, &data) != 0 || data == null) return null;
            try
            {
                // 32-bit items come as C longs
                if (format != 32 || count < 4) return null;
                var v = (nint*)data;
                int w = (int)v[2], h = (int)v[3];
                return w > 0 && h > 0 ? new ScreenRect((int)v[0], (int)v[1], w, h) : null;
            }
            finally
            {
                free(data);
            }
        }
        finally
        {
            close(display);
        }
    }
}
