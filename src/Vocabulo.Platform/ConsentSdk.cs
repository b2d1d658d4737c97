using System.Text.Json;
using Vocabulo.Engine;

namespace Vocabulo.Platform;

/// <summary>The parameters of a consent-information update.</summary>
public sealed record ConsentRequestParameters(bool TagForUnderAgeOfConsent);

/// <summary>An error of the consent SDK: a code and a message.</summary>
public sealed record FormError(int ErrorCode, string Message);

/// <summary>Whether the player must be offered a way to change their privacy choice.</summary>
public enum PrivacyOptionsRequirementStatus { Unknown = 0, NotRequired = 1, Required = 2 }

/// <summary>A loaded consent form; shown once, its dismissal reports an optional error.</summary>
public interface IConsentForm
{
    void Show(Action<FormError?> onDismissed);
}

/// <summary>
/// The consent SDK as the ads manager uses it. Every callback arrives on the main thread, never
/// inside the call that asked for it.
/// </summary>
public interface IConsentSdk
{
    /// <summary>Updates the consent information; the callback gets the error, or null.</summary>
    void Update(ConsentRequestParameters parameters, Action<FormError?> onConsentInfoUpdated);

    /// <summary>Loads and shows the consent form when one is required; the callback gets the form's error, or null.</summary>
    void LoadAndShowConsentFormIfRequired(Action<FormError?> onDismissed);

    /// <summary>Loads a form (to let the player change their choice); the callback gets the form or an error.</summary>
    void LoadForm(Action<IConsentForm?, FormError?> onLoaded);

    bool CanRequestAds { get; }

    PrivacyOptionsRequirementStatus PrivacyOptionsRequirementStatus { get; }
}

/// <summary>Shows the consent form in the window and reports the player's answer (true: consent).</summary>
public delegate void ConsentFormPresenter(Action<bool> answered);

/// <summary>
/// The desktop consent SDK: consent is required in the European Economic Area and the United Kingdom
/// (by the device's country); the form is the app's in-window dialog; the answer is kept in
/// consent.json in the data folder, as the mobile SDK keeps it on the device.
/// </summary>
public sealed class DesktopConsentSdk : IConsentSdk
{
    /// <summary>The EU-27, the other EEA countries (IS, LI, NO) and GB.</summary>
    public static readonly IReadOnlySet<string> ConsentCountries = new HashSet<string>(StringComparer.Ordinal)
    {
        "AT", "BE", "BG", "HR", "CY", "CZ", "DK", "EE", "FI", "FR", "DE", "GR", "HU", "IE", "IT", "LV", "LT", "LU",
        "MT", "NL", "PL", "PT", "RO", "SK", "SI", "ES", "SE", "IS", "LI", "NO", "GB",
    };

    public const string FileName = "consent.json";
    public const int NoWindowErrorCode = 1;

    private readonly string _path;
    /// <summary>The most a consent file may hold: one answer, a country and a time.</summary>
    public const int MaxFileBytes = 64 * StoredFile.KB;
    private readonly Func<string?> _country;
    private readonly MainThreadQueue _mainThread;
    private readonly ConsentFormPresenter? _presenter;
    private bool _updated, _required, _underAge;
    private bool? _answer;

    public DesktopConsentSdk(string dataFolder, Func<string?> country, MainThreadQueue mainThread, ConsentFormPresenter? presenter)
    {
        _path = Path.Combine(dataFolder, FileName);
        _country = country;
        _mainThread = mainThread;
        _presenter = presenter;
        _answer = ReadAnswer();
    }

    public static bool IsConsentCountry(string? country) =>
        !string.IsNullOrEmpty(country) && ConsentCountries.Contains(country.ToUpperInvariant());

    /// <summary>The stored answer: true consent, false no consent, null not asked yet.</summary>
    public bool? Answer => _answer;

    public bool CanRequestAds => _updated && (!_required || _answer != null || _underAge);

    public PrivacyOptionsRequirementStatus PrivacyOptionsRequirementStatus =>
        !_updated ? PrivacyOptionsRequirementStatus.Unknown
        : _required ? PrivacyOptionsRequirementStatus.Required : PrivacyOptionsRequirementStatus.NotRequired;

    public void Update(ConsentRequestParameters parameters, Action<FormError?> onConsentInfoUpdated)
    {
        _required = IsConsentCountry(_country());
        _underAge = parameters.TagForUnderAgeOfConsent;
        _updated = true;
        _mainThread.Post(() => onConsentInfoUpdated(null));
    }

