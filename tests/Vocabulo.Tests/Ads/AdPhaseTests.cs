/*
 * Exercises the ad phase logic of AdsManager: how stored play time, device memory and an ad
 * settings document give the current phase, and how a ten-second clock then moves it on. A test
 * prepares an AdsFixture, starts it, advances time with Host.Run and checks the manager, the
 * recorded adapter calls, the log or the preferences. Inputs have to be in the fixture before
 * Start, because the first phase is worked out during startup. Run times add up within a test, so
 * each expected step depends on the seconds already spent.
 */
using Kestrova;

namespace Vocabulo.Tests.Ads;

/// <summary>The ad settings document, the memory class and the phase clock.</summary>
public sealed class AdPhaseTests
{
    /// <summary>
    /// Stored time and memory size go in before Start, so startup sees them as if left by an
    /// earlier session. The returned fixture has finished startup and is the caller's to dispose.
    /// </summary>
    private static AdsFixture Started(int stored, int memoryMb = 4096, string? adSettings = null)
    {
        var f = new AdsFixture { MemoryMb = memoryMb };
        f.Prefs[AdsManager.PLAYED_TIME_PPKEY] = stored;
        return f.Start(adSettings).RunStartup();
    }

    /// <summary>
    /// Boundaries are running sums of the phase durations, and a time equal to a boundary already
    /// belongs to the next phase. With 2047 MB the low-end sums 200, 400, 600 apply, so 300 gives
    /// HIGH_CPM, where a high-end device would be in NORMAL_CPM.
    /// </summary>
    [Theory]
    // high-end (4 GB): boundaries 100, 200, 300
    [InlineData(4096, 0, AdPhase.NO_ADS)]
    [InlineData(4096, 99, AdPhase.NO_ADS)]
    [InlineData(4096, 100, AdPhase.HIGH_CPM)]
    [InlineData(4096, 199, AdPhase.HIGH_CPM)]
    [InlineData(4096, 200, AdPhase.MEDIUM_CPM)]
    [InlineData(4096, 299, AdPhase.MEDIUM_CPM)]
    [InlineData(4096, 300, AdPhase.NORMAL_CPM)]
    [InlineData(2048, 100, AdPhase.HIGH_CPM)] // exactly 2 GB is high-end
    // low-end (1.5 GB under the 2 GB limit): boundaries 200, 400, 600
    [InlineData(1536, 199, AdPhase.NO_ADS)]
    [InlineData(1536, 200, AdPhase.HIGH_CPM)]
    [InlineData(1536, 399, AdPhase.HIGH_CPM)]
    [InlineData(1536, 400, AdPhase.MEDIUM_CPM)]
    [InlineData(1536, 599, AdPhase.MEDIUM_CPM)]
    [InlineData(1536, 600, AdPhase.NORMAL_CPM)]
    [InlineData(2047, 300, AdPhase.HIGH_CPM)]
    public void TheStoredTime_GivesThePhaseAtStart_WithoutAnEvent(int memoryMb, int stored, AdPhase phase)
    {
        int events = 0;
        Action<AdPhase?> changed = _ => events++;
        // The event is static and outlives the fixture: subscribing before the start catches
        // anything raised during startup, and the finally block keeps this handler from hearing
        // other tests.
        AdsManager.OnAdPhaseChanged += changed;
        try
        {
            using var f = Started(stored, memoryMb);
            Assert.Equal(phase, f.M.CurrentAdPhase);
            Assert.Equal(memoryMb < 2048, f.M.m_isLowMemoryDevice);
            Assert.True(f.Logged((memoryMb < 2048 ? "Low" : "High") + "-end device (Limit: 2GB)"));
            Assert.Equal(phase != AdPhase.NORMAL_CPM, f.M.m_phaseClock != null); // no clock once in the last phase
            Assert.Equal(0, events);
        }
        finally { AdsManager.OnAdPhaseChanged -= changed; }
    }

