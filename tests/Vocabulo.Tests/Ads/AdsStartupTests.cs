/*
 * Drives the ad manager through its start-up and checks the lines it logs, the network it settles
 * on and the events it raises. The fixture-based tests script an AdsFixture with remote values,
 * consent answers, country and settings, call Start, then move time on with Run or RunStartup and
 * read the manager through f.M. The steps come in a fixed order: remote configuration, consent,
 * region, then the network, so a test that stops one step also stops what follows. The manager's
 * events are static and outlive a fixture, which is why subscribing tests unsubscribe in a finally
 * block.
 */
using Kestrova;
using Vocabulo.Engine;
using Vocabulo.Platform;

namespace Vocabulo.Tests.Ads;

/// <summary>The start-up: the wait on the remote configuration, consent, region, freeze history and the network chosen.</summary>
public sealed class AdsStartupTests
{
    /// <summary>
    /// The two runs bracket the limit: after 9.5 s nothing has been read, and after 9.5 + 0.6 =
    /// 10.1 s the start-up has moved on.
    /// </summary>
    [Fact]
    public void TheStartup_WaitsForTheRemoteConfiguration_AtMostTenSeconds_ThenGoesOnWithTheDefaults()
    {
        // The remote side stays unready for the whole test, so only the time limit can release the
        // start-up.
        using var f = new AdsFixture { Remote = { Ready = false } }.Start();
        f.Host.Run(9.5f);
        Assert.True(f.Logged("Checking Firebase availability"));
        Assert.False(f.Logged("Retrieving AdsInfo"));
        // Consent comes after the configuration, so no consent update may have been requested
        // during the wait.
        Assert.Empty(f.Consent.Updates);
        f.Host.Run(0.6f);
        Assert.True(f.Logged("AdsInfo Retrieved"));
        f.RunStartup();
        Assert.Equal(AdNetwork.ADMOB, f.M.GetSelectedAdNetwork());
        Assert.Equal(100, f.M.AdsInfo.TimeNoAds);
    }

    /// <summary>
    /// Readiness is polled, not signalled, so setting Ready has no effect until the next check
    /// comes round.
    /// </summary>
    [Fact]
    public void ARemoteConfigurationReadyInTime_IsReadAtTheNextHalfSecondCheck()
    {
        using var f = new AdsFixture { Remote = { Ready = false } }.Start("{\"TimeNoAds\":50}");
        f.Host.Run(2);
        Assert.False(f.Logged("Retrieving AdsInfo"));
        f.Remote.Ready = true;
        // Slightly more than one half-second interval, so a check falls inside it wherever the
        // first 2 s left the cycle.
        f.Host.Run(0.55f);
        Assert.True(f.Logged("AdsInfo Retrieved"));
        // The JSON's 50 differs from the default of 100, so this value can only come from the
        // remote configuration.
        Assert.Equal(50, f.M.AdsInfo.TimeNoAds);
    }

    [Fact]
    public void TheFullStartup_LogsItsStepsInOrder_AndTheEventsFollowIt()
    {
        // The three handlers write into one list, so its order shows the order in which the
        // different events were raised.
        var seen = new List<string>();
        Action completed = () => seen.Add("consent completed");
        Action<Region> region = r => seen.Add("region " + r);
        Action<AdNetwork?> network = n => seen.Add("network " + n);
        // The handlers are held in variables because the finally block must remove the same
        // delegates it added; left behind, they would go on receiving the events of later tests.
        AdsManager.OnConsentProcessCompleted += completed;
        AdsManager.OnRegionDetected += region;
        AdsManager.OnAdNetworkSelected += network;
        try
        {
            using var f = new AdsFixture { Country = "FR", MemoryMb = 4096 }.Start().RunStartup();
            var expected = new[]
            {
                "Checking Firebase availability", "Retrieving AdsInfo", "AdsInfo Retrieved", "Consent info updated",
                "PrivacyOptionsRequirementStatus: NotRequired", "Can request Ads", "Locale country code: FR",
                "Country: FR, Region: NON_RUSSIA", "Device memory: 4 GB", "AdsInfo retrieved", "Time between fullscreen ads: 30",
                "High-end device (Limit: 2GB)", "NoAds time. high-end: 100. low-end: 200",
                "HighCPM time. high-end: 100. low-end: 200", "MediumCPM time. high-end: 100. low-end: 200",
            };
            var log = f.Host.Log.ToList();
            // IndexOf gives the first position of each line, or -1 if it is missing. It tells
            // upper from lower case, so "AdsInfo Retrieved" and "AdsInfo retrieved" count as two
            // different steps.
            var indexes = expected.Select(l => log.IndexOf(l)).ToList();
            // Checked before the order, because a missing first line would give -1 and still look
            // sorted.
            Assert.DoesNotContain(-1, indexes);
            // A list equals its sorted copy only if it was ascending already: positions 3, 7, 5
            // would sort to 3, 5, 7 and fail.
            Assert.Equal(indexes.OrderBy(i => i), indexes);
            Assert.Equal(["consent completed", "region NON_RUSSIA", "network ADMOB"], seen);
            Assert.Equal(["Initialize"], f.Adapter!.Calls);
            Assert.False(f.Consent.Updates.Single().TagForUnderAgeOfConsent);
            // This matches the interval of 30 logged above: counted from -30, it has already run
            // out at time 0, so it does not hold back the first full-screen ad.
            Assert.Equal(-30f, f.M.m_lastTimeFullScreenAdShown);
        }
        finally
        {
            AdsManager.OnConsentProcessCompleted -= completed;
            AdsManager.OnRegionDetected -= region;
            AdsManager.OnAdNetworkSelected -= network;
        }
    }

