/*
 * Moves the ad layer through its phases (no ads, then high, medium and normal CPM) by counted play
 * time, and picks ad unit identifiers to match. GetAdsInfoFromRemoteConfig fills m_adsInfo with
 * durations, ApplyMemoryClass decides whether the normal or the low-end set counts, and
 * InitAdmobPhases then turns the stored time into a starting phase, so it needs the first two
 * settled beforehand. From there PhaseClock adds time, changes m_currentAdPhase, raises the change
 * event and has the banner shown or rebuilt. SetAdIds supplies the identifiers that the Current…
 * properties choose from by phase. Full-screen pacing shares m_adsInfo but runs independently of
 * the phase.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Vocabulo.Engine;
using EngineLog = Vocabulo.Engine.Log;

namespace Kestrova;

public sealed partial class AdsManager
{
    /// <summary>The ad settings: durations, thresholds and the reaction to recorded freezes.</summary>
    public sealed class RemoteConfigStructure
    {
        /// <summary>
        /// Phase lengths in seconds, in the order the phases run; a document that leaves a member
        /// out gets these defaults, not the values of an earlier document.
        /// </summary>
        public int TimeNoAds = 100;
        public int TimeHighCPM = 100;
        public int TimeMediumCPM = 100;
        public int RAM_Limit_GB = 2;
        /// <summary>
        /// Used in place of the three lengths above on a device with less memory than RAM_Limit_GB.
        /// </summary>
        public int LowEndTimeNoAds = 200;
        public int LowEndTimeHighCPM = 200;
        public int LowEndTimeMediumCPM = 200;
        public float TimeBetweenFullScreenAds = 30;
        public int ActionWithANR = 0;
        public int NativeAdOrder = -1;

        /// <summary>Documents longer than this are refused (a settings document is a few hundred bytes).</summary>
        public const int MaxDocumentLength = 64 * 1024;

        /// <summary>
        /// Clamps the phase lengths and the memory limit to 0, which keeps the phase boundaries in
        /// ascending order. The other members pass through unchanged: NativeAdOrder, for one, is -1
        /// by default.
        /// </summary>
        public void RemoveNegatives()
        {
            TimeNoAds = Math.Max(0, TimeNoAds);
            TimeHighCPM = Math.Max(0, TimeHighCPM);
            TimeMediumCPM = Math.Max(0, TimeMediumCPM);
            RAM_Limit_GB = Math.Max(0, RAM_Limit_GB);
            LowEndTimeNoAds = Math.Max(0, LowEndTimeNoAds);
            LowEndTimeHighCPM = Math.Max(0, LowEndTimeHighCPM);
            LowEndTimeMediumCPM = Math.Max(0, LowEndTimeMediumCPM);
        }

        /// <summary>
        /// The boundary sums in PhaseOf and PhaseClock both read lengths through these three, so a
        /// device stays on one set of lengths.
        /// </summary>
        public int GetTimeNoAds(bool isLowMemoryDevice) => isLowMemoryDevice ? LowEndTimeNoAds : TimeNoAds;
        public int GetTimeHighCPM(bool isLowMemoryDevice) => isLowMemoryDevice ? LowEndTimeHighCPM : TimeHighCPM;
        public int GetTimeMediumCPM(bool isLowMemoryDevice) => isLowMemoryDevice ? LowEndTimeMediumCPM : TimeMediumCPM;

        /// <summary>
        /// A record with the defaults and the document's members (names in any letter case; others ignored).
        /// Null when the text holds no document (empty or the literal null). Throws <see cref="FormatException"/>
        /// when the text is not a JSON object or a member has the wrong type.
        /// </summary>
        public static RemoteConfigStructure? Parse(string text)
        {
            // Checked before parsing, so an oversized text costs no parser work.
            if (text.Length > MaxDocumentLength)
                throw new FormatException($"the document is {text.Length} characters long, more than {MaxDocumentLength}");
            // Blank text counts as "no document" and not as an error, which lets the caller keep
            // the settings it has.
            if (string.IsNullOrWhiteSpace(text)) return null;
            JsonDocument doc;
            // Parser failures become FormatException, so callers handle one type; only the message
            // up to its first full stop is kept.
            try { doc = JsonDocument.Parse(text); }
            catch (JsonException e) { throw new FormatException("not JSON: " + e.Message.Split('.')[0]); }
            // Elements of a JsonDocument are readable only until it is disposed; the record takes
            // plain numbers out of them, so it can outlive the block.
            using (doc)
            {
                var root = doc.RootElement;
                if (root.ValueKind == JsonValueKind.Null) return null;
                if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the document is a JSON " + root.ValueKind.ToString().ToLowerInvariant() + ", not an object");
                var r = new RemoteConfigStructure();
                foreach (var p in root.EnumerateObject())
                {
                    // Invariant lower-casing keeps the match independent of the device language (a
                    // Turkish culture would turn "I" into a dotless i). If a name occurs twice,
                    // the later member wins.
                    switch (p.Name.ToLowerInvariant())
                    {
                        case "timenoads": r.TimeNoAds = Int(p); break;
                        case "timehighcpm": r.TimeHighCPM = Int(p); break;
                        case "timemediumcpm": r.TimeMediumCPM = Int(p); break;
                        case "ram_limit_gb": r.RAM_Limit_GB = Int(p); break;
                        case "lowendtimenoads": r.LowEndTimeNoAds = Int(p); break;
                        case "lowendtimehighcpm": r.LowEndTimeHighCPM = Int(p); break;
                        case "lowendtimemediumcpm": r.LowEndTimeMediumCPM = Int(p); break;
                        case "timebetweenfullscreenads": r.TimeBetweenFullScreenAds = Float(p); break;
                        case "actionwithanr": r.ActionWithANR = Int(p); break;
                        case "nativeadorder": r.NativeAdOrder = Int(p); break;
                    }
                }
                return r;
            }
        }

        /// <summary>
        /// The kind is tested first because TryGetInt32 throws on a non-number instead of returning
        /// false. So "100" in quotes, 1.5 and 3000000000 all end in the FormatException, and one
        /// bad member rejects the whole document.
        /// </summary>
        private static int Int(JsonProperty p) =>
            p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v) ? v
            : throw new FormatException($"member {p.Name} is not a 32-bit integer: {Short(p.Value.GetRawText())}");

        /// <summary>
        /// The finite test catches numbers too large for a float, such as 1e39, which can parse as
        /// infinity.
        /// </summary>
        private static float Float(JsonProperty p) =>
            p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetSingle(out var v) && float.IsFinite(v) ? v
            : throw new FormatException($"member {p.Name} is not a number: {Short(p.Value.GetRawText())}");

        /// <summary>
        /// Keeps a long nested value from flooding the error line: at most 40 characters and an
        /// ellipsis.
        /// </summary>
        private static string Short(string s) => s.Length <= 40 ? s : s[..40] + "…";

        /// <summary>
        /// Member names come from nameof and Parse ignores letter case, so this text can be read
        /// back by Parse.
        /// </summary>
        public override string ToString() => JsonSerializer.Serialize(new Dictionary<string, object>
        {
            [nameof(TimeNoAds)] = TimeNoAds,
            [nameof(TimeHighCPM)] = TimeHighCPM,
            [nameof(TimeMediumCPM)] = TimeMediumCPM,
            [nameof(RAM_Limit_GB)] = RAM_Limit_GB,
            [nameof(LowEndTimeNoAds)] = LowEndTimeNoAds,
            [nameof(LowEndTimeHighCPM)] = LowEndTimeHighCPM,
            [nameof(LowEndTimeMediumCPM)] = LowEndTimeMediumCPM,
            [nameof(TimeBetweenFullScreenAds)] = TimeBetweenFullScreenAds,
            [nameof(ActionWithANR)] = ActionWithANR,
            [nameof(NativeAdOrder)] = NativeAdOrder,
        });
    }

    /// <summary>
    /// Starts with the defaults, so phases and pacing work even if no remote document ever arrives.
    /// </summary>
    public RemoteConfigStructure m_adsInfo = new();
    /// <summary>
    /// Set once a read ends without error, even when there was no document; a failed read leaves it
    /// as it was.
    /// </summary>
    public bool m_adsInfoRetrieved;
    public bool m_isLowMemoryDevice;
    /// <summary>
    /// Counted play time in seconds. PhaseClock advances it in memory and SavePlayedTime persists
    /// it.
    /// </summary>
    public int m_lastStoredTime;
    /// <summary>
    /// Null while no clock runs, which includes the whole of NORMAL_CPM, the last phase.
    /// </summary>
    public Routine? m_phaseClock;
    /// <summary>
    /// True from the banner's destruction until the wait in ResetBannerSystem is over.
    /// </summary>
    public bool m_isBannerResetRunning;
    public PhasesAdId m_admobBannerID = new();
    public PhasesAdId m_admobInterstitialID = new();
    public string m_admobRewardedID = "";
    public string m_admobRewardedInterstitialID = "";
    public string m_admobAppOpenAdID = "";
    public string m_levelPlayAppKey = "";

    public const string AdsInfoErrorLine = "AdsManager: Error retrieving json from RemoteConfig with key 'AdSettings'";

    /// <summary>
    /// Replaces the settings as a whole or not at all: m_adsInfo is assigned only after parsing and
    /// clamping have succeeded, so a bad document leaves the previous record in use and costs one
    /// error line.
    /// </summary>
    public void GetAdsInfoFromRemoteConfig()
    {
        Log("Retrieving AdsInfo", AdLogContext.GENERAL, true);
        try
        {
            var text = Platform.Remote.GetRemoteValue(REMOTE_CONFIG_JSON_NAME);
            var parsed = RemoteConfigStructure.Parse(text);
            // No document: the current record is clamped in place and kept, and the read still
            // counts as retrieved.
            var info = parsed ?? m_adsInfo;
            info.RemoveNegatives();
            m_adsInfo = info;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            EngineLog.Error(AdsInfoErrorLine + " (" + e.Message + ")");
            return;
        }
        m_adsInfoRetrieved = true;
        Log("AdsInfo Retrieved", AdLogContext.GENERAL, true);
    }

    /// <summary>The memory class and the settings log (region NON_RUSSIA).</summary>
    private void ApplyMemoryClass(float memoryGb)
    {
        var i = m_adsInfo;
        if (m_avoidNoAdsPhaseForTest)
        {
            // With every length 0 the boundaries are all 0, so PhaseOf(0) is already NORMAL_CPM.
            // This overwrites the record itself, so a document read afterwards replaces these
            // values until this method runs again.
            i.TimeNoAds = i.TimeHighCPM = i.TimeMediumCPM = 0;
            i.LowEndTimeNoAds = i.LowEndTimeHighCPM = i.LowEndTimeMediumCPM = 0;
            i.TimeBetweenFullScreenAds = 1;
        }
        Log("AdsInfo retrieved", AdLogContext.GENERAL, true);
        // Strictly less: with a limit of 2, 1.9 GB is low-end and 2.0 GB is not.
        m_isLowMemoryDevice = memoryGb < i.RAM_Limit_GB;
        Log("Time between fullscreen ads: " + i.TimeBetweenFullScreenAds.ToString(CultureInfo.InvariantCulture), AdLogContext.GENERAL, true);
        Log((m_isLowMemoryDevice ? "Low" : "High") + "-end device (Limit: " + i.RAM_Limit_GB + "GB)", AdLogContext.GENERAL, true);
        Log("NoAds time. high-end: " + i.TimeNoAds + ". low-end: " + i.LowEndTimeNoAds, AdLogContext.GENERAL, true);
        Log("HighCPM time. high-end: " + i.TimeHighCPM + ". low-end: " + i.LowEndTimeHighCPM, AdLogContext.GENERAL, true);
        Log("MediumCPM time. high-end: " + i.TimeMediumCPM + ". low-end: " + i.LowEndTimeMediumCPM, AdLogContext.GENERAL, true);
    }

    /// <summary>The phase of a counted time, by the durations of this device's memory class.</summary>
    public AdPhase PhaseOf(long t)
    {
        // Running sums of the lengths; long, because three int lengths can exceed int.MaxValue.
        // With the defaults on a high-end device a, b and c are 100, 200 and 300: 99 is NO_ADS,
        // 100 is HIGH_CPM, 299 is MEDIUM_CPM and 300 is NORMAL_CPM. A phase of length 0 is
        // skipped.
        long a = m_adsInfo.GetTimeNoAds(m_isLowMemoryDevice);
        long b = a + m_adsInfo.GetTimeHighCPM(m_isLowMemoryDevice);
        long c = b + m_adsInfo.GetTimeMediumCPM(m_isLowMemoryDevice);
        return t < a ? AdPhase.NO_ADS : t < b ? AdPhase.HIGH_CPM : t < c ? AdPhase.MEDIUM_CPM : AdPhase.NORMAL_CPM;
    }

    /// <summary>
    /// Sets the starting phase without raising OnAdPhaseChanged; that event comes only from the
    /// clock. A player already in NORMAL_CPM gets no clock, since no phase follows it.
    /// </summary>
    public void InitAdmobPhases()
    {
        int t = Preferences.GetInt(PLAYED_TIME_PPKEY, 0);
        if (t < 0)
        {
            EngineLog.Warning($"AdsManager: the stored played time {t} is negative; counting from 0");
            t = 0;
        }
        m_lastStoredTime = t;
        m_currentAdPhase = PhaseOf(t);
        if (m_currentAdPhase != AdPhase.NORMAL_CPM) m_phaseClock = StartRoutine(Guarded(PhaseClock(10), "the phase clock"));
    }

    /// <summary>
    /// Each round counts the full interval, so a change can come up to one interval late: from 95
    /// with a boundary of 100, it happens at 105. Time short of a full interval is not counted.
    /// </summary>
    private IEnumerator PhaseClock(int saveIntervalSeconds)
    {
        while (m_currentAdPhase != AdPhase.NORMAL_CPM)
        {
            yield return new WaitSeconds(saveIntervalSeconds);
            // Added as long and capped, because an int overflow would store a negative time, which
            // InitAdmobPhases resets to 0.
            m_lastStoredTime = (int)Math.Min(int.MaxValue, (long)m_lastStoredTime + saveIntervalSeconds);
            Preferences.SetInt(PLAYED_TIME_PPKEY, m_lastStoredTime);
            _playedTimeUnsaved = true; // written at a phase change, a focus loss or the exit
            long t = m_lastStoredTime;
            // Recomputed every round, so settings that arrive while the clock runs take effect at
            // the next tick.
            long a = m_adsInfo.GetTimeNoAds(m_isLowMemoryDevice);
            long b = a + m_adsInfo.GetTimeHighCPM(m_isLowMemoryDevice);
            long c = b + m_adsInfo.GetTimeMediumCPM(m_isLowMemoryDevice);
            // Moves at most one phase per round, so events come in order and none is skipped. With
            // TimeHighCPM at 0, HIGH_CPM starts at 100 and MEDIUM_CPM one round later, at 110.
            switch (m_currentAdPhase)
            {
                case AdPhase.NO_ADS:
                    if (t < a) break;
                    // Assigned before the event, so handlers and CurrentAdmobBannerID already see
                    // the new phase.
                    m_currentAdPhase = AdPhase.HIGH_CPM;
                    Log("HighCPM phase started", AdLogContext.GENERAL, true);
                    _shared.OnAdPhaseChanged?.Invoke(AdPhase.HIGH_CPM);
                    SavePlayedTime();
                    // Shown directly, without the destroy and five-second wait that the later
                    // changes may go through.
                    if (m_currentBanner != BannerType.NONE) ShowBanner(m_currentBanner == BannerType.COLLAPSIBLE);
                    break;
                case AdPhase.HIGH_CPM:
                    if (t < b) break;
                    m_currentAdPhase = AdPhase.MEDIUM_CPM;
                    _shared.OnAdPhaseChanged?.Invoke(AdPhase.MEDIUM_CPM);
                    Log("MediumCPM phase started", AdLogContext.GENERAL, true);
                    SavePlayedTime();
                    RebuildWantedBanner();
                    break;
                // Reached in MEDIUM_CPM; setting NORMAL_CPM here also ends the loop.
                default:
                    if (t < c) break;
                    m_currentAdPhase = AdPhase.NORMAL_CPM;
                    _shared.OnAdPhaseChanged?.Invoke(AdPhase.NORMAL_CPM);
                    Log("NormalCPM phase started", AdLogContext.GENERAL, true);
                    SavePlayedTime();
                    RebuildWantedBanner();
                    break;
            }
        }
        m_phaseClock = null;
    }

    /// <summary>
    /// Set by each tick and cleared by SavePlayedTime, so repeated pauses without a tick in between
    /// write nothing.
    /// </summary>
    private bool _playedTimeUnsaved;

    /// <summary>Writes the counted play time if the clock has moved since the last write.</summary>
    public void SavePlayedTime()
    {
        if (!_playedTimeUnsaved) return;
        _playedTimeUnsaved = false;
        Preferences.SetInt(PLAYED_TIME_PPKEY, m_lastStoredTime);
        Preferences.Save();
    }

    /// <summary>
    /// A paused app may be ended by the system without another callback, so the counted time is
    /// written now.
    /// </summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (paused) SavePlayedTime();
    }

    /// <summary>
    /// Rebuilds only a banner that is wanted but not on screen; one that is showing is left alone.
    /// </summary>
    private void RebuildWantedBanner()
    {
        if (ShouldShowBanner() && !IsBannerShowing()) StartRoutine(Guarded(ResetBannerSystem(), "the banner reset"));
    }

    /// <summary>
    /// m_currentBanner is read after the wait, so a banner no longer wanted by then is not brought
    /// back. The running flag is cleared before ShowBanner, which therefore does not see a reset in
    /// progress.
    /// </summary>
    public IEnumerator ResetBannerSystem()
    {
        m_isBannerResetRunning = true;
        m_adsSystem?.DestroyBanner();
        yield return new WaitSeconds(5);
        m_isBannerResetRunning = false;
        if (m_currentBanner != BannerType.NONE) ShowBanner(m_currentBanner == BannerType.COLLAPSIBLE);
    }

    /// <summary>
    /// Copies identifiers from the fields that ReadSettings fills, so it has to run after that and
    /// once an adapter is attached. The adapter's capabilities decide what is copied; without
    /// phased ad units the AdMob identifiers keep their earlier values. Trimming drops blanks
    /// around a configured value.
    /// </summary>
    public void SetAdIds()
    {
        if (m_adsSystem == null) return;
        var can = m_adsSystem.Capabilities;
        if (can.AppKey) m_levelPlayAppKey = m_androidLevelPlayAppKey.Trim();
        if (!can.PhasedAdUnits) return;
        m_admobBannerID = m_admobIdsAndroid.m_banner.Trimmed();
        m_admobInterstitialID = m_admobIdsAndroid.m_interstitial.Trimmed();
        m_admobRewardedID = m_admobIdsAndroid.m_rewarded.Trim();
        m_admobRewardedInterstitialID = m_admobIdsAndroid.m_rewardedInterstitial.Trim();
        m_admobAppOpenAdID = m_admobIdsAndroid.m_appOpenAd.Trim();
    }

    /// <summary>The banner identifier of the current phase.</summary>
    public string CurrentAdmobBannerID => m_admobBannerID.ForPhase(m_currentAdPhase);

    /// <summary>The interstitial identifier of the current phase.</summary>
    public string CurrentAdmobInterstitialID => m_admobInterstitialID.ForPhase(m_currentAdPhase);

    /// <summary>The pacing rule: strictly more than the interval since the last full-screen ad closed.</summary>
    public bool IsFullScreenAdIntervalReached(float now) => now - m_lastTimeFullScreenAdShown > m_adsInfo.TimeBetweenFullScreenAds;

    /// <summary>The adapters' check before an interstitial: false, with the refusal line, while the interval runs.</summary>
    public bool CheckInterstitialPacing()
    {
        // Uses the same clock that NotifyFullScreenAdClosed stamps. With an interval of 30 and an
        // ad closed at 100, a request at 130 is refused and one at 131 passes.
        if (IsFullScreenAdIntervalReached(Time.Now)) return true;
        Log("Max interstitial interval has not been reached. Show interstitial cancelled", AdLogContext.INTERSTITIAL, true);
        return false;
    }

    /// <summary>Called by the adapters when an interstitial, rewarded ad or rewarded interstitial closes.</summary>
    public void NotifyFullScreenAdClosed() => m_lastTimeFullScreenAdShown = Time.Now;
}
