/*
 * Takes advertising from a cold start to an initialised network adapter, as a chain of routines
 * and consent callbacks. RetrieveRemoteConfigData waits for the remote configuration, then the
 * consent update and form lead to StartInitialization, which runs InitializeAds. That routine has
 * AddAdsSystem pick the adapter, then sets ad ids, relays events and initialises the SDK, in that
 * order. The steps hand over through fields such as m_adsInfo, m_locationInfo and m_adsSystem, so
 * a step moved earlier reads values not yet set. The switch to LevelPlay tears down the running
 * adapter and repeats the last steps.
 */
using System.Collections;
using System.Globalization;
using Vocabulo.Engine;
using Vocabulo.Platform;
using EngineLog = Vocabulo.Engine.Log;

namespace Kestrova;

public sealed partial class AdsManager
{
    /// <summary>Start-up: the debugger and freeze watcher, the wait on the remote configuration, the ad settings, then consent.</summary>
    private IEnumerator RetrieveRemoteConfigData()
    {
        if (m_enableDebugger)
        {
            Platform.CreateDebugger?.Invoke();
            yield return null;
        }
        if (m_detectANR)
        {
            // Attached before any network is chosen, because AddAdsSystem reads its freeze
            // history. With m_detectANR off the watcher stays null and the history counts as
            // clean.
            m_freezeWatcher = Platform.AttachFreezeWatcher(gameObject);
            yield return null;
        }
        Log("Checking Firebase availability", AdLogContext.GENERAL, true);
        float t0 = Time.Now;
        // Polls every 0.5 s for at most about 10 s, then goes on whether or not the configuration
        // arrived, so a device without a connection is not held here for good.
        while (!Platform.Remote.IsRemoteConfigReady && Time.Now - t0 < MAX_WAIT_SECONDS)
            yield return new WaitSeconds(WAIT_SECONDS_INTERVAL);
        GetAdsInfoFromRemoteConfig();
        StartRoutine(Guarded(WaitForRemoteInfoAndUpdateConsentInfo(), "the consent wait"));
    }

    /// <summary>
    /// Holds the consent step until m_adsInfoRetrieved is set, checking once a second with no time
    /// limit of its own; nothing later in the chain starts before that.
    /// </summary>
    private IEnumerator WaitForRemoteInfoAndUpdateConsentInfo()
    {
        while (!m_adsInfoRetrieved) yield return new WaitSeconds(1);
        UpdateConsentInfo();
    }

    public void UpdateConsentInfo() =>
        Consent.Update(new ConsentRequestParameters(m_tagForChildDirectedTreatment), OnConsentInfoUpdated);

    private void OnConsentInfoUpdated(FormError? error)
    {
        if (error != null)
        {
            // Code 3, logged as a publisher misconfiguration, is the one update error that still
            // starts the ads; any other code ends the chain here, leaving m_adsSystem unset.
            if (error.ErrorCode == 3)
            {
                Log("Error " + error.ErrorCode + ": Publishers misconfig. Initialize Ad System", AdLogContext.GENERAL, true);
                StartInitialization();
            }
            else
            {
                Log("Consent info update failed. Error code: " + error.ErrorCode + ". Error msg:" + error.Message
                    + ". Ads will not be shown this session", AdLogContext.GENERAL, true);
            }

            return;
        }
        Log("Consent info updated", AdLogContext.GENERAL, true);
        var status = Consent.PrivacyOptionsRequirementStatus;
        Log("PrivacyOptionsRequirementStatus: " + status, AdLogContext.GENERAL, true);
        // Must be known before the form is shown, since OnConsentGathered reads it to decide
        // whether the player may change the choice later.
        if (status == PrivacyOptionsRequirementStatus.Required) m_userUnderGDPR = true;
        Consent.LoadAndShowConsentFormIfRequired(OnConsentGathered);
    }

    private void OnConsentGathered(FormError? formError)
    {
        // Comes before the error check, so listeners waiting for the consent step to end are
        // released even when the form failed.
        CompleteConsentProcess();
        if (formError != null)
        {
            Log("Consent gathering failed: " + formError.ErrorCode + ". Error msg:" + formError.Message, AdLogContext.GENERAL, true);
            return;
        }
        if (m_userUnderGDPR) EnableConsentModification();
        // A gathered answer is not yet permission: the adapter is only created when the consent
        // SDK allows ad requests.
        if (Consent.CanRequestAds)
        {
            Log("Can request Ads", AdLogContext.GENERAL, true);
            StartInitialization();
        }
        else
        {
            Log("Cannot request Ads", AdLogContext.GENERAL, true);
        }
    }

