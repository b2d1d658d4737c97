/*
 * Drives the puzzle, lesson-won and lesson-lost result screens in a headless host and checks their
 * texts, stars, sounds, confetti and buttons. ResultRig boots a one-scene game whose Build method
 * creates the managers and the three screens, and each test makes a rig of its own. A test fills a
 * screen through its setter, moves time on with Run and then reads the scene by path. Sounds are
 * collected by polling the audio manager, so Hear or Run has to be called before Sounds is
 * compared.
 */
using System.Globalization;
using Vocabulo.Engine;
using Vocabulo.Engine.Testing;
using Vocabulo.Presentation;

namespace Vocabulo.Tests.GameFlow;

/// <summary>
/// A scene with the main menu manager, the audio manager and the three result screens under a canvas;
/// records the sounds played and the buttons' actions.
/// </summary>
internal sealed class ResultRig : IDisposable
{
    private static readonly string Resources = AppHost.ResourcesFolder;
    /// <summary>
    /// Sources already noted. They are told apart by source, not by clip, so one source gives one
    /// entry however many frames it stays in the list, and two sources with the same clip give two.
    /// </summary>
    private readonly HashSet<AudioSource> _heard = new();

    public readonly HeadlessHost Host;
    public readonly List<string> Sounds = new();
    public readonly List<string> Actions = new();
    /// <summary>
    /// The three setters are filled by Build when the host loads the scene, which is why they start
    /// as null-forgiven; a test can use them once the constructor has returned.
    /// </summary>
    public GameVictorySetter Gsv = null!;
    public LessonVictorySetter Lsv = null!;
    public LessonDefeatSetter Lsd = null!;

    /// <summary>
    /// Runs once, before the first rig is built. The setting is static, so it also holds for tests
    /// that run later in the same process.
    /// </summary>
    static ResultRig() => Log.EchoToStandardError = false;

    /// <summary>
    /// The settings text is written into the data folder before the definition is returned, because
    /// OnBoot loads the settings from that folder; null writes no file.
    /// </summary>
    public ResultRig(string? settingsJson = null)
    {
        Host = HeadlessHost.Start(folder =>
        {
            if (settingsJson != null) File.WriteAllText(Path.Combine(folder, "settings.json"), settingsJson);
            return Definition(folder);
        });
        // One frame lets the scene start. Whatever it played by then is marked as heard and
        // dropped, so Sounds begins empty and holds only what the test causes.
        Host.Step();
        Hear();
        Sounds.Clear();
    }

    private GameDefinition Definition(string folder) => new()
    {
        FirstScene = "Results",
        Scenes = new Dictionary<string, Action> { ["Results"] = Build },
        DataFolder = folder,
        ResourcesFolder = Resources,
        OnBoot = () => MG_GameManager.AppSettings = AppSettings.Load(Resources, folder),
    };

    private void Build()
    {
        var manager = new SceneObject("GameManager");
        manager.AddComponent<MG_GameManager>();
        manager.AddComponent<AudioManager>();
        var canvas = Ui.Fill(null, "Canvas");
        // Each callback only appends a name, so a button that fired twice would show up as a
        // second entry in Actions.
        var a = new ResultActions(() => Actions.Add("Continue"), () => Actions.Add("NextLesson"),
            () => Actions.Add("LevelPicker"), () => Actions.Add("MainMenu"));
        Gsv = ResultScreens.BuildGameVictory(canvas, Theme.Definitions, a);
        Lsv = ResultScreens.BuildLessonVictory(canvas, Theme.Definitions, a);
        Lsd = ResultScreens.BuildLessonDefeat(canvas, Theme.Definitions, a);
    }

    /// <summary>Notes the clips of the sources the audio manager started since the last look.</summary>
    public void Hear()
    {
        foreach (var s in AudioManager.Instance!.fxSources_)
            if (_heard.Add(s)) Sounds.Add(s.clip!.Name);
    }

