/*
 * Turns the argument array into one immutable record of options, or into a message saying why it
 * cannot. Parse walks the arguments from left to right, checks each value by itself and replaces
 * the record with a changed copy; the first bad argument ends the walk. Check then looks at the
 * options together, once their order no longer matters. An option given twice keeps its last
 * value. Nullable properties stay null when their option is absent, which lets the caller tell
 * "not given" from a real value such as 0.
 */
using System.Globalization;

namespace Vocabulo;

/// <summary>The command line of the executable.</summary>
public sealed record CommandLine
{
    /// <summary>
    /// Null lets Main choose the default folder; an empty name is refused in Parse.
    /// </summary>
    public string? DataDir { get; init; }
    /// <summary>
    /// Two upper-case ASCII letters, or null. Only the form is checked, not whether such a country
    /// exists.
    /// </summary>
    public string? Country { get; init; }
    public bool Dev { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>
    /// Starts at 90 even when no screenshot is wanted, so it means something only when Screenshot
    /// is set; LastFrame tests that first.
    /// </summary>
    public int ScreenshotFrame { get; init; } = 90;
    /// <summary>
    /// Tells a typed 90 from the default 90, so that Check can refuse --screenshot-frame 90 without
    /// --screenshot.
    /// </summary>
    public bool ScreenshotFrameGiven { get; init; }
    /// <summary>Developer option: the game plays by itself from this seed.</summary>
    public int? Autoplay { get; init; }
    /// <summary>Developer option: no window, frames as fast as they run.</summary>
    public bool Headless { get; init; }
    /// <summary>Developer option: the freeze watcher stalls the main loop once, this many seconds into the run.</summary>
    public float? FreezeAfter { get; init; }
    public string? FrameStats { get; init; }
    public bool PrintFrameStats { get; init; }
    public bool ShowFrameTimer { get; init; }
    public bool NoAudio { get; init; }
    /// <summary>
    /// Width and height hold usable numbers without --size too, but Main then asks for a window
    /// fitted to the screen; SizeGiven decides between the two.
    /// </summary>
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    /// <summary>--size was given: the window opens at exactly that size.</summary>
    public bool SizeGiven { get; init; }
    /// <summary>
    /// Any non-empty text passes here; Main compares it with the scenes of the game and exits with
    /// 2 when it is unknown.
    /// </summary>
    public string? Scene { get; init; }
    public bool CheckContent { get; init; }
    public string? RemoteConfig { get; init; }
    /// <summary>The test ad network's load latency in seconds, instead of the settings' one.</summary>
    public float? AdsLatency { get; init; }
    /// <summary>The test ad network's share of failed loads, 0 to 1, instead of the settings' one.</summary>
    public double? AdsFailRate { get; init; }
    /// <summary>Every log line on standard error too, not only warnings and errors.</summary>
    public bool Verbose { get; init; }
    public bool Help { get; init; }
    public bool Version { get; init; }

    /// <summary>
    /// Printed on standard output for --help and on standard error after a bad argument. The text
    /// is not interpolated: defaults and limits such as 90, 540x960 and 3600 are typed into it, and
    /// must be changed here when the code's values change.
    /// </summary>
    public const string Usage = """
        Usage: vocabulo [options]

          --data-dir DIR         keep saved progress, settings and logs in DIR
                                 (default: $XDG_DATA_HOME/vocabulo or ~/.local/share/vocabulo)
          --country CC           the player's country code (default: from the system locale)
          --dev                  developer keys: E wins the running puzzle; the ad log panel;
                                 debug lines in player.log
          --verbose              print every log line on standard error too (player.log has
                                 them all; by default only warnings and errors are printed)
          --frames N             quit after N frames (for timing a whole run)
          --screenshot FILE      save a PNG of the window at frame --screenshot-frame (default 90)
                                 and quit then, unless --frames says when
          --screenshot-frame N   the frame of the screenshot (not after --frames)
          --frame-stats FILE     write the frame timer's figures (JSON) on exit
          --print-frame-stats    print the frame timer's figures on exit (the last 600 frames)
          --show-frame-timer     show the frame timer overlay (F3 toggles it)
          --no-audio             do not open the audio device
          --size WxH             window size in pixels (default: the largest 9:16 size that fits
                                 the screen, at most 540x960, or the size the window was left at)
          --scene NAME           open a scene directly (MainMenu, DE_Game, US_Game, ...)
          --check-content        check the word and sentence lists and exit
          --remote-config URL-or-FILE
                                 read the remote configuration from an http(s) address or a file
          --ads-latency SECONDS  the test ad network answers a load after this (0 to 3600)
          --ads-fail-rate RATE   the share of test ad loads that fail, 0 to 1
          --autoplay SEED        with --dev: the game plays by itself (a save journal on stdout)
          --headless             with --dev: no window, no sound, frames as fast as they run
          --freeze-after SECONDS with --dev: stall the main loop for 6 s once, SECONDS into the run
          --version              print the version and exit
          -h, --help             print this help and exit
        """;

    /// <summary>Parses the arguments; a message when they cannot be used.</summary>
    public static (CommandLine? Line, string? Error) Parse(string[] args)
    {
        var c = new CommandLine();
        // The index is shared with Value(), which moves it past the argument it takes, so a value
        // is not read again as an option.
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Takes the next argument whatever it begins with, so "--autoplay -5" gives the seed
            // -5. At the end of the array it returns null and leaves the index alone; the cases
            // treat null like any other bad value and return their own message.
            string? Value()
            {
                if (i + 1 >= args.Length) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--data-dir":
                    if (Value() is not { Length: > 0 } dir) return (null, "--data-dir needs a folder");
                    c = c with { DataDir = dir };
                    break;
                case "--country":
                    // Invariant upper-casing turns "it" into "IT" under any system locale; a
                    // Turkish one would otherwise give a dotted capital I.
                    if (Value() is not { } cc || cc.Length != 2 || !cc.All(char.IsAsciiLetter)) return (null, "--country needs a two-letter country code");
                    c = c with { Country = cc.ToUpperInvariant() };
                    break;
                case "--dev": c = c with { Dev = true }; break;
                case "--verbose": c = c with { Verbose = true }; break;
                case "--frames":
                    // TryInt lets 0 through, so the lower bound is tested here.
                    if (!TryInt(Value(), out var n) || n < 1) return (null, "--frames needs a positive number");
                    c = c with { Frames = n };
                    break;
                case "--screenshot":
                    if (Value() is not { Length: > 0 } shot) return (null, "--screenshot needs a file name");
                    c = c with { Screenshot = shot };
                    break;
                case "--screenshot-frame":
                    if (!TryInt(Value(), out var f) || f < 1) return (null, "--screenshot-frame needs a positive number");
                    c = c with { ScreenshotFrame = f, ScreenshotFrameGiven = true };
                    break;
                case "--frame-stats":
                    if (Value() is not { Length: > 0 } stats) return (null, "--frame-stats needs a file name");
                    c = c with { FrameStats = stats };
                    break;
                case "--print-frame-stats": c = c with { PrintFrameStats = true }; break;
                case "--show-frame-timer": c = c with { ShowFrameTimer = true }; break;
                case "--no-audio": c = c with { NoAudio = true }; break;
                case "--size":
                    {
                        // The separator is a lower-case x: "540x960" splits in two, "540X960"
                        // stays in one piece and is refused, and "540x" leaves an empty height
                        // that TryInt refuses. Each side must be at least 100.
                        var v = Value()?.Split('x');
                        if (v is not { Length: 2 } || !TryInt(v[0], out var w) || !TryInt(v[1], out var h) || w < 100 || h < 100)
                            return (null, "--size needs WIDTHxHEIGHT, e.g. 540x960");
                        c = c with { Width = w, Height = h, SizeGiven = true };
                        break;
                    }
                case "--scene":
                    if (Value() is not { Length: > 0 } scene) return (null, "--scene needs a scene name");
                    c = c with { Scene = scene };
                    break;
                case "--check-content": c = c with { CheckContent = true }; break;
                case "--remote-config":
                    if (Value() is not { Length: > 0 } rc) return (null, "--remote-config needs an http(s) address or a file");
                    c = c with { RemoteConfig = rc };
                    break;
                case "--ads-latency":
                    // Both ends are allowed. The range is tested on the double, before it is
                    // narrowed to the float the property holds.
                    if (!TryReal(Value(), out var latency) || latency < 0 || latency > MaxAdsLatency)
                        return (null, $"--ads-latency needs a number of seconds from 0 to {MaxAdsLatency}");
                    c = c with { AdsLatency = (float)latency };
                    break;
                case "--ads-fail-rate":
                    if (!TryReal(Value(), out var rate) || rate < 0 || rate > 1) return (null, "--ads-fail-rate needs a share from 0 to 1, e.g. 0.25");
                    c = c with { AdsFailRate = rate };
                    break;
                case "--autoplay":
                    // The one number here that may carry a minus sign. Seed 0 is valid and still
                    // turns autoplay on, because Main tests for null and not for zero.
                    if (!int.TryParse(Value(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed)) return (null, "--autoplay needs a seed (a whole number)");
                    c = c with { Autoplay = seed };
                    break;
                case "--headless": c = c with { Headless = true }; break;
                case "--freeze-after":
                    // Parsed directly as a float, so a number too large for that type becomes
                    // infinite and is refused; 0 is accepted.
                    if (!float.TryParse(Value(), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var fa) || !float.IsFinite(fa)) return (null, "--freeze-after needs a number of seconds");
                    c = c with { FreezeAfter = fa };
                    break;
                case "--version": c = c with { Version = true }; break;
                // Only sets a flag: the walk goes on, so "--help --nonsense" reports the unknown
                // option instead of printing the help.
                case "-h" or "--help": c = c with { Help = true }; break;
                default:
                    // Names must match exactly, case included. A value joined with an equals sign,
                    // as in "--frames=5", is one argument and ends here too.
                    return (null, $"unknown option \"{a}\"");
            }
        }
        // Runs after the loop so that "--headless --dev" and "--dev --headless" are judged alike.
        return c.Check() is { } problem ? (null, problem) : (c, null);
    }

    /// <summary>Options that cannot go together.</summary>
    private string? Check()
    {
        // Reports the first conflict found, or null when the options fit together. Main relies on
        // this for the developer options and does not test --dev again before using them.
        if (Autoplay != null && !Dev) return "--autoplay is a developer option: it needs --dev";
        if (Headless && !Dev) return "--headless is a developer option: it needs --dev";
        if (FreezeAfter != null && !Dev) return "--freeze-after is a developer option: it needs --dev";
        if (Headless && Screenshot != null) return "--screenshot needs the window: it cannot go with --headless";
        if (ScreenshotFrameGiven && Screenshot == null) return "--screenshot-frame needs --screenshot FILE";
        // The default frame counts as well: --screenshot with --frames 60 is refused because 90 is
        // past 60, while --frames 90 passes, the last frame being one that can be saved.
        if (Screenshot != null && Frames is int frames && ScreenshotFrame > frames)
            return $"the screenshot at frame {ScreenshotFrame} comes after the last frame (--frames {frames}): it would never be taken";
        return null;
    }

    /// <summary>The frame after which the run ends: --frames, else the screenshot's frame when one is asked for.</summary>
    public int? LastFrame => Frames ?? (Screenshot != null ? ScreenshotFrame : null);

    /// <summary>The longest test ad latency the options take (an hour).</summary>
    public const double MaxAdsLatency = 3600;

    /// <summary>
    /// Digits and a decimal point only, whatever the system locale: "0.25" and ".5" pass, "0,25",
    /// "1e3" and "-1" do not. The parser still knows the word NaN, which would slip through the
    /// callers' range tests since its comparisons are false, so the finite test must stay.
    /// </summary>
    private static bool TryReal(string? s, out double v) =>
        double.TryParse(s, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out v) && double.IsFinite(v);

    /// <summary>
    /// Digits only: a sign, a space or an empty text fails, as does null. So does a number above
    /// 2147483647, which gets the same message as any other bad value.
    /// </summary>
    private static bool TryInt(string? s, out int v) => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out v);
}
