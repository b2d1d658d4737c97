using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using CsCheck;

namespace Vocabulo.Tests.Fuzz;

/// <summary>What one parser's fuzz run saw.</summary>
internal sealed record FuzzResult(string Parser, long Inputs, long OwnErrors, TimeSpan Slowest, string SlowestInput)
{
    public override string ToString() =>
        $"fuzz {Parser}: {Inputs} inputs, 0 failures, {OwnErrors} refused with the parser's own error, slowest input {Slowest.TotalMilliseconds:0.###} ms of processor time ({SlowestInput})";
}

/// <summary>
/// Random and mutated inputs for the parsers of outside text, and the checks every parser must pass: it returns
/// a result or its own clear error, never another exception, never hangs, and takes linear time on a long line.
/// </summary>
internal static class Fuzzer
{
    public const string InputsVariable = "VOCABULO_FUZZ_INPUTS";

    /// <summary>Inputs per parser: <paramref name="shortRun"/> in the suite, or what VOCABULO_FUZZ_INPUTS asks for.</summary>
    public static long Inputs(long shortRun) =>
        long.TryParse(Environment.GetEnvironmentVariable(InputsVariable), out var n) && n > 0 ? n : shortRun;

    /// <summary>
    /// The most an input ten times as long may cost: linear is about 10 (up to 30 where copying megabytes of text
    /// meets the memory's own limits), quadratic 100 and more.
    /// </summary>
    public const double MaxRatio = 40;

    /// <summary>Whether this is the long run.</summary>
    public static bool LongRun => Inputs(0) > 0;

    /// <summary>An input still running after this long is a hang.</summary>
    public static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(10);

    /// <summary>Characters that mean something to one parser or another, and a few that mean trouble.</summary>
    public const string Specials = "|#<>/=\"',;:{}[]\\\r\n\t _-+.0123456789eEabcdlorsizkENS\u00e9\u00df\u0301\u200b\ufeff\ufffd\u0000";

    /// <summary>Pieces of the formats, spliced in whole.</summary>
    public static readonly string[] Tokens =
    [
        "<b>", "</b>", "<color=#FF000080>", "<color=red>", "</color>", "<size=40>", "<size=1e39>", "</size>", "<br>", "<br/>",
        "<link=\"x\">", "<link=>", "</link>", "null", "true", "false", "1e999", "-1", "-0", "2147483648", "3000000000", "1.0",
        "NaN", "\"\"", "{}", "[]", "{\"a\":", "\"x\":[", "\\u0000", "\\ud800", "\\", "#", "|", "||", "\r\n", "\r", "\n\n", "EN",
        "ES", "XX", "Key,EN,ES", ",", "_", "__", "  ", "\t", "\ufeff", "//", "/*", "*/",
    ];

    /// <summary>Mutations of known-good inputs, random text of the special characters, and random bytes read as UTF-8.</summary>
    public static Gen<string> Text(IReadOnlyList<string> corpus, int maxRandom = 300) => Gen.Frequency(
        (6, Mutated(corpus)),
        (2, Gen.Char[Specials].Array[0, maxRandom].Select(a => new string(a))),
        (1, Gen.Int[0, Tokens.Length - 1].Array[0, maxRandom / 4].Select(t => string.Concat(t.Select(i => Tokens[i])))),
        (1, Gen.Byte.Array[0, maxRandom].Select(b => Encoding.UTF8.GetString(b))));

    /// <summary>Bytes of a file: the text inputs as UTF-8 (with or without a byte-order mark), some bytes overwritten.</summary>
    public static Gen<byte[]> Bytes(IReadOnlyList<string> corpus) =>
        Gen.Select(Text(corpus), Gen.Bool, Gen.Select(Gen.Int[0, int.MaxValue], Gen.Byte).Array[0, 3], (text, bom, flips) =>
        {
            var bytes = (bom ? Encoding.UTF8.GetPreamble() : []).Concat(Encoding.UTF8.GetBytes(text)).ToArray();
            foreach (var (at, value) in flips)
                if (bytes.Length > 0) bytes[at % bytes.Length] = value;
            return bytes;
        });

    private static Gen<string> Mutated(IReadOnlyList<string> corpus) =>
        Gen.Select(Gen.Int[0, corpus.Count - 1], Gen.Select(Gen.Int[0, 7], Gen.Int[0, int.MaxValue], Gen.Int[0, int.MaxValue]).Array[1, 10],
            (k, ops) => Mutate(corpus[k], ops));