    /// <summary>Runs frame by frame, listening after each; <paramref name="each"/> sees the clock after every frame.</summary>
    public void Run(float seconds, Action<float>? each = null)
    {
        // Listening before the first frame puts sounds started by the calls before Run ahead of
        // those the animation starts.
        Hear();
        float start = Time.Now;
        // Rounding, not truncating, keeps a float quotient such as 89.99999 at 90 frames.
        int frames = (int)MathF.Round(seconds / HeadlessHost.FrameTime);
        for (int i = 0; i < frames; i++)
        {
            Host.Step();
            Hear();
            // The callback gets the time since Run began, not the host's clock, and sees the scene
            // after the frame has been played.
            each?.Invoke(Time.Now - start);
        }
    }

    public SceneObject Get(string path) => Host.Get(path);
    public string Text(string path) => Get(path).GetComponent<TextLabel>()!.text;

    /// <summary>
    /// Two of three stars switched on give "**-". ActiveSelf looks at the star alone, so the
    /// pattern does not depend on whether the screen around it is shown.
    /// </summary>
    public string StarPattern(List<SceneObject> stars) => string.Concat(stars.Select(s => s.ActiveSelf ? "*" : "-"));

    /// <summary>
    /// Counts direct children only, and skips pieces that are destroyed but still listed.
    /// </summary>
    public int ConfettiCount(string path) => Get(path).Children.Count(c => !c.IsDestroyed && c.GetComponent<ConfetiBehaviour>() != null);

    public void Dispose() => Host.Dispose();
}

public class ResultScreenTests
{
    private const string GV = "Canvas/GameVictory/Card";
    private const string LV = "Canvas/LessonVictory/Card";
    private const string LD = "Canvas/LessonDefeat/Card";

    [Theory]
    [InlineData(12.5f, "12.50 seconds")]
    [InlineData(180f, "180.00 seconds")]
    [InlineData(7.456f, "7.46 seconds")]
    public void Puzzle_result_fills_its_texts_with_two_decimals_whatever_the_culture(float seconds, string expected)
    {
        using var rig = new ResultRig();
        var culture = CultureInfo.CurrentCulture;
        // German writes a decimal comma, so a text formatted with the current culture would read
        // "12,50" and fail. The finally block restores the culture for whatever runs next on this
        // thread.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try { rig.Gsv.InitializeGameScreen("Intermediate", 3, "cat", seconds, 3, 9, 2); }
        finally { CultureInfo.CurrentCulture = culture; }

        Assert.True(rig.Get("Canvas/GameVictory").ActiveSelf);
        Assert.Equal(expected, rig.Text(GV + "/Info/secondsSpent"));
        Assert.Equal("Intermediate", rig.Text(GV + "/Info/levelName"));
        Assert.Equal("3", rig.Text(GV + "/Info/lessonNumber"));
        Assert.Equal("3/9", rig.Text(GV + "/Info/lessonProgress"));
        Assert.Equal("cat", rig.Text(GV + "/word"));
        Assert.Equal("cat", rig.Gsv.WRlink);
    }