    public void LoadAndShowConsentFormIfRequired(Action<FormError?> onDismissed)
    {
        // an under-age player is never asked: the ads stay non-personalised
        if (!_updated || !_required || _answer != null || _underAge)
        {
            _mainThread.Post(() => onDismissed(null));
            return;
        }
        LoadForm((form, error) =>
        {
            if (form == null) onDismissed(error);
            else form.Show(onDismissed);
        });
    }

    public void LoadForm(Action<IConsentForm?, FormError?> onLoaded)
    {
        if (_presenter == null)
            _mainThread.Post(() => onLoaded(null, new FormError(NoWindowErrorCode, "There is no window to show the consent form in")));
        else
            _mainThread.Post(() => onLoaded(new Form(this), null));
    }

    private sealed class Form(DesktopConsentSdk sdk) : IConsentForm
    {
        private bool _shown;

        public void Show(Action<FormError?> onDismissed)
        {
            if (_shown)
            {
                sdk._mainThread.Post(() => onDismissed(new FormError(2, "The form was already shown; load a new one")));
                return;
            }
            _shown = true;
            sdk._presenter!(consent =>
            {
                sdk.Store(consent);
                sdk._mainThread.Post(() => onDismissed(null));
            });
        }
    }

    private void Store(bool consent)
    {
        _answer = consent;
        try
        {
            StoredFile.Write(_path, JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object>
            {
                ["consent"] = consent,
                ["country"] = _country() ?? "",
                ["time"] = DateTime.UtcNow.ToString("O"),
            }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not keep the consent answer in {_path}: {e.Message}");
        }
    }

    private bool? ReadAnswer()
    {
        var bytes = StoredFile.Read(_path, out var problem, MaxFileBytes);
        if (problem != null)
        {
            Log.Error($"Consent file {_path} cannot be read ({problem}); the player will be asked again");
            return null;
        }
        if (bytes == null) return null;
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("consent", out var c)
                && c.ValueKind is JsonValueKind.True or JsonValueKind.False)
            {
                return c.GetBoolean();
            }

            Log.Error($"Consent file {_path} holds no answer; the player will be asked again");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Consent file {_path} cannot be read ({e.Message.Split('\n')[0]}); the player will be asked again");
        }
        return null;
    }
}

/// <summary>
/// A consent SDK whose every answer a test sets: the update's error, the form's error, whether a form is
/// required, <see cref="CanRequestAds"/>, and errors of forms loaded later. Callbacks go through the queue.
/// </summary>
public sealed class ScriptedConsentSdk(MainThreadQueue mainThread) : IConsentSdk
{
    private readonly MainThreadQueue _mainThread = mainThread;
    public FormError? UpdateError { get; set; }
    public FormError? GatheringError { get; set; }
    public bool CanRequestAdsAnswer { get; set; } = true;
    public PrivacyOptionsRequirementStatus Status { get; set; } = PrivacyOptionsRequirementStatus.NotRequired;
    /// <summary>Errors of the next form loads, in order; then loads succeed.</summary>
    public Queue<FormError> LoadErrors { get; } = new();
    /// <summary>Errors of the next form dismissals, in order; then forms close without error.</summary>
    public Queue<FormError> ShowErrors { get; } = new();

    public List<ConsentRequestParameters> Updates { get; } = new();
    public int GatheringsShown { get; private set; }
    public int FormsLoaded { get; private set; }
    public int FormsShown { get; private set; }

    public bool CanRequestAds => CanRequestAdsAnswer;
    public PrivacyOptionsRequirementStatus PrivacyOptionsRequirementStatus => Status;

    public void Update(ConsentRequestParameters parameters, Action<FormError?> onConsentInfoUpdated)
    {
        Updates.Add(parameters);
        var error = UpdateError;
        _mainThread.Post(() => onConsentInfoUpdated(error));
    }

    public void LoadAndShowConsentFormIfRequired(Action<FormError?> onDismissed)
    {
        GatheringsShown++;
        var error = GatheringError;
        _mainThread.Post(() => onDismissed(error));
    }

    public void LoadForm(Action<IConsentForm?, FormError?> onLoaded)
    {
        if (LoadErrors.TryDequeue(out var error))
        {
            _mainThread.Post(() => onLoaded(null, error));
            return;
        }
        FormsLoaded++;
        _mainThread.Post(() => onLoaded(new Form(this), null));
    }

    private sealed class Form(ScriptedConsentSdk sdk) : IConsentForm
    {
        public void Show(Action<FormError?> onDismissed)
        {
            sdk.FormsShown++;
            var error = sdk.ShowErrors.TryDequeue(out var e) ? e : null;
            sdk._mainThread.Post(() => onDismissed(error));
        }
    }
}