    [Fact]
    public void TheClock_CountsTenSecondsAStep_WritesWithoutFlushing_AndFlushesAtTheChange()
    {
        var phases = new List<AdPhase?>();
        Action<AdPhase?> changed = p => phases.Add(p);
        AdsManager.OnAdPhaseChanged += changed;
        try
        {
            using var f = Started(80);
            var file = Path.Combine(f.Host.DataFolder, "preferences.json");
            f.Host.Run(2.5f); // the privacy window settles and saves at 2 s; the menu shows and wants its banner
            f.M.ShowBanner(true); // wanted during NO_ADS: recorded only
            Assert.DoesNotContain(f.Adapter!.Calls, c => c.StartsWith("ShowBanner", StringComparison.Ordinal));
            // Taken after the privacy window's own save at 2 s, so a later difference could only
            // come from the clock step.
            int saves = f.Host.Preferences.SaveCount;

            // 2.5 + 7 = 9.5 s, just short of the first step; the next 0.6 s crosses 10 s and moves
            // the count from 80 to 90.
            f.Host.Run(7f);
            Assert.Equal(80, f.Host.Preferences.GetInt(AdsManager.PLAYED_TIME_PPKEY));
            f.Host.Run(0.6f);
            Assert.Equal(90, f.Host.Preferences.GetInt(AdsManager.PLAYED_TIME_PPKEY));
            Assert.Equal(saves, f.Host.Preferences.SaveCount); // in memory only
            Assert.Equal(AdPhase.NO_ADS, f.M.CurrentAdPhase);

            // At 20.1 s the second step brings the count to 100, the first boundary, which changes
            // the phase and flushes.
            f.Host.Run(10);
            Assert.Equal(AdPhase.HIGH_CPM, f.M.CurrentAdPhase);
            Assert.Equal([AdPhase.HIGH_CPM], phases);
            Assert.True(f.Logged("HighCPM phase started"));
            // Reading the file rather than Preferences proves the flush. The replacements undo two
            // JSON escapes so that the key matches its plain form.
            Assert.Contains("\"" + AdsManager.PLAYED_TIME_PPKEY + "\": 100", File.ReadAllText(file).Replace("\\u0029", ")").Replace("\\u002B", "+"));
            Assert.Equal("ShowBanner(True)", f.Adapter.Calls[^1]); // the banner asked for earlier
            Assert.Equal("desktop-test/banner/high-cpm", f.M.CurrentAdmobBannerID);
        }
        finally { AdsManager.OnAdPhaseChanged -= changed; }
    }