    /// <summary>
    /// Zero stars take the losing branch: other first and last sounds, another headline and no
    /// confetti. From one star up, each earned star adds its own sound between the opening clip and
    /// the button's clip.
    /// </summary>
    [Theory]
    [InlineData(0, "---", "derrotaJuegoClip,popNextDerrotaClip", "Not this time")]
    [InlineData(1, "*--", "victoriaJuegoClip,estrella1Clip,popNextVictoriaClip", "Well done!")]
    [InlineData(2, "**-", "victoriaJuegoClip,estrella1Clip,estrella2Clip,popNextVictoriaClip", "Well done!")]
    [InlineData(3, "***", "victoriaJuegoClip,estrella1Clip,estrella2Clip,estrella3Clip,popNextVictoriaClip", "Well done!")]
    public void Puzzle_result_animation_reveals_the_earned_stars_with_rising_sounds(int stars, string pattern, string sounds, string headline)
    {
        using var rig = new ResultRig();
        rig.Gsv.InitializeGameScreen("Elementary", 1, "cat", 10, 1, 9, stars);
        rig.Hear();
        // Filling the screen leaves all three stars hidden; it is the animation that reveals them.
        Assert.Equal("---", rig.StarPattern(rig.Gsv.stars));

        rig.Run(1.5f);

        Assert.Equal(pattern, rig.StarPattern(rig.Gsv.stars));
        Assert.Equal(sounds.Split(','), rig.Sounds);
        Assert.Equal(headline, rig.Text(GV + "/Title"));
        Assert.Equal(stars > 0, rig.Get(GV + "/particulas").ActiveSelf);
        Assert.Equal(stars > 0 ? 40 : 0, rig.ConfettiCount(GV + "/particulas"));
        // A scale of 1 shows that the button has finished popping in by the end of the run.
        Assert.Equal(1f, rig.Get(GV + "/ContinueButton").RectTransform.LocalScale.X, 3);
    }

    [Fact]
    public void A_puzzle_result_shown_again_starts_clean()
    {
        using var rig = new ResultRig();
        rig.Gsv.InitializeGameScreen("Elementary", 1, "cat", 10, 1, 9, 3);
        rig.Run(1.5f);
        // Hiding the screen has to remove the 40 confetti pieces by the next frame; otherwise they
        // would still hang there at the second showing.
        rig.Get("Canvas/GameVictory").SetActive(false);
        rig.Host.Step();
        Assert.Equal(0, rig.Get(GV + "/particulas").ChildCount);

        rig.Sounds.Clear();
        rig.Gsv.InitializeGameScreen("Elementary", 1, "dog", 20, 2, 9, 1);
        rig.Run(1.5f);

        // Three stars were shown the first time, so stars left on from that showing would give
        // "***" here.
        Assert.Equal("*--", rig.StarPattern(rig.Gsv.stars));
        // The counter reads 3 although one star was earned, so it must not be taken for the number
        // of earned stars.
        Assert.Equal(3, rig.Gsv.starCounter);
        Assert.Equal(["victoriaJuegoClip", "estrella1Clip", "popNextVictoriaClip"], rig.Sounds);
    }

    /// <summary>
    /// Markup is stripped and the ends are trimmed before the word is percent-encoded as a single
    /// path segment. Slashes, question marks and hashes therefore stay part of the word: "/"
    /// becomes %2F, while dots are kept, and "é" becomes its two UTF-8 bytes, %C3%A9.
    /// </summary>
    [Theory]
    [InlineData("cat", "https://www.wordreference.com/definition/cat")]
    [InlineData("Well done!", "https://www.wordreference.com/definition/Well%20done%21")]
    [InlineData("<size=180><color=#C61B98> in </color></size> the morning", "https://www.wordreference.com/definition/in%20the%20morning")]
    [InlineData("../../evil?x=1#top", "https://www.wordreference.com/definition/..%2F..%2Fevil%3Fx%3D1%23top")]
    [InlineData("café & co", "https://www.wordreference.com/definition/caf%C3%A9%20%26%20co")]
    public void Look_up_opens_the_dictionary_page_of_the_word_escaped(string word, string url)
    {
        using var rig = new ResultRig();
        rig.Gsv.InitializeGameScreen("Elementary", 1, word, 10, 1, 9, 2);
        rig.Run(1.5f);
        rig.Sounds.Clear();

        rig.Host.Click(rig.Host.GetByText("Look it up"));
        rig.Hear();

        // Assert.Single also proves that one tap opened no more than one page.
        Assert.Equal(url, Assert.Single(rig.Host.Runtime.Device.OpenedUrls));
        Assert.Equal(["clickInterfazClip"], rig.Sounds);
    }

