/*
 * Builds a throwaway resources folder for the loader tests and starts a headless host on it.
 * WithAllLists writes a full valid set, and later Write calls replace single files to set up a
 * case; this must happen before a loader is attached, as that is when files are read.
 */
using Vocabulo.Engine;
using Vocabulo.Engine.Testing;

namespace Vocabulo.Tests.WordLists;

/// <summary>A resources folder in a temporary directory, removed on dispose.</summary>
internal sealed class TempResources : IDisposable
{
    /// <summary>
    /// The GUID gives each instance its own folder, so tests running side by side do not collide.
    /// </summary>
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "vocabulo-res-" + Guid.NewGuid().ToString("N"));

    public TempResources() => Directory.CreateDirectory(Root);

    /// <summary>
    /// Creates missing parent folders and overwrites an existing file.
    /// </summary>
    public TempResources Write(string path, string text)
    {
        var file = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return this;
    }

    public TempResources WriteLines(string path, IEnumerable<string> lines) => Write(path, string.Join("\n", lines) + "\n");

    /// <summary>A word list of one committed subject per name, each of <paramref name="words"/> words.</summary>
    public static string WordList(string language, int words, params string[] subjects)
    {
        var lines = new List<string> { language, "ABCDEFGHIJKLMNOPQRSTUVWXYZ" };
        foreach (var s in subjects)
        {
            lines.Add("#" + s);
            // The two-letter suffix keeps words distinct up to 676: i = 0 gives AA, i = 27 gives
            // BB. Loaders keep words of 4 to 10 letters, so a subject needs 2 to 8.
            for (int i = 0; i < words; i++) lines.Add(s.ToUpperInvariant() + (char)('A' + i % 26) + (char)('A' + i / 26));
        }
        lines.Add("#End");
        return string.Join("\n", lines) + "\n";
    }

    /// <summary>Every resource the loaders read, small and valid.</summary>
    public TempResources WithAllLists(int sentences = 12)
    {
        Write("WS/Easy/EN.txt", WordList("EN", 10, "ANIMAL"));
        Write("WS/Intermediate/EN.txt", WordList("EN", 11, "FOOD"));
        Write("WS/Hard/EN.txt", WordList("EN", 12, "TOOL"));
        foreach (var game in new[] { SentenceGame.Definitions, SentenceGame.UseOfEnglish, SentenceGame.WordOrder })
        {
            foreach (var r in game.Resources)
                WriteLines(r + ".txt", Enumerable.Range(0, sentences).Select(i => $"{r} line {i}|answer{i}|x{i}|y{i}|z{i}"));
        }

        return this;
    }

    /// <summary>
    /// The only scene is empty, so nothing loads until a test attaches a component.
    /// </summary>
    public HeadlessHost Start() => HeadlessHost.Start(folder => new GameDefinition
    {
        FirstScene = "T",
        Scenes = new Dictionary<string, Action> { ["T"] = () => { } },
        DataFolder = folder,
        ResourcesFolder = Root,
    });

    public void Dispose()
    {
        // A folder that cannot be deleted must not fail the test.
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

