/*
 * Fills the manager's switches, identifiers, positions and timings from text settings.
 * ReadSettings hands each typed reader the field's current value as the fallback, so a missing key
 * changes nothing; the readers share Has to detect a missing key, and most report a bad value
 * through Refuse. The region is the exception: a bad value there becomes UnknownRegion instead of
 * the fallback. It should run before SetAdIds and ApplyMemoryClass, which read fields set here.
 */
using System.Globalization;
using Vocabulo;
using EngineLog = Vocabulo.Engine.Log;

namespace Kestrova;

public sealed partial class AdsManager
{
    /// <summary>The value a region setting that names no region is read as: it picks no network.</summary>
    public const Region UnknownRegion = (Region)(-1);

    /// <summary>The AdMob SDK's published test ad units, used by the AdMob adapter instead of the real ones with <see cref="m_testAds"/>.</summary>
    public string m_admobTestBannerID = "", m_admobTestInterstitialID = "", m_admobTestRewardedID = "",
        m_admobTestRewardedInterstitialID = "", m_admobTestAppOpenAdID = "";

    /// <summary>Reads the manager's settings ("ads…" keys); a value that cannot be used logs one line and keeps the default.</summary>
    public void ReadSettings(AppSettings s)
    {
        // The fallback is the field's present value, not a fixed default, so on a second call a
        // key that has since gone keeps what the first call read.
        m_adsEnabled = Bool(s, "adsEnabled", m_adsEnabled);
        m_enableDebugger = Bool(s, "adsEnableDebugger", m_enableDebugger);
        m_testAds = Bool(s, "adsTestAds", m_testAds);
        m_avoidNoAdsPhaseForTest = Bool(s, "adsAvoidNoAdsPhaseForTest", m_avoidNoAdsPhaseForTest);
        m_forceDebugRegion = Bool(s, "adsForceDebugRegion", m_forceDebugRegion);
        // Has its own reader, because a misspelled region must not quietly turn into a valid one.
        m_debugRegion = RegionSetting(s, "adsDebugRegion", m_debugRegion);
        m_tagForChildDirectedTreatment = Bool(s, "adsTagForChildDirectedTreatment", m_tagForChildDirectedTreatment);
        m_detectANR = Bool(s, "adsDetectANR", m_detectANR);
        m_useBanner = Bool(s, "adsUseBanner", m_useBanner);
        m_useInterstitial = Bool(s, "adsUseInterstitial", m_useInterstitial);
        m_useRewarded = Bool(s, "adsUseRewarded", m_useRewarded);
        m_useRewardedInterstitial = Bool(s, "adsUseRewardedInterstitial", m_useRewardedInterstitial);
        m_useAppOpenAd = Bool(s, "adsUseAppOpenAd", m_useAppOpenAd);
        m_admobBannerPosition = EnumSetting(s, "adsAdmobBannerPosition", m_admobBannerPosition);
        m_admobBannerSize = EnumSetting(s, "adsAdmobBannerSize", m_admobBannerSize);
        m_appOpenAdFrequency = Int(s, "adsAppOpenAdFrequency", m_appOpenAdFrequency, 0); // 0: never offered
        var ids = m_admobIdsAndroid;
        // Identifiers are taken as written, with no check and no warning; SetAdIds trims these and
        // the LevelPlay key when it copies them.
        ids.m_banner.m_highCPM = s.Get("adsAdmobBannerHighCPM", ids.m_banner.m_highCPM);
        ids.m_banner.m_mediumCPM = s.Get("adsAdmobBannerMediumCPM", ids.m_banner.m_mediumCPM);
        ids.m_banner.m_normalCPM = s.Get("adsAdmobBannerNormalCPM", ids.m_banner.m_normalCPM);
        ids.m_interstitial.m_highCPM = s.Get("adsAdmobInterstitialHighCPM", ids.m_interstitial.m_highCPM);
        ids.m_interstitial.m_mediumCPM = s.Get("adsAdmobInterstitialMediumCPM", ids.m_interstitial.m_mediumCPM);
        ids.m_interstitial.m_normalCPM = s.Get("adsAdmobInterstitialNormalCPM", ids.m_interstitial.m_normalCPM);
        ids.m_rewarded = s.Get("adsAdmobRewarded", ids.m_rewarded);
        ids.m_rewardedInterstitial = s.Get("adsAdmobRewardedInterstitial", ids.m_rewardedInterstitial);
        ids.m_appOpenAd = s.Get("adsAdmobAppOpenAd", ids.m_appOpenAd);
        m_admobTestBannerID = s.Get("adsAdmobTestBanner", m_admobTestBannerID);
        m_admobTestInterstitialID = s.Get("adsAdmobTestInterstitial", m_admobTestInterstitialID);
        m_admobTestRewardedID = s.Get("adsAdmobTestRewarded", m_admobTestRewardedID);
        m_admobTestRewardedInterstitialID = s.Get("adsAdmobTestRewardedInterstitial", m_admobTestRewardedInterstitialID);
        m_admobTestAppOpenAdID = s.Get("adsAdmobTestAppOpenAd", m_admobTestAppOpenAdID);
        m_androidLevelPlayAppKey = s.Get("adsLevelPlayAppKey", m_androidLevelPlayAppKey);
        m_levelPlayBannerPosition = EnumSetting(s, "adsLevelPlayBannerPosition", m_levelPlayBannerPosition);
        m_levelPlayBannerSize = EnumSetting(s, "adsLevelPlayBannerSize", m_levelPlayBannerSize);
        m_timeBetweenAdRequests = Float(s, "adsTimeBetweenAdRequests", m_timeBetweenAdRequests);
        m_lowMemoryThresholdMB = Int(s, "adsLowMemoryThresholdMB", m_lowMemoryThresholdMB, 0);
    }

