/*
 * Checks how the app looks for a bold device font without holding up its frames, and how the
 * installed fonts are listed by an outside command. The first tests boot a tiny scene with a
 * made-up font lister, step frames until LoadFontFromOs has taken the answer, and then read its
 * static result. The later ones call SystemFonts.ListWith directly with small shell scripts that
 * are loud, slow or failing.
 */
using System.Diagnostics;
using Vocabulo.Engine;
using Vocabulo.Engine.Testing;
using Vocabulo.Presentation;

namespace Vocabulo.Tests.Presentation;

/// <summary>
/// IsFontFound and SelectedFont are static, so tests that boot a loader share them; xUnit runs the
/// tests of one collection one after another.
/// </summary>
[Collection(AloneCollection.Name)]
public sealed class DeviceFontTests
{
    /// <summary>
    /// The scene callback runs while the host starts, so the loader it assigns is there for the
    /// test to use afterwards.
    /// </summary>
    private static HeadlessHost Boot(Func<IReadOnlyList<SystemFont>> lister, Action<SceneObject> scene) => HeadlessHost.Start(folder => new GameDefinition
    {
        FirstScene = "T",
        Scenes = new Dictionary<string, Action> { ["T"] = () => scene(new SceneObject("F")) },
        DataFolder = folder,
        ResourcesFolder = folder,
        Device = new DeviceInfo { FontLister = lister },
    });

    /// <summary>Steps frames until the worker's answer is taken, in real time: the list runs on its own clock.</summary>
    private static void AwaitAnswer(HeadlessHost host, LoadFontFromOs loader)
    {
        // Frames can pass much faster than the lister works, so the limit is 10 s of real time,
        // with a short sleep between frames.
        var clock = Stopwatch.StartNew();
        while (!loader.Answered && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            host.Step();
            Thread.Sleep(1);
        }
        Assert.True(loader.Answered, "the font list never answered");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheDeviceFontIsFoundOnlyWhenRobotoBoldIsInstalled(bool installed)
    {
        // The second list holds only near misses, a plain Roboto and a Roboto Bold Italic, so a
        // match on part of the name would fail the test.
        var fonts = installed
            ? new[] { new SystemFont("DejaVu Sans", "/f/dv.ttf"), new SystemFont("Roboto Bold", "/f/rb.ttf") }
            : new[] { new SystemFont("Roboto", "/f/r.ttf"), new SystemFont("Roboto Bold Italic", "/f/rbi.ttf") };
        LoadFontFromOs? loader = null;
        using var host = Boot(() => fonts, o => loader = o.AddComponent<LoadFontFromOs>());
        AwaitAnswer(host, loader!);
        Assert.Equal(installed, LoadFontFromOs.IsFontFound);
        Assert.Equal(fonts.Length, loader!.OSFonts.Count);
        Assert.Equal(installed ? "/f/rb.ttf" : null, LoadFontFromOs.SelectedFont?.FilePath);
    }

    [Fact]
    public void TheListIsAskedOffTheFrameAndALateAnswerStillReachesTheScreen()
    {
        // Keeps the lister waiting until the test opens it. Declared before the host, it is
        // disposed after it.
        using var gate = new ManualResetEventSlim();
        int listerThread = 0;
        LoadFontFromOs? loader = null;
        TextLabel? label = null;
        using var host = Boot(() =>
        {
            listerThread = Environment.CurrentManagedThreadId;
            // The wait is bounded, so a test that fails before opening the gate does not leave the
            // worker blocked for good.
            gate.Wait(TimeSpan.FromSeconds(10));
            return [new SystemFont("Roboto Bold", "/f/rb.ttf")];
        }, o =>
        {
            loader = o.AddComponent<LoadFontFromOs>();
            label = new SceneObject("Sentence").AddComponent<TextLabel>();
        });
        // Registered while the list is still pending, so the callback has to be kept and run when
        // the answer comes.
        LoadFontFromOs.WhenFound(f => label!.font = f); // as a game manager does when its scene starts
        var shipped = label!.font;

        var frames = Stopwatch.StartNew();
        host.Step(30); // a font list that has not answered holds up no frame
        Assert.True(frames.Elapsed < TimeSpan.FromSeconds(2), $"30 frames took {frames.Elapsed}");
        Assert.False(loader!.Answered);
        Assert.False(LoadFontFromOs.IsFontFound);
        Assert.Same(shipped, label.font);

        gate.Set();
        AwaitAnswer(host, loader);
        Assert.NotEqual(Environment.CurrentManagedThreadId, listerThread);
        Assert.True(LoadFontFromOs.IsFontFound);
        Assert.Equal("/f/rb.ttf", label.font?.FilePath);
    }

    [Fact]
    public void AFailedListIsOneWarningAndNoDeviceFont()
    {
        LoadFontFromOs? loader = null;
        using var host = Boot(() => throw new IOException("fc-list did not finish within 5 s"), o => loader = o.AddComponent<LoadFontFromOs>());
        AwaitAnswer(host, loader!);
        // Three more frames give a repeated warning the chance to appear, which Assert.Single
        // would then catch.
        host.Step(3);
        Assert.False(LoadFontFromOs.IsFontFound);
        Assert.Single(host.Log, l => l == "The installed fonts could not be listed (fc-list did not finish within 5 s); the screens keep the shipped font");
    }

    /// <summary>
    /// Empty on Windows, where the tests that need a shell return at once and pass without checking
    /// anything.
    /// </summary>
    private static readonly string[] Sh = OperatingSystem.IsWindows() ? [] : ["/bin/sh"];

    [Fact]
    public void ALoudErrorStreamDoesNotHangTheList()
    {
        if (Sh.Length == 0) return;
        // 2 MB on the error stream fills any pipe long before the font lines come
        var fonts = SystemFonts.ListWith(Sh[0],
            ["-c", "head -c 2000000 /dev/zero | tr '\\0' x >&2; printf '/f/rb.ttf\\tRoboto\\tBold\\n/f/r.ttf\\tRoboto\\tRegular\\n'"],
            TimeSpan.FromSeconds(20));
        // Each output line is path, family and style, split by tabs. Bold is added to the family
        // name, while Regular is dropped.
        Assert.Equal([new SystemFont("Roboto Bold", "/f/rb.ttf"), new SystemFont("Roboto", "/f/r.ttf")], fonts);
    }

    [Theory]
    [InlineData("sleep 30", "did not finish within 0.3 s")]
    [InlineData("sleep 3 & echo started", "did not finish within 0.3 s")] // a child that keeps the stream open
    [InlineData("echo 'Fontconfig error: no cache' >&2; exit 3", "failed with exit code 3: Fontconfig error: no cache")]
    public void AListThatHangsOrFailsIsAClearErrorInBoundedTime(string script, string message)
    {
        if (Sh.Length == 0) return;
        var clock = Stopwatch.StartNew();
        // The command gets 0.3 s. In the second case the shell itself ends at once, but its
        // background child still holds the output open, so waiting for the shell alone would not
        // be enough.
        var e = Assert.Throws<IOException>(() => SystemFonts.ListWith(Sh[0], ["-c", script], TimeSpan.FromSeconds(0.3)));
        Assert.EndsWith(message, e.Message);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"took {clock.Elapsed}");
    }

    /// <summary>
    /// A command that cannot be found gives an empty list and no exception, unlike one that starts
    /// and then fails.
    /// </summary>
    [Fact]
    public void NoFontListCommandMeansNoDeviceFont() =>
        Assert.Empty(SystemFonts.ListWith("vocabulo-no-such-font-list", [], TimeSpan.FromSeconds(1)));
}