    /// <summary>
    /// The country is compared exactly: "RU" gives RUSSIA, while "ru", an empty code and null fall
    /// to NON_RUSSIA. A forced region overrides the country in both directions, and a name that is
    /// no region, such as "MARS", is logged as -1 and leaves no network.
    /// </summary>
    [Theory]
    [InlineData("RU", false, "RUSSIA", AdNetwork.LEVELPLAY, "Country: RU, Region: RUSSIA")]
    [InlineData("DE", false, "RUSSIA", AdNetwork.ADMOB, "Country: DE, Region: NON_RUSSIA")]
    [InlineData("ru", false, "RUSSIA", AdNetwork.ADMOB, "Country: ru, Region: NON_RUSSIA")]
    [InlineData("", false, "RUSSIA", AdNetwork.ADMOB, "Country: , Region: NON_RUSSIA")]
    [InlineData(null, false, "RUSSIA", AdNetwork.ADMOB, "Country: UNKNOWN, Region: NON_RUSSIA")]
    [InlineData("US", true, "RUSSIA", AdNetwork.LEVELPLAY, "FORCED REGION: RUSSIA")]
    [InlineData("RU", true, "NON_RUSSIA", AdNetwork.ADMOB, "FORCED REGION: NON_RUSSIA")]
    [InlineData("US", true, "MARS", null, "FORCED REGION: -1")]
    public void TheRegion_PicksTheNetwork(string? country, bool force, string forcedRegion, AdNetwork? network, string line)
    {
        using var f = new AdsFixture { Country = country };
        // The fixture is not started yet at this point, so the manager finds both settings in
        // place when its start-up reads them.
        f.Settings["adsForceDebugRegion"] = force;
        f.Settings["adsDebugRegion"] = forcedRegion;
        f.Start().RunStartup();
        Assert.True(f.Logged(line), line);
        Assert.Equal(network, f.M.GetSelectedAdNetwork());
        // True for the "MARS" row as well: the question is whether the choice has been made, and a
        // choice of no network counts.
        Assert.True(f.M.IsAdNetworkSelected());
        // The code is kept as it was received: null stays null although the log says UNKNOWN, and
        // a forced region does not replace it.
        Assert.Equal(country, f.M.LocationInfo._countryCode);
        if (network == null) Assert.True(f.Logged("AdsSystem could not be created, Ads will not be shown this session"));
        // the phases run with AdMob only
        Assert.Equal(network == AdNetwork.ADMOB, f.M.CurrentAdPhase != null);
    }

