using System.Diagnostics;
using System.Numerics;
using Vocabulo.Engine;

namespace Vocabulo.Presentation;

/// <summary>Cuts a comma-separated text into rows of cells: lines end in CR LF, no quoting.</summary>
public static class CSVReader
{
    public static string[][] Read(string csvFile)
    {
        var lines = csvFile.Split('\n');
        var rows = new string[lines.Length][];
        for (int i = 0; i < lines.Length; i++)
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

    public Texts(string csvFile)
    {
        var rows = CSVReader.Read(csvFile);
        var head = rows[0];
        for (int i = 1; i < head.Length; i++)
        {
            var map = new Dictionary<string, string>();
            for (int r = 1; r < rows.Length; r++)
            {
                if (!map.TryAdd(rows[r][0], rows[r][i]))
                    throw new FormatException($"Text key \"{rows[r][0]}\" occurs twice");
            }
            if (!Enum.TryParse<LanguageCode>(head[i], false, out var lang) || !Enum.IsDefined(lang) || lang.ToString() != head[i])
                throw new FormatException($"\"{head[i]}\" is not a language code");
            if (!texts_.TryAdd(lang, new Dictionary<string, string>(map)))
                throw new FormatException($"Language {head[i]} occurs twice");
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

/// <summary>The installed system fonts, from the system's font list.</summary>
public static class SystemFonts
{
    private static readonly Lazy<IReadOnlyList<SystemFont>> _cache = new(Read, LazyThreadSafetyMode.ExecutionAndPublication);

    public static IReadOnlyList<SystemFont> List() => _cache.Value;

    /// <summary>Asks the system for its font list on a worker thread, so that the first scene that needs it does not wait.</summary>
    public static void Prefetch() => ThreadPool.UnsafeQueueUserWorkItem(_ => _ = _cache.Value, null);

    private static IReadOnlyList<SystemFont> Read()
    {
        var list = new List<SystemFont>();
        try
        {
            var psi = new ProcessStartInfo("fc-list") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("--format");
            psi.ArgumentList.Add("%{file}\t%{family[0]}\t%{style[0]}\n");
            using var p = Process.Start(psi);
            if (p != null)
            {
                var output = p.StandardOutput.ReadToEnd();
                p.WaitForExit(2000);
                foreach (var line in output.Split('\n'))
                {
                    var parts = line.Split('\t');
                    if (parts.Length < 3) continue;
                    var style = parts[2].Trim();
                    var name = style is "" or "Regular" ? parts[1].Trim() : parts[1].Trim() + " " + style;
                    list.Add(new SystemFont(name, parts[0].Trim()));
                }
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // no font list on this system: no device font
        }
        return list;
    }
}

/// <summary>Chooses the device's own bold font when "Roboto Bold" is installed.</summary>
public sealed class LoadFontFromOs : Component
{
    public const string ANDROID_FONT_NAME = "Roboto Bold";
    public const string IOS_FONT_NAME = "SanFrancisco";

    private static Engine.Font? selectedFont;
    private static bool isFontFound;

    public List<string> OSFonts = new();

    public static Engine.Font? SelectedFont => selectedFont;
    public static bool IsFontFound => isFontFound;

    protected override void Awake()
    {
        isFontFound = false;
        selectedFont = null;
        foreach (var f in Device.Info.InstalledFonts())
        {
            OSFonts.Add(f.Name);
            if (f.Name == ANDROID_FONT_NAME)
            {
                selectedFont = new Engine.Font(f.Name, true, f.FilePath);
                isFontFound = true;
            }
        }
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
