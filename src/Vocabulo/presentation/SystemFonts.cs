using System.Diagnostics;
using Vocabulo.Engine;

namespace Vocabulo.Presentation;

/// <summary>The installed system fonts, from the system's font list (fc-list).</summary>
public static class SystemFonts
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);
    private static readonly Lazy<IReadOnlyList<SystemFont>> Cache = new(() =>
        ListWith("fc-list", ["--format", "%{file}\t%{family[0]}\t%{style[0]}\n"], Timeout));

    /// <summary>Runs the font list once per process; it blocks, so callers run it off the main thread.</summary>
    public static IReadOnlyList<SystemFont> List() => Cache.Value;

    /// <summary>Asks the system for its font list on a worker thread, so that the first scene that needs it does not wait.</summary>
    public static void Prefetch() => ThreadPool.UnsafeQueueUserWorkItem(_ =>
    {
        try { _ = Cache.Value; }
        catch (IOException) { } // told to the caller that asks for the list
    }, null);

    /// <summary>
    /// Runs a font-list command that prints "file TAB family TAB style" lines, reading both of its streams
    /// while it runs and waiting at most <paramref name="timeout"/> in all. A system without the command has
    /// no device font (an empty list).
    /// </summary>
    /// <exception cref="IOException">the command failed, or did not finish in time (then it is ended)</exception>
    public static IReadOnlyList<SystemFont> ListWith(string command, IReadOnlyList<string> arguments, TimeSpan timeout)
    {
        var psi = new ProcessStartInfo(command) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        Process? p;
        try { p = Process.Start(psi); }
        catch (System.ComponentModel.Win32Exception) { return []; } // no font list on this system
        if (p == null) return [];
        using (p)
        {
            var clock = Stopwatch.StartNew();
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = ReadHeadAsync(p.StandardError, 500);
            bool exited = p.WaitForExit(timeout);
            // a child that closed its streams late (or handed them on) still must not hold us up
            bool read;
            try { read = exited && Task.WaitAll([output, errors], Remaining(timeout, clock)); }
            catch (AggregateException e) { throw new IOException($"{command}: {e.GetBaseException().Message}"); }
            if (!exited || !read)
            {
                try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { } catch (System.ComponentModel.Win32Exception) { }
                throw new IOException($"{command} did not finish within {timeout.TotalSeconds:0.#} s");
            }
            if (p.ExitCode != 0)
            {
                var first = errors.Result.Split('\n', 2)[0].Trim();
                throw new IOException($"{command} failed with exit code {p.ExitCode}" + (first.Length > 0 ? ": " + first : ""));
            }
            return Parse(output.Result);
        }
    }

    private static TimeSpan Remaining(TimeSpan timeout, Stopwatch clock) =>
        timeout > clock.Elapsed ? timeout - clock.Elapsed : TimeSpan.Zero;

    /// <summary>Reads a stream to its end, keeping only its first characters.</summary>
    private static async Task<string> ReadHeadAsync(StreamReader reader, int keep)
    {
        var head = new System.Text.StringBuilder();
        var buffer = new char[4096];
        int n;
        while ((n = await reader.ReadAsync(buffer).ConfigureAwait(false)) > 0)
            if (head.Length < keep) head.Append(buffer, 0, Math.Min(n, keep - head.Length));
        return head.ToString();
    }

    /// <summary>"file TAB family TAB style" lines; the font's name is the family, with the style unless it is Regular.</summary>
    public static List<SystemFont> Parse(string output)
    {
        var list = new List<SystemFont>();
        foreach (var line in output.Split('\n'))
        {
            var parts = line.Split('\t');
            if (parts.Length < 3) continue;
            var style = parts[2].Trim();
            var name = style is "" or "Regular" ? parts[1].Trim() : parts[1].Trim() + " " + style;
            list.Add(new SystemFont(name, parts[0].Trim()));
        }
        return list;
    }
}