    /// <summary>
    /// Only 1 and 2 change anything: 1 moves the player to LevelPlay and 2 turns ads off. An
    /// unknown value such as 5 is treated like 0.
    /// </summary>
    [Theory]
    [InlineData(0, AdNetwork.ADMOB, "User experienced ANRs before, but Ads will continue normally")]
    [InlineData(1, AdNetwork.LEVELPLAY, "User experienced ANRs before, Ads will be served by LevelPlay")]
    [InlineData(2, null, "User experienced ANRs before, Ads will be disabled")]
    [InlineData(5, AdNetwork.ADMOB, "User experienced ANRs before, but Ads will continue normally")]
    public void ARecordedFreeze_FollowsActionWithANR(int action, AdNetwork? network, string line)
    {
        // The unready remote side holds the start-up back, which leaves time to ask for a banner
        // before any network is chosen.
        using var f = new AdsFixture { HadAnr = true, Remote = { Ready = false } }.Start("{\"ActionWithANR\":" + action + "}");
        f.M.ShowBanner(false); // wanted before the choice
        f.Remote.Ready = true;
        f.Host.Run(0.6f);
        f.RunStartup();
        Assert.True(f.Logged(line));
        Assert.Equal(network, f.M.GetSelectedAdNetwork());
        Assert.Equal(action != 2, f.M.UseBanner && f.M.UseInterstitial && f.M.UseRewarded && f.M.UseAppOpenAd);
        // The early banner wish survives a change of network, but is dropped to NONE when ads are
        // disabled.
        Assert.Equal(action == 2 ? BannerType.NONE : BannerType.NORMAL, f.M.m_currentBanner);
        if (action == 2) Assert.True(f.Logged("AdsSystem could not be created, Ads will not be shown this session"));
    }

    /// <summary>
    /// The configuration asks for action 2, which would disable ads if it were consulted, so
    /// getting ADMOB shows that the history is checked first.
    /// </summary>
    [Fact]
    public void WithoutARecordedFreeze_ActionWithANRIsNotLookedAt()
    {
        using var f = new AdsFixture { HadAnr = false }.Start("{\"ActionWithANR\":2}").RunStartup();
        Assert.Equal(AdNetwork.ADMOB, f.M.GetSelectedAdNetwork());
        Assert.DoesNotContain(f.Host.Log, l => l.StartsWith("User experienced ANRs", StringComparison.Ordinal));
    }

    /// <summary>
    /// Error code 3 is the one update error here that still lets ads start. In the three error rows
    /// ads could be requested, so where ads stay off the error is the cause, not the answer about
    /// requesting. A form error blocks ads but still completes the consent process.
    /// </summary>
    public static TheoryData<string, FormError?, FormError?, bool, PrivacyOptionsRequirementStatus, bool, bool, string> ConsentCases() => new()
    {
        // case, update error, gathering error, can request ads, status, ads start, consent completed, line
        { "misconfigured publisher", new FormError(3, "misconfig"), null, true, PrivacyOptionsRequirementStatus.NotRequired, true, true, "Error 3: Publishers misconfig. Initialize Ad System" },
        { "another update error", new FormError(1, "internal"), null, true, PrivacyOptionsRequirementStatus.NotRequired, false, false, "Consent info update failed. Error code: 1. Error msg:internal. Ads will not be shown this session" },
        { "a form error", null, new FormError(5, "dismissed badly"), true, PrivacyOptionsRequirementStatus.Required, false, true, "Consent gathering failed: 5. Error msg:dismissed badly" },
        { "ads cannot be requested", null, null, false, PrivacyOptionsRequirementStatus.NotRequired, false, true, "Cannot request Ads" },
        { "consent under GDPR", null, null, true, PrivacyOptionsRequirementStatus.Required, true, true, "Can request Ads" },
    };

    [Theory]
    [MemberData(nameof(ConsentCases))]
    public void TheConsentStep_DecidesWhetherAdsStart(string what, FormError? updateError, FormError? formError, bool canRequest,
        PrivacyOptionsRequirementStatus status, bool adsStart, bool completed, string line)
    {
        int completions = 0, modifications = 0;
        Action c = () => completions++, m = () => modifications++;
        AdsManager.OnConsentProcessCompleted += c;
        AdsManager.OnConsentFormModificationEnabled += m;
        try
        {
            using var f = new AdsFixture
            {
                Consent = { UpdateError = updateError, GatheringError = formError, CanRequestAdsAnswer = canRequest, Status = status },
            };
            // This setting ends up as the under-age tag of the consent request, checked below; the
            // full start-up test has the tag false without it.
            f.Settings["adsTagForChildDirectedTreatment"] = true;
            f.Start().RunStartup();
            Assert.True(f.Logged(line), what);
            Assert.Equal(adsStart, f.M.GetSelectedAdNetwork() == AdNetwork.ADMOB);
            // The event is raised once or not at all, so a repeated completion would fail here
            // too.
            Assert.Equal(completed ? 1 : 0, completions);
            Assert.Equal(completed, f.M.IsConsentProcessCompleted);
            Assert.True(f.Consent.Updates.Single().TagForUnderAgeOfConsent);
            // the form is gathered only after a clean update
            Assert.Equal(updateError == null ? 1 : 0, f.Consent.GatheringsShown);
            bool gdpr = updateError == null && status == PrivacyOptionsRequirementStatus.Required;
            Assert.Equal(gdpr, f.M.IsUserUnderGDPR);
            // Changing the form later is offered only if GDPR applies and the form went through:
            // "a form error" has gdpr true but 0 modifications, and "consent under GDPR" has 1.
            Assert.Equal(gdpr && formError == null ? 1 : 0, modifications);
            Assert.Equal(gdpr && formError == null, f.M.IsConsentFormModificationEnabled());
        }
        finally
        {
            AdsManager.OnConsentProcessCompleted -= c;
            AdsManager.OnConsentFormModificationEnabled -= m;
        }
    }

