/*
 * Runs the ad log panel in a headless host and checks the two texts it holds: DebugText, the log
 * it keeps, and the m_debugTexts label, which draws the newest lines that fit. Tests log through
 * AdsManager.Log and step the host before they read the label. The colour and time formats are
 * checked through AdsDebugger's static methods without a host. WithPanel turns the setting on
 * before the start, and Panel finds the component by the template's name.
 */
using System.Text.RegularExpressions;
using Kestrova;
using Vocabulo.Engine;

namespace Vocabulo.Tests.Ads;

/// <summary>The ad log panel: its lines, colours and times, how it opens, and its buttons.</summary>
[Collection(AloneCollection.Name)]
public sealed class PanelsDebuggerTests
{
    private static AdsFixture WithPanel()
    {
        var f = new AdsFixture();
        f.Settings["adsEnableDebugger"] = true;
        return f.Start().RunStartup();
    }

    /// <summary>
    /// Looks the panel up anew on each call, so a call after a scene change also proves that it is
    /// still there.
    /// </summary>
    private static AdsDebugger Panel(AdsFixture f) =>
        f.Host.Get(AdsDebugger.TemplateName).GetComponent<AdsDebugger>() ?? throw new InvalidOperationException("no panel component");

    [Fact]
    public void ARewardedLine75SecondsAfterTheStart_ReadsTheTimeInWhite_ThenTheTextInYellow()
    {
        using var f = WithPanel();
        var panel = Panel(f);
        // A fixed clock makes the stamp exact: 75.4 seconds lose their fraction and read 00:01:15.
        panel.RealTime = () => 75.4f;
        AdsManager.Log("Rewarded ad loaded", AdLogContext.REWARDED, true);
        Assert.EndsWith("<color=white>[00:01:15] </color><color=yellow>Rewarded ad loaded</color>\n", panel.DebugText);

        // as the label draws it: the time white, the text yellow
        f.Host.Step();
        // The label's text has no line end after its last line, so the last piece of the split is
        // the newest line.
        var runs = RichText.Parse(panel.m_debugTexts!.text.Split('\n')[^1], []);
        // A run without a colour counts as black here, so a lost tag fails the comparison.
        Assert.Equal([("[00:01:15] ", Color.White), ("Rewarded ad loaded", Color.Hex("#FFFF00"))],
            runs.Select(r => (r.Text, r.Color ?? Color.Black)));
    }

    [Fact]
    public void ALineLoggedOnAnotherThread_ReachesThePanel_WithTheRealTime()
    {
        using var f = WithPanel();
        while (Time.RealtimeSinceStartup < 1.05f) Thread.Sleep(20); // a time that a clock reading 0 on the worker would miss
        // Read before the worker logs, so its whole seconds are the lowest stamp allowed: at 1.07
        // the line must read 1 to 3 seconds, and a stamp of 0 fails.
        float now = Time.RealtimeSinceStartup;
        var worker = new Thread(() => AdsManager.Log("from a worker", AdLogContext.BANNER, true));
        worker.Start();
        // The line must be logged before the step that brings it to the label.
        worker.Join();
        f.Host.Step();
        var line = Panel(f).m_debugTexts!.text.Split('\n')[^1];
        var time = Regex.Match(line, @"\[(\d\d):(\d\d):(\d\d)\]");
        Assert.True(time.Success, line);
        float seconds = int.Parse(time.Groups[1].Value) * 3600 + int.Parse(time.Groups[2].Value) * 60 + int.Parse(time.Groups[3].Value);
        Assert.InRange(seconds, MathF.Floor(now), now + 2);
        Assert.EndsWith("<color=#00FFFF>from a worker</color>", line);
    }