    /// <summary>
    /// Runs from both OnConsentGathered and InitializeAds, the latter covering the code 3 path that
    /// skips the form. The flag lets only the first call raise the event.
    /// </summary>
    public void CompleteConsentProcess()
    {
        if (m_isConsentProcessCompleted) return;
        m_isConsentProcessCompleted = true;
        _shared.OnConsentProcessCompleted?.Invoke();
    }

    public void EnableConsentModification()
    {
        m_consentForm = null;
        m_isConsentFormModificationEnabled = true;
        _shared.OnConsentFormModificationEnabled?.Invoke();
    }

    /// <summary>Lets the player see the consent form again.</summary>
    public void ShowConsentForm() => LoadConsentForm();

    private void LoadConsentForm()
    {
        Log("Loading Consent Form", AdLogContext.GENERAL, true);
        Consent.LoadForm((form, error) =>
        {
            if (form == null)
            {
                m_consentForm = null;
                Log("Error loading consent form. Error code: " + error?.ErrorCode + ". Error msg:" + error?.Message, AdLogContext.GENERAL, true);
                LoadConsentForm();
                return;
            }
            Log("Consent form loaded. Showing form...", AdLogContext.GENERAL, true);
            m_consentForm = form;
            form.Show(showError =>
            {
                if (showError == null) return;
                m_consentForm = null;
                Log("Error showing consent form. Error code: " + showError.ErrorCode + ". Error msg:" + showError.Message, AdLogContext.GENERAL, true);
                LoadConsentForm();
            });
        });
    }

    private void StartInitialization() => StartRoutine(Guarded(InitializeAds(), "the ads initialisation"));

    private IEnumerator InitializeAds()
    {
        CompleteConsentProcess();
        m_adsSystem = AddAdsSystem();
        // Null is a regular outcome, for example after freezes with the action NOADS; ending here
        // leaves m_adsSystem null, and the forwarding calls then do nothing.
        if (m_adsSystem == null)
        {
            Log("AdsSystem could not be created, Ads will not be shown this session", AdLogContext.GENERAL, true);
            yield break;
        }
        yield return WaitEndOfFrame.Instance;
        SetAdIds();
        // Relays go on before InitializeSDK, so the adapter's "initialised" event reaches
        // SdkInitialized and a banner asked for earlier gets shown.
        SubscribeEvents();
        // The factor is 1/1024, turning megabytes into gigabytes: 3072 MB gives 3.
        float gb = Platform.MemoryMegabytes() * 0.0009765625f;
        Log("Device memory: " + gb.ToString(CultureInfo.InvariantCulture) + " GB", AdLogContext.GENERAL, true);
        // Reads the region AddAdsSystem just stored, a forced debug region included. Freeze
        // history may have put LevelPlay on a NON_RUSSIA device, so the phases also depend on the
        // adapter's own capability.
        if (m_locationInfo._region == Region.NON_RUSSIA)
        {
            ApplyMemoryClass(gb);
            if (m_adsSystem.Capabilities.PhasedAdUnits) InitAdmobPhases();
        }
        InitializeSDK();
    }

    private void InitializeSDK()
    {
        // Puts the last full-screen ad one whole gap before time zero: a gap of 60 stores -60, so
        // the gap already counts as elapsed.
        m_lastTimeFullScreenAdShown = -m_adsInfo.TimeBetweenFullScreenAds;
        if (m_adsSystem != null && !m_adsSystem.IsSDKInitialized()) m_adsSystem.Initialize();
    }

