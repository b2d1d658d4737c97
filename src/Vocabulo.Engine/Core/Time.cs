namespace Vocabulo.Engine;

/// <summary>The game clock of the running engine.</summary>
public static class Time
{
    /// <summary>Game clock in seconds since the engine started.</summary>
    public static float Now => Runtime.Current?.Now ?? 0f;
    public static float DeltaTime => Runtime.Current?.DeltaTime ?? 0f;
    public static float RealtimeSinceStartup => Runtime.Current?.RealtimeSinceStartup ?? 0f;
    public static int FrameCount => Runtime.Current?.FrameCount ?? 0;
}
