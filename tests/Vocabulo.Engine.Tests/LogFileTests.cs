/*
 * Exercises the process-wide log against real files in a temporary folder: rotation at start, the
 * size bound, recovery from a full disk, and which lines reach the file, the terminal and
 * listeners. xUnit builds a new instance for each test case, so the constructor makes a folder and
 * Dispose undoes the static settings and deletes it. Tests change settings first, then open the
 * file, log lines tagged "[t]", close the file and read it back.
 */
using Xunit;

namespace Vocabulo.Engine.Tests;

/// <summary>player.log: the previous run's kept, a full disk survived, debug lines only for developers, a quiet terminal.</summary>
// the log is one per process: these run one at a time, each with its own folder
public sealed class LogFileTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vocabulo-log-" + Guid.NewGuid().ToString("N"));
    private readonly string _path;

    public LogFileTests()
    {
        // the test game's quiet standard error is set first, so that these tests' own settings hold
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(TestGame).TypeHandle);
        Directory.CreateDirectory(_folder);
        _path = Path.Combine(_folder, "player.log");
    }

    /// <summary>
    /// Closes the file before deleting its folder, as an open file would block that on Windows. The
    /// tests have already closed it themselves, so CloseFile must accept a second call. The
    /// settings are static: one left out here would carry over into later tests.
    /// </summary>
    public void Dispose()
    {
        Log.CloseFile();
        Log.OpenStream = (path, mode) => new FileStream(path, mode, FileAccess.Write, FileShare.Read);
        Log.RetryInterval = TimeSpan.FromSeconds(1);
        Log.DebugEnabled = false;
        Log.Verbose = false;
        Log.MaxFileBytes = 10 * 1024 * 1024;
        Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Keeps only the tagged lines, so anything else the log writes does not upset the exact
    /// comparisons.
    /// </summary>
    private string[] Lines(string path) =>
        File.ReadAllLines(path).Where(l => l.Contains("[t]", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void AStart_KeepsThePreviousRunsLog_AsPlayerPrev()
    {
        File.WriteAllText(_path, "[t] the run that crashed\n");
        // With both files present, the start has to replace the older player-prev.log as well as
        // move player.log; the run before last is dropped.
        File.WriteAllText(Path.Combine(_folder, "player-prev.log"), "[t] the run before it\n");
        Assert.True(Log.OpenFile(_path));
        Log.Info("[t] this run");
        Log.CloseFile();

        Assert.Equal(["[t] this run"], Lines(_path));
        Assert.Equal(["[t] the run that crashed"], Lines(Path.Combine(_folder, "player-prev.log")));
    }

    [Fact]
    public void ALongRunsLog_StopsAtItsBound_WithOneLineThatSaysSo()
    {
        Log.MaxFileBytes = 2000;
        Assert.True(Log.OpenFile(_path));
        // The 500 lines come to over 6,000 bytes, about three times the bound, so most of them
        // must be dropped.
        for (int i = 0; i < 500; i++) Log.Info($"[t] line {i}");
        Log.CloseFile();

        // The range allows for stopping a little short of 2000 bytes and for the closing warning
        // going past it.
        Assert.InRange(new FileInfo(_path).Length, 1500, 2200);
        Assert.Single(File.ReadAllLines(_path), l => l.StartsWith("warning: the log reached", StringComparison.Ordinal));
        Assert.EndsWith("the rest of this run is not written here", File.ReadAllLines(_path)[^1]);
    }

    /// <summary>A stream that fails every write while the disk is "full".</summary>
    private sealed class FillingStream(Stream inner, Func<bool> full) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => inner.CanSeek;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => inner.Position = value; }
        /// <summary>
        /// Flush fails as well as Write, so the error shows whichever call the log makes first.
        /// </summary>
        public override void Flush() { if (full()) throw new IOException("No space left on device"); inner.Flush(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
        public override void SetLength(long value) => inner.SetLength(value);
        public override void Write(byte[] buffer, int offset, int count)
        {
            // Throws before passing on a byte, so a failed write leaves no partial line in the
            // file.
            if (full()) throw new IOException("No space left on device");
            inner.Write(buffer, offset, count);
        }
        protected override void Dispose(bool disposing) { if (disposing) inner.Dispose(); base.Dispose(disposing); }
    }

    [Fact]
    public void AFullDisk_StopsTheFileOnlyUntilItCanBeWrittenAgain_AndTheLinesOfTheFullSpellAreKept()
    {
        bool full = false;
        // The lambda captures the variable itself, so changing full later affects the stream
        // already open.
        Log.OpenStream = (path, mode) => new FillingStream(new FileStream(path, mode, FileAccess.Write, FileShare.Read), () => full);
        // With no wait between attempts, the first line logged after space returns can trigger the
        // retry at once.
        Log.RetryInterval = TimeSpan.Zero;
        Assert.True(Log.OpenFile(_path));
        Log.Info("[t] before");
        full = true;
        Log.Error("[t] while full 1");
        Log.Error("[t] while full 2");
        full = false;
        Log.Error("[t] after");
        Log.CloseFile();

        // Both lines logged during the full spell must appear once each, in order, ahead of the
        // line that came after it.
        Assert.Equal(["[t] before", "error: [t] while full 1", "error: [t] while full 2", "error: [t] after"], Lines(_path));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void DebugLines_ReachTheFileOnlyForDevelopers_TheTerminalGetsWarningsAndErrors_OrAllWithVerbose(bool dev, bool verbose)
    {
        var heard = new List<LogEntry>();
        Action<LogEntry> listener = heard.Add;
        var terminal = new StringWriter();
        var stderr = Console.Error;
        // Dispose restores neither this switch nor Console.Error, so both are saved here and put
        // back in the finally block, even if logging throws.
        bool echo = Log.EchoToStandardError;
        Log.DebugEnabled = dev;
        Log.Verbose = verbose;
        Assert.True(Log.OpenFile(_path));
        Log.AddThreadListener(listener);
        Console.SetError(terminal);
        Log.EchoToStandardError = true;
        try
        {
            Log.Debug("[t] st with");
            Log.Info("[t] Ads: loaded");
            Log.Warning("[t] low on space");
            Log.Error("[t] cannot save");
        }
        finally
        {
            Log.EchoToStandardError = echo;
            Console.SetError(stderr);
            Log.RemoveThreadListener(listener);
            Log.CloseFile();
        }

        // Only the debug line depends on dev, so the file gets four lines for developers and three
        // otherwise. Warnings and errors carry a level prefix; debug and info lines do not.
        string[] written = [.. dev ? ["[t] st with"] : Array.Empty<string>(), "[t] Ads: loaded", "warning: [t] low on space", "error: [t] cannot save"];
        Assert.Equal(written, Lines(_path));
        var printed = terminal.ToString().Split('\n').Where(l => l.Contains("[t]", StringComparison.Ordinal)).ToArray();
        // Verbose widens the terminal to what the file gets, not to debug lines: with dev false
        // and verbose true it prints three lines, against two without verbose.
        Assert.Equal(verbose ? written : ["warning: [t] low on space", "error: [t] cannot save"], printed);
        // tests and the ad log panel hear every line
        Assert.Equal(4, heard.Count(e => e.Text.StartsWith("[t]", StringComparison.Ordinal)));
    }
}
