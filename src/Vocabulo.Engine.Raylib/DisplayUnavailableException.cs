namespace Vocabulo.Engine.Raylib;

/// <summary>No window can be opened: there is no desktop session.</summary>
public sealed class DisplayUnavailableException : Exception
{
    public const string Text = "No display available: Vocabulo needs a desktop session (set DISPLAY or run under xvfb-run)";

    public DisplayUnavailableException() : base(Text) { }
}