    private static string Mutate(string text, (int Kind, int A, int B)[] ops)
    {
        var sb = new StringBuilder(text);
        foreach (var (kind, a, b) in ops)
        {
            int at = a % (sb.Length + 1);
            int span = Math.Min(1 + b % 24, sb.Length - at);
            switch (kind)
            {
                case 0: sb.Insert(at, Specials[b % Specials.Length]); break;
                case 1: sb.Remove(at, span); break;
                case 2: if (at < sb.Length) sb[at] = Specials[b % Specials.Length]; break;
                case 3: sb.Insert(at, sb.ToString(at, span)); break;                     // a piece twice
                case 4: sb.Insert(at, Tokens[b % Tokens.Length]); break;
                case 5: sb.Insert(at, (char)(0x20 + b % (0xD800 - 0x20))); break;      // any character of the basic plane
                case 6: sb.Length = at; break;                                            // cut short
                default:                                                                  // a line moved elsewhere
                    var moved = sb.ToString(at, span);
                    sb.Remove(at, span);
                    sb.Insert(b % (sb.Length + 1), moved);
                    break;
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Runs the parser on <paramref name="inputs"/> generated inputs across the machine's cores. An exception that is
    /// not the parser's own error fails the run with CsCheck's shrunk input and seed; an input that runs past the hang
    /// limit fails it too.
    /// </summary>
    public static FuzzResult Run<T>(string parser, Gen<T> gen, Action<T> parse, Func<Exception, bool> isOwnError, long inputs,
        Func<T, string> show)
    {
        long own = 0, slowest = 0;
        string slowestInput = "";
        var gate = new object();
        var running = new ConcurrentDictionary<int, (T Input, long Start)>();
        // a first few inputs, not timed, so that the slowest one is the parser's and not the compiler's
        gen.Sample(input => { try { parse(input); } catch (Exception e) when (isOwnError(e)) { } }, iter: Math.Min(100, inputs), print: show);
        var sampling = Task.Run(() => gen.Sample(input =>
        {
            long start = Stopwatch.GetTimestamp();
            double cpu = CpuMilliseconds();
            running[Environment.CurrentManagedThreadId] = (input, start);
            try { parse(input); }
            catch (Exception e) when (isOwnError(e))
            {
                if (string.IsNullOrWhiteSpace(e.Message)) throw new InvalidOperationException($"{e.GetType().Name} without a message", e);
                Interlocked.Increment(ref own);
            }
            finally { running.TryRemove(Environment.CurrentManagedThreadId, out _); }
            long took = (long)((CpuMilliseconds() - cpu) * 1e4); // in ticks of 100 ns
            if (took <= Interlocked.Read(ref slowest)) return;
            lock (gate)
            {
                if (took <= slowest) return;
                slowest = took;
                slowestInput = Clip(show(input));
            }
        }, iter: inputs, print: show));

        while (!sampling.Wait(TimeSpan.FromMilliseconds(200)))
        {
            foreach (var (input, start) in running.Values)
            {
                if (Stopwatch.GetElapsedTime(start) > HangLimit)
                    throw new TimeoutException($"{parser}: an input has run for more than {HangLimit.TotalSeconds} s: {Clip(show(input))}");
            }
        }

        sampling.GetAwaiter().GetResult();
        return new FuzzResult(parser, inputs, own, TimeSpan.FromTicks(slowest), slowestInput);
    }

    public static string Show(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\r", "\\r").Replace("\n", "\\n").Replace("\0", "\\0") + "\"";

    public static string Show(byte[] b) => Encoding.UTF8.GetString(b) is var s && Encoding.UTF8.GetBytes(s).AsSpan().SequenceEqual(b)
        ? Show(s) : Convert.ToHexString(b);

    private static string Clip(string s) => s.Length <= 160 ? s : s[..160] + $"… ({s.Length} characters)";

    /// <summary>The long lines every text parser must take in linear time: runs of one special, of a token, and a random mix.</summary>
    /// <remarks>The short run takes the parser's own pieces and a few others; the long run every one.</remarks>
    public static IEnumerable<(string Shape, Func<int, string> Make)> LongLines(params string[] pieces)
    {
        string[] others = LongRun ? ["<", "<b", "<b>", "</", ">", "|", "#", ",", "\"", "{", "\\", "\r", "\n", "\r\n", "a", " ", "_"] : ["<", "\n"];
        foreach (var piece in pieces.Concat(others).Distinct())
            yield return (Show(piece) + " repeated", n => Repeat(piece, n));
        yield return ("random specials", n =>
        {
            var random = new Random(1);
            return string.Create(n, random, (span, r) => { for (int i = 0; i < span.Length; i++) span[i] = Specials[r.Next(Specials.Length)]; });
        }
        );
    }

    /// <summary>The piece repeated to about <paramref name="length"/> characters.</summary>
    public static string Repeat(string piece, int length)
    {
        var sb = new StringBuilder(length + piece.Length);
        while (sb.Length < length) sb.Append(piece);
        return sb.ToString();
    }

    /// <summary>
    /// How the parser's time grows from an input to one ten times as long: linear is about 10, quadratic about 100.
    /// The size is doubled (up to 160 000 characters) until the shorter input takes a quarter of a millisecond (a
    /// millisecond in the long run; below that the clock decides). Each size is timed in the thread's own processor
    /// time, best of several, as noise on a shared machine only ever adds time; the measure is taken up to eight
    /// times, each size keeping its best time over all of them, before a ratio of <paramref name="maxRatio"/> or more stands.
    /// </summary>
    /// <returns>
    /// Linear is true when the ratio is below the bound, or when the long input took less than
    /// <see cref="FastEnough"/> ms: a parser that reads over a million characters that fast spends a few nanoseconds on
    /// each, and only the memory's caches make the ratio.
    /// </returns>
    public static (bool Linear, double Ratio, double SmallMs, int Size) TimeRatio(Func<int, string> make, Action<string> parse, int size,
        double maxRatio = MaxRatio)
    {
        var small = make(size);
        double enough = LongRun ? 1 : 0.25;
        while (Best(() => parse(small), 1) < enough && size < 100_000) small = make(size *= 2);
        var big = make(size * 10);
        int runs = LongRun ? 7 : 3;
        // noise on a loaded machine only adds time: each size keeps its best time over every attempt, so that one
        // attempt whose long input met a busy core does not decide
        double t1 = double.MaxValue, t10 = double.MaxValue;
        (bool, double, double, int) last = default;
        for (int attempt = 0; attempt < 8; attempt++)
        {
            t1 = Math.Min(t1, Best(() => parse(small), runs));
            t10 = Math.Min(t10, Best(() => parse(big), runs));
            double ratio = t10 / Math.Max(t1, 1e-6);
            last = (ratio < maxRatio || (big.Length >= 1_000_000 && (t10 < FastEnough || t10 < PassesEnough * Best(() => Pass(big), runs))),
                ratio, t1, size);
            if (last.Item1) return last;
        }
        return last;
    }

    /// <summary>Milliseconds in which a million characters and more count as read in linear time whatever the ratio.</summary>
    public const double FastEnough = 2;

    /// <summary>
    /// A long input read in the time of this many plain passes over its characters is read in linear time whatever the
    /// ratio: a short input stays in the processor's caches and a long one does not, the more so on a loaded machine,
    /// and a plain pass meets the same memory as the parser.
    /// </summary>
    public const int PassesEnough = 20;

    private static int Pass(string text)
    {
        int sum = 0;
        foreach (char c in text) sum += c;
        return sum;
    }

    private static double Best(Action action, int runs)
    {
        double best = double.MaxValue;
        action(); // warm
        for (int i = 0; i < runs; i++)
        {
            // the parser's own work: a collection during the run costs in proportion to the live heap (and more so on
            // a loaded machine, where the caches are shared), not to what the parser does, so none is let in
            bool quiet = TryNoCollections();
            double start = CpuMilliseconds();
            action();
            double ms = CpuMilliseconds() - start;
            if (quiet && System.Runtime.GCSettings.LatencyMode == System.Runtime.GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
            best = Math.Min(best, ms);
        }
        return best;
    }

    private static bool TryNoCollections()
    {
        GC.Collect();
        try { return GC.TryStartNoGCRegion(240L << 20); }
        catch (ArgumentOutOfRangeException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>
    /// The time this thread has run, in milliseconds: on a loaded machine the wall clock also counts the time other
    /// processes had the core. Elsewhere than Linux, the wall clock.
    /// </summary>
    internal static double CpuMilliseconds()
    {
        if (OperatingSystem.IsLinux() && ClockGetTime(ThreadCpuClock, out var t) == 0) return t.Seconds * 1e3 + t.Nanoseconds / 1e6;
        return Stopwatch.GetTimestamp() * 1e3 / Stopwatch.Frequency;
    }

    private const int ThreadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);
}
