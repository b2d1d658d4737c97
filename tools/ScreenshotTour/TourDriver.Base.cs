using System.Collections;
using Vocabulo.Engine;
using Vocabulo.Engine.Raylib;

/// <summary>What every tour's driver does: shoot the window, wait for a condition, press a button by its path.</summary>
abstract class TourDriverBase : Component
{
    protected RaylibBackend Backend { get; private set; } = null!;
    protected string Out { get; private set; } = "";

    public void Setup(RaylibBackend backend, string output)
    {
        Backend = backend;
        Out = output;
    }

    protected override void Start() => StartRoutine(Tour());

    protected abstract IEnumerator Tour();

    /// <summary>Asks for a shot of the window and waits the two frames it takes to be written.</summary>
    protected IEnumerator Shot(string name)
    {
        Backend.RequestScreenshot(Path.Combine(Out, name + ".png"));
        yield return null;
        yield return null;
    }

    protected static IEnumerator Until(Func<bool> c, float timeout = 20)
    {
        float end = Time.Now + timeout;
        while (!c() && Time.Now < end) yield return null;
    }

    protected static IEnumerator Wait(float s) { yield return new WaitSeconds(s); }

    protected static void Click(string path) =>
        (Scenes.Find(path) ?? throw new InvalidOperationException("tour: no " + path)).GetComponent<Button>()!.Click();
}