    /// <summary>
    /// Tells a missing key from an empty value by asking with a default that a settings text would
    /// hardly contain. A key present with an empty value therefore returns true, and the typed
    /// readers warn about it.
    /// </summary>
    private static bool Has(AppSettings s, string key, out string value)
    {
        value = s.Get(key, "\0");
        return value != "\0";
    }

    /// <summary>
    /// Quotes the value untrimmed, as it stands in the settings, and names the value used instead.
    /// </summary>
    private static void Refuse(string key, string value, string expected, object used) =>
        EngineLog.Warning($"Settings: {key} is \"{value}\", not {expected}; using {used}");

    /// <summary>
    /// Accepts true and false in any letter case, with blanks around them; "1" and "yes" are
    /// refused.
    /// </summary>
    private static bool Bool(AppSettings s, string key, bool fallback)
    {
        if (!Has(s, key, out var v)) return fallback;
        if (bool.TryParse(v.Trim(), out var b)) return b;
        Refuse(key, v, "true or false", fallback);
        return fallback;
    }

    /// <summary>
    /// min itself is allowed: with 0, "0" passes and "-1" is refused. Text such as "1,000" or
    /// "5000000000" fails to parse, so it also ends in the warning and the fallback.
    /// </summary>
    private static int Int(AppSettings s, string key, int fallback, int min)
    {
        if (!Has(s, key, out var v)) return fallback;
        if (int.TryParse(v.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) && i >= min) return i;
        Refuse(key, v, $"a whole number from {min}", fallback);
        return fallback;
    }

    /// <summary>
    /// The invariant culture makes "1.5" read the same on every device, while "1,5" is refused.
    /// "NaN" and "Infinity" do parse as floats, hence the finite test; 0 is allowed.
    /// </summary>
    private static float Float(AppSettings s, string key, float fallback)
    {
        if (!Has(s, key, out var v)) return fallback;
        if (float.TryParse(v.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) && f >= 0) return f;
        Refuse(key, v, "a number of seconds", fallback);
        return fallback;
    }

    /// <summary>
    /// Takes member names in any letter case. Enum.TryParse also accepts numbers and
    /// comma-separated lists, so the extra tests are needed: the int test refuses "1" even where a
    /// member has that value, and IsDefined refuses a list whose combined value matches no member.
    /// </summary>
    private static T EnumSetting<T>(AppSettings s, string key, T fallback) where T : struct, Enum
    {
        if (!Has(s, key, out var v)) return fallback;
        if (Enum.TryParse<T>(v.Trim(), true, out var e) && Enum.IsDefined(e) && !int.TryParse(v.Trim(), out _)) return e;
        Refuse(key, v, "one of " + string.Join(", ", Enum.GetNames<T>()), fallback);
        return fallback;
    }

    /// <summary>
    /// Same name test as EnumSetting, but with two different outcomes: a missing key keeps the
    /// fallback, while an unusable value gives UnknownRegion. Its value of -1 is outside the named
    /// regions, so a forced region with a typo selects no network rather than the wrong one.
    /// </summary>
    private static Region RegionSetting(AppSettings s, string key, Region fallback)
    {
        if (!Has(s, key, out var v)) return fallback;
        if (Enum.TryParse<Region>(v.Trim(), true, out var r) && Enum.IsDefined(r) && !int.TryParse(v.Trim(), out _)) return r;
        EngineLog.Warning($"Settings: {key} is \"{v}\", not RUSSIA or NON_RUSSIA; a forced region of that value picks no ad network");
        return UnknownRegion;
    }
}
