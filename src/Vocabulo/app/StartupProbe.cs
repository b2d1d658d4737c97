using System.Collections;
using System.Diagnostics;
using Vocabulo.Engine;

namespace Vocabulo;

/// <summary>Logs, once per run, how long after the process start the first main menu was drawn.</summary>
public sealed class StartupProbe : Component
{
    private static bool Done { get => DoneSlot.Value; set => DoneSlot.Value = value; }
    private static readonly RuntimeValue<bool> DoneSlot = new();

    /// <summary>Seconds from the process start to the first drawn main menu frame, once measured.</summary>
    public static double? MainMenuSeconds { get => Seconds.Value; private set => Seconds.Value = value; }
    private static readonly RuntimeValue<double?> Seconds = new();

    protected override void Start()
    {
        if (!Done) StartRoutine(AfterDraw());
    }

    private IEnumerator AfterDraw()
    {
        yield return WaitEndOfFrame.Instance;
        if (Done) yield break;
        Done = true;
        try
        {
            using var self = Process.GetCurrentProcess();
            MainMenuSeconds = (DateTime.Now - self.StartTime).TotalSeconds;
            Log.Info($"Main menu drawn {MainMenuSeconds:0.000} s after the process started");
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            // no process clock here: nothing to report
        }
    }
}