    [Theory]
    [InlineData("file:///etc")]
    [InlineData("javascript:alert(1)//")]
    [InlineData("wordreference.com")]
    public void Look_up_with_a_dictionary_address_that_is_not_http_opens_nothing_with_one_line(string address)
    {
        // With two dollar signs, single braces are plain JSON and only the doubled ones insert the
        // address.
        using var rig = new ResultRig($$"""{ "dictionaryBaseUrl": "{{address}}" }""");
        rig.Gsv.InitializeGameScreen("Elementary", 1, "cat", 10, 1, 9, 2);
        rig.Run(1.5f);
        rig.Host.Click(rig.Host.GetByText("Look it up"));
        Assert.Empty(rig.Host.Runtime.Device.OpenedUrls);
        Assert.Single(rig.Host.LogEntries, e => e.Level == LogLevel.Warning && e.Text.Contains("dictionary address", StringComparison.Ordinal));
    }

    /// <summary>
    /// The stars follow the share of right puzzles: 1 of 9 (11%) gives none, 2 of 10 (20%) and 4 of
    /// 9 (44%) give one, 5 of 10 (50%) and 7 of 9 (78%) give two. The row with a single mistake
    /// also checks the singular noun.
    /// </summary>
    [Theory]
    [InlineData(9, 2, 2, "2 mistakes", "7")]
    [InlineData(9, 5, 1, "5 mistakes", "4")]
    [InlineData(9, 8, 0, "8 mistakes", "1")]
    [InlineData(9, 1, 2, "1 mistake", "8")]
    [InlineData(10, 5, 2, "5 mistakes", "5")]
    [InlineData(10, 8, 1, "8 mistakes", "2")]
    [InlineData(9, 9, 0, "9 mistakes", "0")]
    public void Failed_lesson_counts_stars_from_the_share_of_right_puzzles(int total, int mistakes, int stars, string line, string right)
    {
        using var rig = new ResultRig();
        rig.Lsd.InitializeFinalScreen("Advanced", 4, 0, mistakes, total);
        rig.Hear();

        // The star count is ready as soon as the screen is filled, before any animation has run.
        Assert.Equal(stars, rig.Lsd.starNumber);
        Assert.Equal(line, rig.Text(LD + "/MistakesText"));
        Assert.Equal(right, rig.Text(LD + "/RightChip/aciertos"));
        Assert.Equal(mistakes.ToString(CultureInfo.InvariantCulture), rig.Text(LD + "/WrongChip/fallos"));
        Assert.Equal("Advanced", rig.Text(LD + "/Info/levelName"));
        Assert.Equal("4", rig.Text(LD + "/Info/lessonNumber"));
        Assert.Equal(["derrotaLeccionClip"], rig.Sounds);

        // the flow shows the screen; its animation reveals the stars
        rig.Get("Canvas/LessonDefeat").SetActive(true);
        rig.Run(1.3f);

        // This screen has two stars, so at most two star sounds play; Take cuts the list to the
        // earned ones, and zero leaves only the opening and button clips.
        string[] starSounds = ["estrella1Clip", "estrella2Clip"];
        Assert.Equal(["derrotaLeccionClip", .. starSounds.Take(stars), "popBotonNextRetryClip"], rig.Sounds);
        Assert.Equal(new string('*', stars) + new string('-', 2 - stars), rig.StarPattern(rig.Lsd.stars));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(0)]
    public void A_failed_lesson_of_no_puzzles_keeps_the_star_count(int before)
    {
        using var rig = new ResultRig();
        // Sets up the earlier count: 2 mistakes of 9 leave 7 right and two stars, 8 mistakes leave
        // 1 right and none.
        rig.Lsd.InitializeFinalScreen("Elementary", 1, 0, before == 2 ? 2 : 8, 9);
        Assert.Equal(before, rig.Lsd.starNumber);

        // With a total of zero there is no share to work out, so the texts are refreshed but the
        // star count stays as it was.
        rig.Lsd.InitializeFinalScreen("Elementary", 2, 0, 0, 0);

        Assert.Equal(before, rig.Lsd.starNumber);
        Assert.Equal("0 mistakes", rig.Text(LD + "/MistakesText"));
        Assert.Equal("0", rig.Text(LD + "/RightChip/aciertos"));
    }

