using Vocabulo.Engine;

namespace Vocabulo.Presentation;

/// <summary>The synthesised clips, made once per process; the music is made on a worker thread.</summary>
public static class SoundLibrary
{
    private static readonly Lazy<IReadOnlyDictionary<string, AudioClip>> EffectsLazy = new(SoundBank.CreateEffects);
    private static Task<AudioClip>? _menu, _game;
    private static readonly object Gate = new();

    /// <summary>Starts making the clips in the background so that they are ready when the menu needs them.</summary>
    public static void Preload()
    {
        lock (Gate)
        {
            _menu ??= Task.Run(SoundBank.CreateMenuMusic);
            _game ??= Task.Run(SoundBank.CreateGameMusic);
        }
        _ = Task.Run(() => EffectsLazy.Value);
    }

    public static AudioClip Effect(string name) =>
        EffectsLazy.Value.TryGetValue(name, out var c) ? c : throw new KeyNotFoundException($"No sound named {name}");

    public static AudioClip MenuMusic { get { Preload(); return _menu!.Result; } }
    public static AudioClip GameMusic { get { Preload(); return _game!.Result; } }
}
