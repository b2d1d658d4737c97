using Vocabulo.Engine;
using Vocabulo.Services;

namespace Vocabulo.Learning;

/// <summary>One card of a review lesson and how it went.</summary>
public sealed class ReviewItem(ReviewCard card, MG_GameManager.SceneState game)
{
    public ReviewCard Card { get; } = card;
    /// <summary>The game whose card this is.</summary>
    public MG_GameManager.SceneState Game { get; } = game;
    /// <summary>Null until judged; then whether it was recalled.</summary>
    public bool? Won { get; internal set; }
    /// <summary>The word or sentence the puzzle showed at its result.</summary>
    public string Shown { get; internal set; } = "";

    /// <summary>The game whose board plays the card: a Word search card is a Hangman puzzle of its word (a grid of one word is no puzzle).</summary>
    public MG_GameManager.SceneState PlayedIn => Game == MG_GameManager.SceneState.WS ? MG_GameManager.SceneState.HG : Game;
}

/// <summary>
/// A review lesson: up to <see cref="MaxCards"/> due cards, the most overdue first, each played as a one-puzzle lesson
/// in its own game's scene, one scene after the other. It books no used-word flags and no lesson progress: each
/// result only updates its card. It lives in the running game (one per runtime) and ends when the main menu opens.
/// </summary>
public sealed class ReviewLesson
{
    public const int MaxCards = 10;
    public const string Title = "Review";
    public const string CompleteTitle = "Review complete";
    public const string LeaveTitle = "Leave this review?";
    public const string LeaveBody = "The time is paused. If you leave now, the review ends; the cards answered so far are saved.";

    [ThreadStatic] private static ReviewLesson? _current;
    [ThreadStatic] private static Runtime? _runtime;

    private readonly List<ReviewItem> _items;

    private ReviewLesson(List<ReviewItem> items) => _items = items;

    /// <summary>The review lesson being played in this runtime, if any.</summary>
    public static ReviewLesson? Current => _runtime == Runtime.Current && Runtime.Current != null ? _current : null;

    public IReadOnlyList<ReviewItem> Items => _items;
    /// <summary>The card being played; its index is <see cref="Position"/>.</summary>
    public int Position { get; private set; }
    public ReviewItem? Item => Position < _items.Count ? _items[Position] : null;
    public bool Finished => Position >= _items.Count;
    public int Count => _items.Count;
    public int Remembered => _items.Count(i => i.Won == true);
    public int Missed => _items.Count(i => i.Won == false);

    /// <summary>The store of this run, or null when the services are not installed.</summary>
    public static ReviewStore? Store => AppServices.Installed?.Reviews;

    /// <summary>Starts a review of the cards due now; null (nothing started) when none is due or none can be played.</summary>
    public static ReviewLesson? Begin()
    {
        var store = Store;
        if (store == null) return null;
        var items = new List<ReviewItem>();
        foreach (var card in store.DueCards(MaxCards))
        {
            if (Enum.TryParse<MG_GameManager.SceneState>(card.Game, out var game) && Enum.IsDefined(game) && card.Level.IsValid())
                items.Add(new ReviewItem(card, game));
            else Log.Warning($"Review card {card.Game} {card.Level} entry {card.Entry} is of no game; left out of the review");
        }
        if (items.Count == 0) return null;
        _current = new ReviewLesson(items);
        _runtime = Runtime.Current;
        return _current;
    }

    /// <summary>Ends the review lesson of this runtime, if one is on.</summary>
    public static void End()
    {
        _current = null;
        _runtime = null;
    }

    /// <summary>The card to play in a game scene: the current one, when it is played in that game.</summary>
    public ReviewItem? ItemFor(MG_GameManager.SceneState scene) => Item is { } i && i.PlayedIn == scene ? i : null;

    /// <summary>Records the current card's result: its review in the history, before the result shows.</summary>
    public void Record(bool won, int stars)
    {
        if (Item is not { Won: null } item) return;
        item.Won = won;
        Store?.Record(item.Card.Game, item.Card.Level, item.Card.Entry, won, stars);
    }

    /// <summary>Moves on past the current card (judged, or passed over because it cannot be shown).</summary>
    public void Advance(string shown)
    {
        if (Position >= _items.Count) return;
        _items[Position].Shown = shown;
        Position++;
    }

    /// <summary>What the main menu's card says of the cards due today.</summary>
    public static string DueText(int due) => due switch
    {
        0 => "Nothing due today",
        1 => "1 card due today",
        _ => due + " cards due today",
    };

    /// <summary>What the review-complete card says of the lesson.</summary>
    public string Summary => $"{Remembered} of {Count} remembered";
}