    /// <summary>
    /// Traced: two loads fail, the third succeeds but its form fails to show, and the fourth loads
    /// and shows. That makes 4 loads, 2 load errors, 2 forms loaded and 1 show error.
    /// </summary>
    [Fact]
    public void ReopeningTheConsentForm_ReloadsAtOnceAfterEachError()
    {
        using var f = new AdsFixture().Start().RunStartup();
        // Each load or show takes one error from its queue, and once the queue is empty it
        // succeeds.
        f.Consent.LoadErrors.Enqueue(new FormError(7, "offline"));
        f.Consent.LoadErrors.Enqueue(new FormError(7, "offline"));
        f.Consent.ShowErrors.Enqueue(new FormError(8, "window lost"));
        f.M.ShowConsentForm();
        // Ten frames cover the whole chain of retries, so no waiting time may lie between an error
        // and the next load.
        f.Host.Step(10);
        var log = f.Host.Log.ToList();
        Assert.Equal(4, log.Count(l => l == "Loading Consent Form"));
        Assert.Equal(2, log.Count(l => l == "Error loading consent form. Error code: 7. Error msg:offline"));
        Assert.Single(log, l => l == "Error showing consent form. Error code: 8. Error msg:window lost");
        Assert.Equal(2, log.Count(l => l == "Consent form loaded. Showing form..."));
        // The form that failed to show is counted as well.
        Assert.Equal(2, f.Consent.FormsShown);
        Assert.NotNull(f.M.m_consentForm); // the last form closed without error
    }

    [Fact]
    public void ASecondManager_RemovesItself_AndTheFirstStaysAcrossScenes()
    {
        using var f = new AdsFixture().Start().RunStartup();
        var first = f.M;
        var other = new SceneObject("AnotherAdsManager");
        var second = other.AddComponent<AdsManager>();
        // The duplicate is gone as soon as AddComponent returns, together with the object that
        // carried it, and Instance still points to the first manager.
        Assert.True(second.IsDestroyed);
        Assert.True(other.IsDestroyed);
        Assert.Same(first, AdsManager.Instance);

        Scenes.Load("DE_Game");
        // Load does not switch scenes on the spot, so the test steps until the new one is active.
        f.Host.RunUntil(() => f.Host.ActiveScene == "DE_Game");
        Scenes.Load("MainMenu");
        f.Host.RunUntil(() => f.Host.ActiveScene == "MainMenu");
        f.Host.Step(2);
        Assert.Same(first, AdsManager.Instance);
        Assert.False(first.IsDestroyed);
        Assert.Single(f.Adapters); // no second start-up
    }

    [Fact]
    public void AGameSceneOpenedDirectly_GetsAManagerOnItsFirstAdCall()
    {
        // Started without the fixture and with a game scene first, so the main menu never gets the
        // chance to set up the manager.
        using var host = Engine.Testing.HeadlessHost.Start(folder => VocabuloGame.Create(new GameOptions
        {
            DataFolder = folder,
            ResourcesFolder = AppHost.ResourcesFolder,
            FirstScene = "DE_Game",
            Ads = new AdsPlatform { Remote = new ScriptedRemote(), Consent = new ScriptedConsentSdk(new MainThreadQueue()) },
        }));
        // the level picker's banner wish is the scene's first ad call
        Assert.NotNull(AdsManager.Current);
        Assert.Equal(BannerType.NORMAL, AdsManager.Current!.m_currentBanner);
        AdsManager.Instance.ShowInterstitialAd();
        Assert.Equal(1, AdsManager.Instance.InterstitialRequests);
        // A few frames let the new manager reach the first logged step of its start-up.
        host.Step(3);
        Assert.Contains("Checking Firebase availability", host.Log);
    }
}