    /// <summary>
    /// The value 42 is no named context and must fall back to white, as GENERAL does.
    /// </summary>
    [Theory]
    [InlineData(AdLogContext.GENERAL, "<color=white>", "#FFFFFF")]
    [InlineData(AdLogContext.BANNER, "<color=#00FFFF>", "#00FFFF")]
    [InlineData(AdLogContext.INTERSTITIAL, "<color=#00FF00>", "#00FF00")]
    [InlineData(AdLogContext.REWARDED, "<color=yellow>", "#FFFF00")]
    [InlineData(AdLogContext.REWARDED_INTERSTITIAL, "<color=#FF7F00>", "#FF7F00")]
    [InlineData(AdLogContext.APP_OPEN_AD, "<color=#FF80FF>", "#FF80FF")]
    [InlineData((AdLogContext)42, "<color=white>", "#FFFFFF")]
    public void EachContext_HasItsColourTag_AndTheLabelDrawsIt(AdLogContext context, string tag, string drawn)
    {
        Assert.Equal(tag, AdsDebugger.ColorTag(context));
        // Time and text must stay separate runs even when both are white, or no run would read
        // just "text".
        var runs = RichText.Parse(AdsDebugger.FormatLine("text", context, 0), []);
        Assert.Equal(Color.Hex(drawn), runs.Single(r => r.Text == "text").Color);
    }

    /// <summary>
    /// Fractions are cut, not rounded, so 3599.5 stays at 00:59:59. Hours do not wrap at a day:
    /// 360000 / 3600 gives 100.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00:00")]
    [InlineData(9.99f, "00:00:09")]
    [InlineData(75f, "00:01:15")]
    [InlineData(3599.5f, "00:59:59")]
    [InlineData(36000f + 61f, "10:01:01")]
    [InlineData(360000f, "100:00:00")]
    public void TheTime_IsHoursMinutesSeconds_EachWithAtLeastTwoDigits(float seconds, string expected) =>
        Assert.Equal(expected, AdsDebugger.FormatTime(seconds));

    [Fact]
    public void WithTheSetting_ThePanelOpensAtStart_ShowsTheProductLine_AndStaysAcrossScenes()
    {
        using var f = WithPanel();
        var shown = Panel(f).m_debugTexts!;
        Assert.True(shown.IsActiveAndEnabled);
        // The product line has no stamp or colour. The version is escaped because its dots would
        // match any character, and the last digit of the seconds is left open because the start-up
        // takes a varying time.
        Assert.Matches(@"^Vocabulo " + Regex.Escape(Device.Info.AppVersion) + @"\n<color=white>\[00:00:0\d\] </color><color=white>Checking Firebase availability</color>\n",
            Panel(f).DebugText);
        // Without TrimEnd the last piece would be empty, and EndsWith would pass on any text.
        Assert.EndsWith(Panel(f).DebugText.TrimEnd('\n').Split('\n')[^1], shown.text); // the newest line on screen

        f.Host.Run(2.5f);
        f.Host.Click("Canvas/MainMenu/Cards/GameDE");
        f.Host.RunUntil(() => f.Host.ActiveScene == "DE_Game", 5);
        var panel = Panel(f); // the same object, still listening
        Assert.Same(panel.gameObject, AdsDebugger.Create()); // asked again: still one panel
        AdsManager.Log("after the switch", AdLogContext.INTERSTITIAL, true);
        Assert.EndsWith("<color=#00FF00>after the switch</color>\n", panel.DebugText);
        // The product line was written before the switch, so finding it shows that the log was
        // kept.
        Assert.Contains("Vocabulo " + Device.Info.AppVersion, panel.DebugText);
    }

    [Fact]
    public void TheTitleBar_TellsTheNetworkAndThePhase()
    {
        using var f = WithPanel();
        var state = f.Host.Get(AdsDebugger.TemplateName + "/Panel/State").GetComponent<TextLabel>()!;
        f.Host.Step(16);
        Assert.Equal("ADMOB · starting", state.text);
        // Until the adapter reports that it is initialized, the title says "starting" and names no
        // phase.
        f.Adapter!.ReportInitialized();
        f.Host.Step(16);
        Assert.Equal("ADMOB · NO_ADS", state.text);
    }

    [Fact]
    public void WithoutTheSettingOrTheDevOption_ThereIsNoPanel()
    {
        using var f = new AdsFixture().Start().RunStartup();
        Assert.Null(f.Host.Find(AdsDebugger.TemplateName));
    }

