/*
 * Checks how the ads manager reads its settings: the shipped values, values that cannot be used,
 * and advertising switched off. Overrides go into the fixture's Settings before Start, because the
 * manager reads them while starting. Results are then read from the manager's members and from the
 * host's log.
 */
using Kestrova;
using Vocabulo.Engine;

namespace Vocabulo.Tests.Ads;

/// <summary>The manager's settings in settings.json: shipped values, overrides and values that cannot be used.</summary>
public sealed class AdsSettingsTests
{
    [Fact]
    public void TheShippedSettings_UseBannersInterstitialsRewardedAndAppOpenAds()
    {
        using var f = new AdsFixture().Start();
        var m = f.M;
        Assert.True(m.UseBanner && m.UseInterstitial && m.UseRewarded && m.UseAppOpenAd);
        Assert.False(m.UseRewardedInterstitial);
        Assert.True(m.m_detectANR);
        // The same 2 and 5 seconds are what the manager falls back to when these settings are
        // unusable.
        Assert.Equal((2, 5f), (m.GetAppOpenAdFrequency(), m.TimeBetweenAdRequests));
        Assert.Equal("desktop-test/interstitial/high-cpm", m.m_admobIdsAndroid.m_interstitial.m_highCPM);
        Assert.DoesNotContain(f.Host.LogEntries, e => e.Level >= LogLevel.Warning);
    }

    [Theory]
    [InlineData("adsUseBanner", "yes", "true or false")]
    [InlineData("adsAppOpenAdFrequency", "-1", "a whole number from 0")]
    [InlineData("adsAdmobBannerSize", "HUGE", "one of STANDARD, ADAPTIVE")]
    [InlineData("adsAdmobBannerPosition", "1", "one of TOP, BOTTOM")]
    [InlineData("adsTimeBetweenAdRequests", "-1", "a number of seconds")]
    public void ASettingThatCannotBeUsed_IsOneWarning_AndKeepsTheDefault(string key, string value, string expected)
    {
        using var f = new AdsFixture();
        f.Settings[key] = value;
        f.Start();
        var w = Assert.Single(f.Host.LogEntries, e => e.Level == LogLevel.Warning);
        // The warning quotes the rejected text, the accepted form and the fallback. The fallback
        // is not necessarily the shipped value: adsUseBanner falls back to False although the
        // shipped settings turn banners on.
        Assert.Equal($"Settings: {key} is \"{value}\", not {expected}; using " + key switch
        {
            "adsUseBanner" => "False",
            "adsAppOpenAdFrequency" => "2",
            "adsAdmobBannerSize" => "ADAPTIVE",
            "adsAdmobBannerPosition" => "BOTTOM",
            _ => "5",
        }, w.Text);
        f.RunStartup();
        Assert.Equal(AdNetwork.ADMOB, f.M.GetSelectedAdNetwork()); // the rest goes on
    }

    [Fact]
    public void AdvertisingSwitchedOff_StartsNothing_AndTheAdCallsStillReturn()
    {
        using var f = new AdsFixture();
        f.Settings["adsEnabled"] = false;
        f.Start();
        // Twelve seconds give a startup that was wrongly begun time to show in the log or the
        // consent calls.
        f.Host.Run(12);
        Assert.True(f.Logged("Advertising is switched off in the settings; Ads will not be shown this session"));
        Assert.False(f.Logged("Checking Firebase availability"));
        Assert.Empty(f.Consent.Updates);
        // With no network selected these calls must simply return; an exception here would fail
        // the test.
        f.M.ShowInterstitialAd();
        f.M.ShowRewarded();
        Assert.Null(f.M.GetSelectedAdNetwork());
    }
}
