using System.Collections;
using Vocabulo.Engine;

namespace Vocabulo.Services;

/// <summary>
/// The privacy window: once per installation, two seconds after the main menu opens, a player whose
/// locale country is in the European list is asked to accept the terms; everyone else is settled at once.
/// </summary>
public sealed class GDPR : Component
{
    public SceneObject? blackCurtain;
    public SceneObject? GDPRWindow;
    public TextLabel? acceptButtonText;
    public TextLabel? GDPRText;
    public string? localeCountry;
    /// <summary>Builds the window and its backdrop the first time they show.</summary>
    public Action? buildWindow;

    public const string PP_GDPR_SHOWN = "GDPR_SHOWN";

    /// <summary>Whether the window came up in this run (the ad consent form that follows says why it is a second question).</summary>
    public bool ShownThisRun { get; private set; }

    /// <summary>Compared exactly, case included.</summary>
    public static readonly string[] EuropeanCountries =
        ["AT", "BE", "BG", "HR", "CY", "DK", "EE", "FI", "FR", "DE", "GR", "HU", "IE", "IT", "LV", "LT", "LU", "MT", "NL", "PL", "PT", "RO", "SK", "SI", "ES", "SE", "GB"];

    public const string MessageStart =
        "We take the protection of your personal data very seriously so we don't collect any sensitive data. You can play and have fun in a safe way.<br><br>We use identifiers to provide product support, analyse errors, offer game statistics and serve relevant ads.<br><br>To continue, please accept our ";

    /// <summary>The colour of the two links.</summary>
    public const string LinkColor = "#2B6CD8";

    public static string TermsOfUseAddress => MG_GameManager.AppSettings.Get("termsOfUseUrl");
    public static string UsageDataPolicyAddress => MG_GameManager.AppSettings.Get("usageDataPolicyUrl");

    protected override void Awake() => StartRoutine(MostrarGDPR());

    public IEnumerator MostrarGDPR()
    {
        yield return new WaitSeconds(2);
        if (Preferences.GetInt(PP_GDPR_SHOWN, 0) != 0)
        {
            EnableGDPRWindow(false);
        }
        else if (IsUserInEurope())
        {
            Log.Debug("USER IS IN EUROPE");
            EnableGDPRWindow(true);
        }
        else
        {
            Log.Debug("USER IS NOT IN EUROPE");
            EnableGDPRWindow(false);
            Preferences.SetInt(PP_GDPR_SHOWN, 1);
            Preferences.Save();
        }
    }

    public bool IsUserInEurope()
    {
        localeCountry = GetLocaleCode();
        if (localeCountry == null) return false;
        foreach (var code in EuropeanCountries)
            if (isEu(code)) return true;
        return false;
    }

    /// <summary>The country of the platform's default locale, or null.</summary>
    public static string? GetLocaleCode()
    {
        Log.Debug("GETTING_LOCALE_INFO");
        var bridge = AppServices.Current.Locale;
        string? country = null;
        if (!bridge.HasLocaleClass)
        {
            Log.Debug("CLS (JAVA CLASS) IS NULL");
        }
        else
        {
            country = bridge.DefaultLocaleCountry();
            Log.Debug(country == null ? "COUNTRY IN LOCALE: NULL" : "COUNTRY IN LOCALE: " + country);
        }
        Log.Debug(country == null ? "LOCALE COUNTRY: NULL" : "LOCALE COUNTRY: " + country);
        return country;
    }

    public bool isEu(string i) => string.Equals(i, localeCountry, StringComparison.Ordinal);

    public void AcceptGDPR() => Settle();

    public void CancelGDPR() => Settle();

    private void Settle()
    {
        MG_GameManager.Play(m => m.clickInterfazClip);
        Preferences.SetInt(PP_GDPR_SHOWN, 1);
        Preferences.Save();
        EnableGDPRWindow(false);
    }

    public void EnableGDPRWindow(bool enable)
    {
        if (enable && GDPRWindow == null) buildWindow?.Invoke();
        if (enable)
        {
            ShownThisRun = true;
            SetGDPRTexts();
            StartRoutine(NotifyLater());
        }
        blackCurtain?.SetActive(enable);
        GDPRWindow?.SetActive(enable);
    }

    private IEnumerator NotifyLater()
    {
        yield return new WaitSeconds(1);
        NotifyFirebase();
    }

    public void SetGDPRTexts()
    {
        if (acceptButtonText != null) acceptButtonText.text = "Accept";
        if (GDPRText != null)
        {
            GDPRText.text = MessageStart + Link(TermsOfUseAddress, "Terms of use", "terms-of-use") + " and  " +
                Link(UsageDataPolicyAddress, " our Usage Data Policy.", "usage-data policy");
        }
    }

    /// <summary>A tappable link for a web address from the settings; plain text when the setting is not one.</summary>
    private static string Link(string address, string text, string what)
    {
        if (!AppServices.IsWebAddress(address, out var uri))
        {
            Log.Warning($"The {what} address \"{address}\" is not an http or https URL; its link is left out");
            return $"<color={LinkColor}>{text}</color>";
        }
        return $"<link=\"{uri.AbsoluteUri}\"><color={LinkColor}>{text}</color></link>";
    }

    public void OpenPrivacyPolicy() => AppServices.OpenWebAddress(TermsOfUseAddress, "terms-of-use");

    internal void OpenLink(string target)
    {
        MG_GameManager.Play(m => m.clickInterfazClip);
        AppServices.OpenWebAddress(target, "linked");
    }

    /// <summary>Runs one second after the window opens; there is nothing to tell the analytics service.</summary>
    public void NotifyFirebase() { }
}