    [Fact]
    public void TheDevOption_OpensThePanel_WhateverTheSettingSays()
    {
        // The platform and the consent SDK share this one queue.
        var queue = new Platform.MainThreadQueue();
        // Starts the game without AdsFixture, so the adsEnableDebugger setting is not turned on
        // here and the option alone has to open the panel.
        using var host = Engine.Testing.HeadlessHost.Start(folder => VocabuloGame.Create(new GameOptions
        {
            DataFolder = folder,
            ResourcesFolder = AppHost.ResourcesFolder,
            FirstScene = "MainMenu",
            AdsDebugger = true,
            Ads = new AdsPlatform { MainThread = queue, Remote = new ScriptedRemote(), Consent = new Platform.ScriptedConsentSdk(queue) },
        }));
        host.Step(3);
        Assert.NotNull(host.Find(AdsDebugger.TemplateName + "/Panel"));
    }

    [Fact]
    public void TheButtons_ClearTheLog_RaiseTheLowMemoryNoticeOnce_AndProvokeOneFreeze()
    {
        using var f = WithPanel();
        var panel = Panel(f);
        f.Host.Click(AdsDebugger.TemplateName + "/Panel/Tools/LowMemoryButton");
        f.Host.Click(AdsDebugger.TemplateName + "/Panel/Tools/LowMemoryButton");
        // Filtered by name, because the start-up may have sent other events.
        Assert.Single(f.Remote.Events, e => e.Name == "low_memory");

        f.Host.Click(AdsDebugger.TemplateName + "/Panel/Tools/ANRButton");
        Assert.Equal(1, f.Freeze!.Forced);
        // The button is switched off after its first use, which keeps it to one freeze.
        Assert.False(panel.ANRButton!.interactable);

        f.Host.Click(AdsDebugger.TemplateName + "/Panel/Tools/ClearButton");
        Assert.Equal("", panel.DebugText);
        // Clearing empties the log at once, but the label is read only after a step.
        f.Host.Step();
        Assert.Equal("", panel.m_debugTexts!.text);
    }

    [Fact]
    public void ThePanel_FoldsToATab_AndKeepsOnlyItsNewestLines()
    {
        using var f = WithPanel();
        var panel = Panel(f);
        // Logs 50 lines more than the panel keeps, which pushes out the start-up lines as well.
        // Counting from 0, the newest is number MaxLines + 49.
        for (int i = 0; i < AdsDebugger.MaxLines + 50; i++) AdsManager.Log("line " + i, AdLogContext.BANNER, true);
        f.Host.Step();
        // The log ends with a line end, so a plain split would count one empty piece too many.
        var kept = panel.DebugText.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(AdsDebugger.MaxLines, kept.Length);
        Assert.EndsWith("line " + (AdsDebugger.MaxLines + 49) + "</color>", kept[^1]);
        // the label shows the newest lines that fit its box, the newest at the bottom
        var label = panel.m_debugTexts!;
        Assert.EndsWith("line " + (AdsDebugger.MaxLines + 49) + "</color>", label.text);
        // The drawn text must fit its box, so the label holds far fewer lines than the log may
        // keep.
        Assert.InRange(label.Layout.Height, 1, label.rectTransform.Size.Y);
        Assert.InRange(label.text.Split('\n').Length, 5, 30);

        // Fetched once and read again after each click, since folding resizes this same box.
        var box = f.Host.Get(AdsDebugger.TemplateName + "/Panel").RectTransform;
        f.Host.Click(AdsDebugger.TemplateName + "/Panel/Toggle");
        Assert.False(panel.Expanded);
        Assert.Equal(AdsDebugger.CollapsedHeight, box.Size.Y);
        Assert.True(box.WorldRect.Right < 340, "the folded tab stays clear of the menu's centred bottom button");
        Assert.False(label.gameObject.ActiveInHierarchy);
        f.Host.Click(AdsDebugger.TemplateName + "/Panel/Toggle");
        Assert.Equal(AdsDebugger.ExpandedHeight, box.Size.Y);
    }
}