    /// <summary>
    /// The climb stops at the level's total, and the buttons come at 1 second plus a tenth per
    /// step. From 40, nine steps end at 49 after 1.9 s; from 195 only five are left, giving 1.5 s;
    /// a full bar or no added entries means no steps and 1.0 s.
    /// </summary>
    [Theory]
    [InlineData(40, 200, 9, 49, 1.9f)]
    [InlineData(200, 200, 9, 200, 1.0f)]
    [InlineData(195, 200, 9, 200, 1.5f)]
    [InlineData(10, 200, 0, 10, 1.0f)]
    public void Lesson_result_bar_climbs_one_entry_per_tenth_after_a_second_then_shows_the_buttons(
        int before, int total, int adds, int last, float pageAt)
    {
        using var rig = new ResultRig();
        rig.Lsv.InitializeFinalScreen("Definitions", "Elementary", 3);
        rig.Lsv.SetFinalScrollbar(before, total, adds);

        Assert.True(rig.Get("Canvas/LessonVictory").ActiveSelf);
        Assert.False(rig.Get(LV + "/pantalla2").ActiveSelf);
        Assert.Equal($"{before} / {total}", rig.Text(LV + "/Info/percentage"));
        Assert.Equal(Math.Min(1f, before / (float)total), rig.Lsv.unlockedScroll!.size, 4);
        Assert.Equal("Definitions", rig.Text(LV + "/gameName"));
        Assert.Equal("Elementary", rig.Text(LV + "/levelName"));
        Assert.Equal("3", rig.Text(LV + "/LessonBadge/lessonNumber1"));
        // The next number is written even when the level is complete; whether it shows is decided
        // separately.
        Assert.Equal("4", rig.Text(LV + "/nextLessonNumber2"));
        // a lesson that covers the level's last entries names no next lesson
        bool complete = before + adds >= total;
        Assert.Equal(!complete, rig.Get(LV + "/nextLessonNumber2").ActiveSelf && rig.Get(LV + "/NextCaption").ActiveSelf);
        Assert.Equal(complete, rig.Get(LV + "/LevelComplete").ActiveSelf);

        var changes = new List<(float Time, string Text)>();
        float? shownAt = null;
        rig.Run(2.5f, t =>
        {
            var text = rig.Text(LV + "/Info/percentage");
            // Notes a text only when it differs from the last one noted, or from the starting text
            // while none has been, so each step of the climb gives one entry with its time.
            if (changes.Count == 0 ? text != $"{before} / {total}" : text != changes[^1].Text) changes.Add((t, text));
            if (shownAt == null && rig.Get(LV + "/pantalla2").ActiveSelf) shownAt = t;
        });

        // From 40 to 49 this lists "41 / 200" to "49 / 200". When the bar does not move the count
        // is zero, and no change is expected.
        var expected = Enumerable.Range(before + 1, last - before).Select(n => $"{n} / {total}").ToArray();
        Assert.Equal(expected, changes.Select(c => c.Text));
        for (int i = 0; i < changes.Count; i++)
            Assert.InRange(changes[i].Time, 1.1f + 0.1f * i - 0.02f, 1.1f + 0.1f * i + 0.02f);
        Assert.NotNull(shownAt);
        // The buttons may come up to 0.05 s late but not early.
        Assert.InRange(shownAt.Value, pageAt, pageAt + 0.05f);
        Assert.Equal(Math.Min(1f, last / (float)total), rig.Lsv.unlockedScroll.size, 4);
    }