    /// <summary>Chooses the network by freeze history and region and attaches its adapter (null: none).</summary>
    public IAdsSystem? AddAdsSystem()
    {
        m_locationInfo = GetLocationInfo();
        IAdsSystem? system = null;
        bool decided = false;
        if (m_freezeWatcher?.HadANR() == true)
        {
            // The remote number is cast without a check; NONE and unknown values reach the default
            // case, which leaves decided false so that the region chooses.
            switch ((ActionsWithANR)m_adsInfo.ActionWithANR)
            {
                case ActionsWithANR.NOADS:
                    Log("User experienced ANRs before, Ads will be disabled", AdLogContext.GENERAL, true);
                    SetUseFlags(false);
                    // During start-up no adapter is attached yet, so this just forgets the banner
                    // asked for.
                    if (m_currentBanner != BannerType.NONE) DestroyBanner();
                    decided = true;
                    break;
                case ActionsWithANR.CHANGE_TO_LEVELPLAY:
                    Log("User experienced ANRs before, Ads will be served by LevelPlay", AdLogContext.GENERAL, true);
                    system = Platform.AttachAdapter(AdNetwork.LEVELPLAY, gameObject);
                    decided = true;
                    break;
                default:
                    Log("User experienced ANRs before, but Ads will continue normally", AdLogContext.GENERAL, true);
                    break;
            }
        }
        if (!decided)
        {
            if (m_forceDebugRegion)
            {
                Log(string.Format(CultureInfo.InvariantCulture, "FORCED REGION: {0}", m_debugRegion), AdLogContext.GENERAL, true);
                // Replaces the region after GetLocationInfo has raised OnRegionDetected, so
                // listeners got the detected region while the adapter choice uses the forced one.
                m_locationInfo._region = m_debugRegion;
            }
            system = m_locationInfo._region switch
            {
                Region.NON_RUSSIA => Platform.AttachAdapter(AdNetwork.ADMOB, gameObject),
                Region.RUSSIA => Platform.AttachAdapter(AdNetwork.LEVELPLAY, gameObject),
                _ => null,
            };
        }
        // Means the choice has been made, not that a network exists; with no adapter the event
        // carries null.
        m_isAdNetworkSelected = true;
        _shared.OnAdNetworkSelected?.Invoke(system?.NetworkName);
        return system;
    }

    /// <summary>The device's country and its region: RUSSIA for "RU" exactly, NON_RUSSIA for anything else.</summary>
    public LocationInfo GetLocationInfo()
    {
        string? code = Platform.CountryCode();
        EngineLog.Info("Locale country code: " + code);
        var region = code == "RU" ? Region.RUSSIA : Region.NON_RUSSIA;
        Log("Country: " + (code ?? "UNKNOWN") + ", Region: " + region, AdLogContext.GENERAL, true);
        _shared.OnRegionDetected?.Invoke(region);
        return new LocationInfo { _countryCode = code, _region = region };
    }

    private void SetUseFlags(bool value) =>
        m_useBanner = m_useInterstitial = m_useRewarded = m_useRewardedInterstitial = m_useAppOpenAd = value;

    /// <summary>Stops every format for the rest of the run.</summary>
    public void EmergencyStopShowingAds()
    {
        SetUseFlags(false);
        if (m_currentBanner != BannerType.NONE) DestroyBanner();
    }

    /// <summary>Moves from AdMob to LevelPlay for the rest of the run.</summary>
    public void StopAdmobAndInitLevelPlay() => StartRoutine(Guarded(StopAdmobAndInitLevelPlayRoutine(), "the switch to LevelPlay"));

    /// <summary>
    /// Swaps adapters while the game runs. The phase clock stops first, and the relays come off
    /// before the shutdown so that the old adapter's last events are not passed on.
    /// </summary>
    private IEnumerator StopAdmobAndInitLevelPlayRoutine()
    {
        if (m_phaseClock != null)
        {
            StopRoutine(m_phaseClock);
            m_phaseClock = null;
        }
        // Also clears _relayed; without that, SubscribeEvents below would return early and the new
        // adapter's events would go nowhere.
        UnsubscribeEvents();
        if (m_adsSystem is IShutDownAdsSystem stoppable)
        {
            stoppable.ShutDown();
            if (stoppable is Component c) gameObject.RemoveComponent(c);
        }
        m_adsSystem = Platform.AttachAdapter(AdNetwork.LEVELPLAY, gameObject);
        m_isAdNetworkSelected = true;
        _shared.OnAdNetworkSelected?.Invoke(AdNetwork.LEVELPLAY);
        yield return WaitEndOfFrame.Instance;
        if (m_adsSystem == null)
        {
            Log("AdsSystem could not be created, Ads will not be shown this session", AdLogContext.GENERAL, true);
            yield break;
        }
        SetAdIds();
        SubscribeEvents();
        InitializeSDK();
    }
}
