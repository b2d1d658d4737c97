namespace Vocabulo.Engine.Raylib;

/// <summary>How the desktop window is opened and what the main loop records.</summary>
public sealed record DesktopOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Vocabulo";
    /// <summary>Width and Height are the most the window opens at: it fits the screen's usable area at 9:16. False: exactly that size.</summary>
    public bool FitToScreen { get; init; } = true;
    /// <summary>Where the size and place the player gave the window are kept (only while fitting to the screen).</summary>
    public string? WindowStateFile { get; init; }
    /// <summary>The PNGs of the window's icon; default <c>resources/icons</c> beside the executable.</summary>
    public string? IconsFolder { get; init; }
    /// <summary>Opens the window hidden (drawing still runs).</summary>
    public bool Hidden { get; init; }
    /// <summary>4× multisampling on top of the renderer's own edge smoothing: about 20 MB more and a slower start.</summary>
    public bool Msaa { get; init; }
    public bool VSync { get; init; } = true;
    public int TargetFps { get; init; } = 60;
    /// <summary>False: no audio device is opened; sources keep their timing silently.</summary>
    public bool Audio { get; init; } = true;
    /// <summary>Folder of the shipped font family; default <c>resources/fonts</c> beside the executable.</summary>
    public string? FontsFolder { get; init; }
    /// <summary>Where rasterised font atlases are kept for the next start; none: they are made at every start.</summary>
    public string? FontCacheFolder { get; init; }

    /// <summary>Stops the loop after this many frames.</summary>
    public int? QuitAfterFrames { get; init; }
    /// <summary>A PNG of the window written at <see cref="ScreenshotFrame"/>.</summary>
    public string? ScreenshotPath { get; init; }
    public int ScreenshotFrame { get; init; } = 1;

    /// <summary>A JSON file with the frame timer's figures, written on exit.</summary>
    public string? FrameStatsPath { get; init; }
    /// <summary>Prints the frame timer's figures to standard output on exit.</summary>
    public bool PrintFrameStats { get; init; }
    /// <summary>Shows the frame timer overlay from the start (F3 toggles it).</summary>
    public bool ShowFrameTimer { get; init; }
    /// <summary>When the process started; default: the operating system's record of it.</summary>
    public DateTime? StartedAtUtc { get; init; }
}
