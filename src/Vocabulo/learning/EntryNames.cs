using Vocabulo.Engine;
using static Vocabulo.MG_GameManager;

namespace Vocabulo.Learning;

/// <summary>
/// Names the items of the history through the games' own loaders: the word of a Definitions, Hangman or Word search
/// entry, the filled sentence of a Use of English one, the sentence of a Word order one.
/// </summary>
internal sealed class EntryNames(SceneObject owner)
{
    private readonly Dictionary<SceneState, Component?> _loaders = new();

    public string Name(string game, GameDifficulty level, int entry)
    {
        string fallback = $"entry {entry + 1}";
        if (!Enum.TryParse<SceneState>(game, out var state) || !level.IsValid() || entry < 0) return fallback;
        var loader = Loader(state);
        switch (loader)
        {
            case DictionaryLoader words:
                var list = words.PlayedDictionary(level)?.wordList_;
                return list != null && entry < list.Count ? list[entry].word_ : fallback;
            case SentenceLoader sentences:
                var lines = sentences.SentencesFor(level);
                if (entry >= lines.Count) return fallback;
                if (state == SceneState.WO) return lines[entry];
                if (ChoiceLine.Parse(lines[entry]) is not { } line) return fallback;
                return state == SceneState.US ? line.Prompt.Replace("_", line.Answer) : line.Answer;
            default:
                return fallback;
        }
    }

    private Component? Loader(SceneState state)
    {
        // Word search and Hangman play the same lists
        var key = state == SceneState.HG ? SceneState.WS : state;
        if (_loaders.TryGetValue(key, out var known)) return known;
        Component? made = null;
        var holder = new SceneObject("Loader" + key, owner);
        try
        {
            made = Games.Find(key)?.AttachLoader(holder);
        }
        catch (Exception e) when (e is WordListException or ResourceException)
        {
            Log.Warning($"Progress page: the {key} list cannot be read ({e.Message}); its items are shown by number");
        }
        _loaders[key] = made;
        return made;
    }
}
