/*
 * Drives JsonLinesWriter against a real temporary folder: one test pushes it past its size bound,
 * the other deletes the folder under an open writer. Both append small numbered records, flush,
 * and read the numbers back from disk, so a lost, repeated or misplaced record shows as a break in
 * an integer sequence. xUnit makes a new instance for each test, so the tests do not share a
 * folder.
 */
using System.Text.Json;
using Vocabulo.Platform;

namespace Vocabulo.Tests.Services;

/// <summary>The JSON-lines files (analytics, ad revenue) stay bounded and follow their folder when it is made again.</summary>
public sealed class JsonLinesFileTests : IDisposable
{
    private readonly string _folder = AppHost.NewDataFolder();
    private string FilePath => Path.Combine(_folder, "records.jsonl");

    public void Dispose() => AppHost.DeleteFolder(_folder);

    private sealed record Line(int N) : IJsonLine
    {
        public void WriteTo(Utf8JsonWriter w)
        {
            w.WriteStartObject();
            w.WriteNumber("n", N);
            // The padding brings a record to just under 100 bytes, so 300 of them come to about 29
            // KB, some seven times the bound, and the file has to roll over repeatedly.
            w.WriteString("pad", new string('x', 80));
            w.WriteEndObject();
        }
    }

    private static int[] Numbers(string path) =>
        File.Exists(path) ? File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("n").GetInt32()).ToArray() : [];

    [Fact]
    public void AFileAtItsBound_MovesToDotOne_AndAFreshOneStarts_KeepingOneOld()
    {
        const long bound = 4000; // about 40 lines
        using (var w = new JsonLinesWriter(FilePath, new JsonLinesWriterOptions { MaxBytes = bound }))
            for (int i = 0; i < 300; i++) { w.Append(new Line(i)); w.Flush(); }

        Assert.True(new FileInfo(FilePath).Length <= bound);
        Assert.True(new FileInfo(FilePath + ".1").Length <= bound);
        Assert.Equal(["records.jsonl", "records.jsonl.1"], Directory.GetFiles(_folder).Select(Path.GetFileName).Order());
        // the newest lines, in order, with no gap between the old file and the current one
        var kept = Numbers(FilePath + ".1").Concat(Numbers(FilePath)).ToArray();
        // The number kept depends on where the last roll fell: with 80 kept, the expected run is
        // 220 to 299.
        Assert.Equal(Enumerable.Range(300 - kept.Length, kept.Length), kept);
    }

    [Fact]
    public void AFileRemovedWithItsFolder_IsStartedAgainWhenTheFolderIsBack_NotWrittenIntoTheDeletedOne()
    {
        using var w = new JsonLinesWriter(FilePath, new JsonLinesWriterOptions { MaxPending = 100, RetryDelay = TimeSpan.FromMilliseconds(20) });
        w.Append(new Line(1));
        w.Flush();
        Directory.Delete(_folder, true);
        Directory.CreateDirectory(_folder);
        w.Append(new Line(2));
        w.Flush();

        Assert.Equal([2], Numbers(FilePath));
    }
}