    /// <summary>
    /// Reads the file on disk, bypassing the values in memory. A missing key gives -1, which can't
    /// be confused with a stored 0.
    /// </summary>
    private static int StoredPlayedTime(string folder)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "preferences.json")));
        return doc.RootElement.TryGetProperty(AdsManager.PLAYED_TIME_PPKEY, out var v) ? v.GetInt32() : -1;
    }

    [Theory]
    [InlineData("focus lost")]
    [InlineData("clean exit")]
    public void TheCountedTime_IsWrittenWhenTheWindowLosesFocus_AndAtACleanExit(string moment)
    {
        // The test owns this folder because the file must still be readable after the fixture is
        // disposed.
        var folder = AppHost.NewDataFolder();
        try
        {
            var f = new AdsFixture { Prefs = { [AdsManager.PLAYED_TIME_PPKEY] = 0 } }.StartIn(folder).RunStartup();
            try
            {
                f.Host.Run(25); // two clock steps inside the phase without ads: no phase change writes them
                Assert.Equal(20, f.Host.Preferences.GetInt(AdsManager.PLAYED_TIME_PPKEY));
                if (moment == "focus lost")
                {
                    f.Host.Pause();
                    Assert.Equal(20, StoredPlayedTime(folder));
                    f.Host.Resume();
                    // At 35 s the third step makes the count 30 in memory while the file keeps the
                    // 20 written by Pause.
                    f.Host.Run(10);
                    Assert.Equal(20, StoredPlayedTime(folder)); // the step itself still does not write
                }
            }
            finally { f.Dispose(); }
            // Dispose is the clean exit and has to come before this check. Only whole steps are
            // stored: 25 s of running leaves 20.
            Assert.Equal(moment == "focus lost" ? 30 : 20, StoredPlayedTime(folder));
        }
        finally { AppHost.DeleteFolder(folder); }
    }

    [Fact]
    public void AtTheChangeToMediumCpm_AWantedBannerThatIsNotShowing_IsRebuiltAfterFiveSeconds()
    {
        using var f = Started(190);
        f.Host.Run(2); // the splash ends and the menu asks for its banner
        var a = f.Adapter!;
        // Withdraws the menu's request, then sets the adapter's state by hand and clears its
        // calls, so that what is recorded next comes from the phase change.
        f.M.ShowBanner(false);
        a.WantsBanner = true;
        a.BannerShowing = false;
        a.Calls.Clear();
        f.Host.Run(10.05f);
        Assert.Equal(AdPhase.MEDIUM_CPM, f.M.CurrentAdPhase);
        Assert.True(f.Logged("MediumCPM phase started"));
        Assert.Equal(["DestroyBanner"], a.Calls);
        Assert.True(f.M.m_isBannerResetRunning);
        f.M.ShowBanner(true); // recorded, not passed on during the reset
        Assert.Equal(["DestroyBanner"], a.Calls);
        // The reset began at the 10 s step, and this run ends at 17.1 s, past its five seconds but
        // before the 20 s step.
        f.Host.Run(5.05f);
        Assert.False(f.M.m_isBannerResetRunning);
        Assert.Equal(["DestroyBanner", "ShowBanner(True)"], a.Calls);
    }

    [Fact]
    public void ABannerShowingAtTheChange_KeepsItsAdUnit()
    {
        using var f = Started(290);
        f.Host.Run(2); // the splash ends and the menu asks for its banner
        var a = f.Adapter!;
        f.M.ShowBanner(false);
        a.WantsBanner = a.BannerShowing = true;
        a.Calls.Clear();
        f.Host.Run(10.05f);
        Assert.Equal(AdPhase.NORMAL_CPM, f.M.CurrentAdPhase);
        Assert.True(f.Logged("NormalCPM phase started"));
        Assert.Empty(a.Calls);
        Assert.Null(f.M.m_phaseClock);
        // A running clock would have made a second step here and stored 310.
        f.Host.Run(10.05f);
        Assert.Equal(300, f.Host.Preferences.GetInt(AdsManager.PLAYED_TIME_PPKEY)); // the clock has stopped
    }

    [Fact]
    public void ACounterPastTwoBoundaries_MovesOnePhaseAStep()
    {
        // HIGH_CPM lasts 0 s: the step that leaves NO_ADS reaches only HIGH_CPM, the next one MEDIUM_CPM
        using var g = Started(0, adSettings: "{\"TimeNoAds\":5,\"TimeHighCPM\":0,\"TimeMediumCPM\":1000}");
        g.Host.Run(10.05f);
        Assert.Equal(AdPhase.HIGH_CPM, g.M.CurrentAdPhase);
        g.Host.Run(10);
        Assert.Equal(AdPhase.MEDIUM_CPM, g.M.CurrentAdPhase);
    }

    /// <summary>
    /// Member names match in any case and unknown ones are ignored. A negative TimeNoAds becomes 0,
    /// while a negative TimeBetweenFullScreenAds is kept. A blank or null document counts as
    /// retrieved and changes nothing.
    /// </summary>
    [Theory]
    [InlineData("{\"TimeNoAds\":50}", 50, 100, 30f)]
    [InlineData("{\"timenoads\":50,\"TIMEBETWEENFULLSCREENADS\":12.5,\"Unknown\":\"x\"}", 50, 100, 12.5f)]
    [InlineData("{\"TimeNoAds\":-5,\"TimeBetweenFullScreenAds\":-3}", 0, 100, -3f)]
    [InlineData("", 100, 100, 30f)]
    [InlineData("  null ", 100, 100, 30f)]
    public void TheAdSettingsDocument_SetsItsMembers_TheRestKeepTheirDefaults(string doc, int noAds, int highCpm, float between)
    {
        using var f = Started(0, adSettings: doc);
        var i = f.M.AdsInfo;
        Assert.True(f.M.m_adsInfoRetrieved);
        Assert.Equal((noAds, highCpm, between), (i.TimeNoAds, i.TimeHighCPM, i.TimeBetweenFullScreenAds));
        Assert.Equal((100, 2, 200, 200, 200, 0, -1), (i.TimeMediumCPM, i.RAM_Limit_GB, i.LowEndTimeNoAds, i.LowEndTimeHighCPM, i.LowEndTimeMediumCPM, i.ActionWithANR, i.NativeAdOrder));
        // With TimeNoAds at 0 the first boundary is 0, so a stored time of 0 has already reached
        // HIGH_CPM.
        Assert.Equal(noAds == 0 ? AdPhase.HIGH_CPM : AdPhase.NO_ADS, f.M.CurrentAdPhase);
    }

    /// <summary>
    /// The first string only labels the case. The last document is valid JSON with an otherwise
    /// harmless unknown member, so its length is what gets it refused.
    /// </summary>
    public static TheoryData<string, string> BadDocuments() => new()
    {
        { "not JSON", "{TimeNoAds: 5" },
        { "an array", "[{\"TimeNoAds\":5}]" },
        { "a string member", "{\"TimeNoAds\":\"fifty\"}" },
        { "a fraction for an integer", "{\"TimeHighCPM\":1.5}" },
        { "an integer out of range", "{\"RAM_Limit_GB\":99999999999}" },
        { "a null member", "{\"ActionWithANR\":null}" },
        { "megabytes long", "{\"TimeNoAds\":50,\"Padding\":\"" + new string('x', 3 * 1024 * 1024) + "\"}" },
    };

    [Theory]
    [MemberData(nameof(BadDocuments))]
    public void ABadAdSettingsDocument_StopsTheStartupBeforeConsent_WithItsErrorLine(string what, string doc)
    {
        using var f = Started(0, adSettings: doc);
        // Three seconds take the run past the privacy window, so the empty consent and adapter
        // lists mean that startup stopped, not that it was still waiting.
        f.Host.Run(3);
        var error = Assert.Single(f.Host.LogEntries, e => e.Level == Engine.LogLevel.Error);
        Assert.StartsWith(AdsManager.AdsInfoErrorLine, error.Text);
        Assert.True(error.Text.Length < 300, what); // the document is not copied into the log
        Assert.False(f.M.m_adsInfoRetrieved);
        Assert.Empty(f.Consent.Updates);
        Assert.Empty(f.Adapters);
        Assert.Equal(100, f.M.AdsInfo.TimeNoAds); // the earlier values stay
        f.M.ShowInterstitialAd(); // the games go on
        Assert.Equal("MainMenu", f.Host.ActiveScene);
    }

    /// <summary>
    /// A negative time is counted as 0 and logged; the largest int is kept as it is and lies past
    /// the last boundary, 300.
    /// </summary>
    [Theory]
    [InlineData(-50, 0, AdPhase.NO_ADS)]
    [InlineData(int.MaxValue, int.MaxValue, AdPhase.NORMAL_CPM)]
    public void AStoredTimeThatIsNegativeOrHuge_NeverBreaksTheClock(int stored, int counted, AdPhase phase)
    {
        using var f = Started(stored);
        Assert.Equal(counted, f.M.m_lastStoredTime);
        Assert.Equal(phase, f.M.CurrentAdPhase);
        Assert.Equal(stored < 0, f.Host.Log.Any(l => l.Contains("is negative; counting from 0", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Two such durations added as int would wrap to -2 and put the second boundary below the
    /// first. The stored time starts 5 below the first boundary; adding 10 stops at int.MaxValue,
    /// which equals that boundary and so gives HIGH_CPM.
    /// </summary>
    [Fact]
    public void HugeDurations_DoNotOverflowThePhaseTable()
    {
        using var f = Started(int.MaxValue - 5, adSettings: "{\"TimeNoAds\":2147483647,\"TimeHighCPM\":2147483647,\"TimeMediumCPM\":2147483647}");
        Assert.Equal(AdPhase.NO_ADS, f.M.CurrentAdPhase);
        f.Host.Run(10.05f);
        Assert.Equal(int.MaxValue, f.M.m_lastStoredTime); // saturates instead of wrapping
        Assert.Equal(AdPhase.HIGH_CPM, f.M.CurrentAdPhase);
    }

    [Fact]
    public void TheTestingAid_ZeroesEveryDuration()
    {
        using var f = new AdsFixture();
        // Has to be set between construction and Start, which is why the Started helper isn't
        // used. With zero durations every boundary is 0 and startup lands in the last phase, but
        // the gap between fullscreen ads becomes 1, not 0.
        f.Settings["adsAvoidNoAdsPhaseForTest"] = true;
        f.Start().RunStartup();
        Assert.Equal(AdPhase.NORMAL_CPM, f.M.CurrentAdPhase);
        Assert.Equal(1f, f.M.TimeBetweenFullScreenAdShow);
        Assert.True(f.Logged("Time between fullscreen ads: 1"));
    }
}