    [Fact]
    public void Lesson_result_animation_plays_victory_medal_and_celebration_then_throws_confetti()
    {
        using var rig = new ResultRig();
        rig.Lsv.InitializeFinalScreen("Hangman", "Advanced", 1);
        // Five steps end the climb at 1.5 s, so the checks at 0.5 s and 2.0 s fall on either side
        // of it.
        rig.Lsv.SetFinalScrollbar(0, 100, 5);
        rig.Run(0.5f);
        Assert.Equal(["victoriaLeccionClip", "popMedallaClip"], rig.Sounds);
        Assert.Equal(0, rig.ConfettiCount(LV + "/Confetti"));

        rig.Run(1.5f);

        Assert.Equal(["victoriaLeccionClip", "popMedallaClip", "celebracionClip", "popNextVictoriaClip"], rig.Sounds);
        Assert.True(rig.Get(LV + "/pantalla2").ActiveSelf);
        Assert.True(rig.ConfettiCount(LV + "/Confetti") > 0);
    }

    /// <summary>
    /// Each row gives the screen, the label of its button and the name the callback should record.
    /// </summary>
    public static TheoryData<string, string, string> Buttons => new()
    {
        { "GameVictory", "Continue", "Continue" },
        { "LessonDefeat", "Continue", "Continue" },
        { "LessonVictory", "Next lesson", "NextLesson" },
        { "LessonVictory", "Levels", "LevelPicker" },
        { "LessonVictory", "Main menu", "MainMenu" },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void Each_button_answers_a_tap_once_it_has_popped_in(string screen, string label, string action)
    {
        using var rig = new ResultRig();
        switch (screen)
        {
            case "GameVictory": rig.Gsv.InitializeGameScreen("Elementary", 1, "cat", 10, 1, 9, 0); break;
            case "LessonDefeat":
                // Filling the defeat screen does not show it, unlike the other two, so the test
                // switches it on itself.
                rig.Lsd.InitializeFinalScreen("Elementary", 1, 0, 2, 9);
                rig.Get("Canvas/LessonDefeat").SetActive(true);
                break;
            // A full bar with nothing to add skips the climb, so the buttons are in place before
            // the 1.5 s run ends.
            default: rig.Lsv.SetFinalScrollbar(200, 200, 0); break;
        }
        rig.Run(1.5f);

        var label0 = rig.Host.GetByText(label);
        rig.Host.Click(label0.Parent!);

        Assert.Equal([action], rig.Actions);
        // "Continue" appears on two screens, so the path confirms that the label found belongs to
        // the screen under test.
        Assert.StartsWith($"Canvas/{screen}/Card/", label0.Path);
    }

    [Fact]
    public void Confetti_spins_slower_by_the_same_fraction_each_second_and_is_gone_after_its_life()
    {
        using var rig = new ResultRig();
        var piece = new SceneObject("Piece", rig.Get("Canvas"));
        Ui.Image(piece, Theme.Star, ImageShape.RoundedRect, 4);
        var c = piece.AddComponent<ConfetiBehaviour>();
        Assert.Equal(60f, c.rotationSpeed);
        Assert.Equal(3f, c.lifeTime);
        Assert.Equal(Time.Now, c.startTime);

        rig.Run(1f);
        // Both values are saved here because the next run changes them.
        float ratio = c.rotationSpeed / 60f, turned = piece.RectTransform.LocalRotation;
        rig.Run(1f);

        Assert.InRange(ratio, 0.3f, 0.45f);
        // A constant fraction per second multiplies up: if 0.4 of the speed is left after one
        // second, 0.16 is left after two.
        Assert.Equal(ratio * ratio, c.rotationSpeed / 60f, 3);
        Assert.InRange(turned, 30f, 45f);
        Assert.True(piece.RectTransform.AnchoredPosition.Y > 0, "the piece falls");

        // The checks at 2.9 s and 3.1 s enclose the three-second life.
        rig.Run(0.9f);
        Assert.False(piece.IsDestroyed);
        rig.Run(0.2f);
        Assert.True(piece.IsDestroyed);
    }
}
