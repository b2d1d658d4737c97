using System.Diagnostics;
using System.Numerics;
using Vocabulo.Engine;

namespace Vocabulo.Presentation;

/// <summary>Cuts a comma-separated text into rows of cells: lines end in CR LF, no quoting.</summary>
public static class CSVReader
{
    /// <summary>The rows of the text; a line break at the very end closes the last row and starts none.</summary>
    public static string[][] Read(string csvFile)
    {
        var lines = csvFile.Split('\n');
        int count = lines.Length > 1 && lines[^1].Length == 0 ? lines.Length - 1 : lines.Length;
        var rows = new string[count][];
        for (int i = 0; i < count; i++)
        {
            var line = lines[i];
            if (i < lines.Length - 1 && line.Length > 0) line = line[..^1];
            rows[i] = line.Split(',');
        }
        return rows;
    }
}

/// <summary>The localisation table: key → text per language.</summary>
public sealed class Texts
{
    public readonly Dictionary<LanguageCode, Dictionary<string, string>> texts_ = new();

    /// <exception cref="FormatException">the text is not a table of the languages' texts (every error names its line)</exception>
    public Texts(string csvFile)
    {
        var rows = CSVReader.Read(csvFile);
        var head = rows[0];
        for (int r = 1; r < rows.Length; r++)
        {
            if (rows[r].Length < head.Length)
                throw new FormatException($"Text table line {r + 1} has {rows[r].Length} cell(s); the head line has {head.Length}");
        }

        for (int i = 1; i < head.Length; i++)
        {
            var map = new Dictionary<string, string>();
            for (int r = 1; r < rows.Length; r++)
            {
                if (!map.TryAdd(rows[r][0], rows[r][i]))
                    throw new FormatException($"Text table line {r + 1}: key \"{rows[r][0]}\" occurs twice");
            }
            if (!Enum.TryParse<LanguageCode>(head[i], false, out var lang) || !Enum.IsDefined(lang) || lang.ToString() != head[i])
                throw new FormatException($"Text table line 1: \"{head[i]}\" is not a language code");
            if (!texts_.TryAdd(lang, new Dictionary<string, string>(map)))
                throw new FormatException($"Text table line 1: language {head[i]} occurs twice");
        }
    }

    public string GetText(LanguageCode language, string textCode)
    {
        var map = texts_[language];
        var result = map.TryGetValue(textCode, out var t) ? t : textCode + " Key Not Found";
        return result.Length == 0 ? "NoTextFound" : result;
    }

    public static LanguageCode GetSystemLanguage()
    {
        _ = Device.Info.SystemLanguage;
        return LanguageCode.EN;
    }
}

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

/// <summary>
/// Chooses the device's own bold font when "Roboto Bold" is installed. The font list comes from a worker
/// thread; until it answers the screens keep their font, and <see cref="WhenFound"/> applies it on arrival.
/// </summary>
public sealed class LoadFontFromOs : Component
{
    public const string ANDROID_FONT_NAME = "Roboto Bold";
    public const string IOS_FONT_NAME = "SanFrancisco";

    private static Engine.Font? selectedFont;
    private static bool isFontFound;
    private static LoadFontFromOs? waiting;
    private static readonly List<Action<Engine.Font>> Pending = new();

    public List<string> OSFonts = new();
    private Task<IReadOnlyList<SystemFont>>? _listing;

    public static Engine.Font? SelectedFont => selectedFont;
    public static bool IsFontFound => isFontFound;
    /// <summary>Whether the font list has answered (found or not).</summary>
    public bool Answered { get; private set; }

    /// <summary>Applies the device font now if it was found, or when the font list answers with it.</summary>
    public static void WhenFound(Action<Engine.Font> apply)
    {
        if (isFontFound && selectedFont != null) apply(selectedFont);
        else if (waiting != null) Pending.Add(apply);
    }

    protected override void Awake()
    {
        isFontFound = false;
        selectedFont = null;
        Pending.Clear();
        waiting = this;
        _listing = Device.Info.InstalledFontsAsync();
        if (_listing.IsCompleted) Choose(_listing);
    }

    protected override void Update()
    {
        if (!Answered && _listing is { IsCompleted: true } done) Choose(done);
    }

    protected override void OnDestroy()
    {
        if (waiting != this) return;
        waiting = null;
        Pending.Clear();
    }

    private void Choose(Task<IReadOnlyList<SystemFont>> listing)
    {
        Answered = true;
        if (waiting == this) waiting = null;
        if (!listing.IsCompletedSuccessfully)
        {
            var reason = listing.Exception?.GetBaseException().Message ?? "cancelled";
            Log.Warning($"The installed fonts could not be listed ({reason}); the screens keep the shipped font");
            Pending.Clear();
            return;
        }
        foreach (var f in listing.Result)
        {
            OSFonts.Add(f.Name);
            if (f.Name == ANDROID_FONT_NAME)
            {
                selectedFont = new Engine.Font(f.Name, true, f.FilePath);
                isFontFound = true;
            }
        }
        var apply = Pending.ToArray();
        Pending.Clear();
        if (selectedFont != null) foreach (var a in apply) a(selectedFont);
    }
}

/// <summary>Fits its panel to the display's safe area.</summary>
public sealed class SafeAreaResizer : Component
{
    public RectTransform? Panel;
    public RectF LastSafeArea = new(0, 0, 0, 0);

    protected override void Awake()
    {
        Panel = gameObject.RectTransform;
        Refresh();
    }

    protected override void Update() => Refresh();

    public void Refresh()
    {
        var r = Device.Info.SafeArea;
        if (r != LastSafeArea) ApplySafeArea(r);
    }

    public void ApplySafeArea(RectF r)
    {
        LastSafeArea = r;
        if (Panel == null) return;
        var d = Device.Info;
        // the safe area's origin is the bottom-left; anchors here are top-left based
        float minX = r.X / d.ScreenWidth, maxX = (r.X + r.Width) / d.ScreenWidth;
        float minYUp = r.Y / d.ScreenHeight, maxYUp = (r.Y + r.Height) / d.ScreenHeight;
        Panel.AnchorMin = new Vector2(minX, 1 - maxYUp);
        Panel.AnchorMax = new Vector2(maxX, 1 - minYUp);
        Panel.SizeDelta = Vector2.Zero;
        Panel.AnchoredPosition = Vector2.Zero;
    }
}

/// <summary>A marker of the scenes with no behaviour.</summary>
public sealed class AutoExpandCellSizeToMax : Component;
