using System.Globalization;
using Vocabulo.Engine;
using Vocabulo.Platform;
using Vocabulo.Presentation;

namespace Vocabulo.Services;

/// <summary>
/// The games service's screen on the desktop: each leaderboard of the settings with the player's best
/// score and its date, and the achievements, unlocked or locked, from the local games service.
/// </summary>
public sealed class LeaderboardsScreen : Component
{
    /// <summary>The leaderboard settings and the game each belongs to (scene state value).</summary>
    public static readonly (string Setting, int Game)[] Boards =
        Games.All.Select(g => (g.Leaderboard, (int)g.SceneState)).ToArray();

    /// <summary>The achievement settings with their names and what unlocks them.</summary>
    public static readonly (string Setting, string Title, string Detail)[] AchievementList =
    [
        ("achievement_first_lesson_completed", "First lesson", "Finish a lesson"),
        .. Games.All.Select(g => (g.Level5Achievement, g.MenuTitle, "5 lessons at one level")),
        ("achievement_intermediate_level_10", "Intermediate", "10 lessons at this level"),
        ("achievement_advanced_level_10", "Advanced", "10 lessons at this level"),
    ];

    /// <summary>Progress at which an achievement counts as unlocked.</summary>
    public const double Unlocked = 100;

    internal sealed class BoardRow
    {
        /// <summary>
        /// The value of the board's setting, not the setting's name: Refresh uses it as the key
        /// into the scores and dates.
        /// </summary>
        public required string Id;
        public required TextLabel Score, Date;
    }

    internal sealed class AchievementCell
    {
        public required string Id;
        public required Image Card, Badge, Glyph;
        public required TextLabel Title, Detail;
        /// <summary>
        /// Kept per cell because ShowsUnlocked recognises an unlocked cell by comparing the glyph's
        /// current drawer with TrophyDraw; the two drawers must therefore differ.
        /// </summary>
        public required Action<IRenderer, RectF, Color> TrophyDraw, LockDraw;
    }

    internal readonly List<BoardRow> rows = new();
    internal readonly List<AchievementCell> cells = new();
    internal TextLabel? summary;
    private LocalGamesService? _service;

    protected override void Awake()
    {
        // Remembered as a fallback for Refresh, which prefers the service that is current when it
        // runs.
        if (AppServices.Current.Games is LocalGamesPlatform local) _service = local.Service;
    }

    public void Open()
    {
        // Refreshed while still hidden, so the screen never appears with the texts of its last
        // showing.
        Refresh();
        gameObject.SetActive(true);
    }

    public void Close()
    {
        MG_GameManager.Play(m => m.clickInterfazClip);
        gameObject.SetActive(false);
    }

    /// <summary>Reads the scores, dates and achievements again.</summary>
    public void Refresh()
    {
        var service = AppServices.Current.Games is LocalGamesPlatform local ? local.Service : _service;
        var scores = service?.Scores ?? new Dictionary<string, long>();
        var dates = service?.ScoreDates ?? new Dictionary<string, DateTime>();
        var progress = service?.Achievements ?? new Dictionary<string, double>();
        foreach (var r in rows)
        {
            if (scores.TryGetValue(r.Id, out var best))
            {
                r.Score.text = best.ToString(CultureInfo.InvariantCulture);
                r.Date.text = dates.TryGetValue(r.Id, out var when)
                    ? "Best score on " + when.ToLocalTime().ToString("d MMM yyyy", CultureInfo.InvariantCulture)
                    : "Best score";
            }
            else
            {
                r.Score.text = "–";
                r.Date.text = "No score yet: finish a lesson";
            }
        }
        int unlocked = 0;
        foreach (var c in cells)
        {
            bool on = progress.TryGetValue(c.Id, out var p) && p >= Unlocked;
            if (on) unlocked++;
            c.Card.color = on ? Theme.Card : new Color(1, 1, 1, 0.1f);
            c.Card.shadow = on;
            c.Badge.color = on ? Theme.Star : Theme.OnDarkFaint;
            c.Glyph.color = on ? Theme.TextOnDark : Theme.TextOnDarkMuted;
            c.Glyph.customDraw = on ? c.TrophyDraw : c.LockDraw;
            c.Title.color = on ? Theme.Text : Theme.TextOnDark;
            c.Detail.color = on ? Theme.TextMuted : Theme.TextOnDarkMuted;
        }
        if (summary != null) summary.text = $"{unlocked} of {cells.Count} unlocked";
    }

    /// <summary>Whether an achievement's cell shows it unlocked (tests).</summary>
    public bool ShowsUnlocked(string achievementId) => cells.Any(c => c.Id == achievementId && c.Glyph.customDraw == c.TrophyDraw);
}
