/*
 * Checks the desktop side of the ad services: the consent SDK and its dialog, the reading of the
 * machine's memory, and the low-memory watcher. The dialog tests boot a whole game with
 * DesktopConsent set, click through the windows and then look at the consent file in the data
 * folder. The other SDK tests and the watcher test use a bare MainThreadQueue, where callbacks
 * arrive only when the test calls Drain. Tests that create their own data folder delete it in a
 * finally block.
 */
using Kestrova;
using Vocabulo.Engine;
using Vocabulo.Platform;

namespace Vocabulo.Tests.Ads;

/// <summary>The desktop consent SDK with its dialog, the device memory and the low-memory watcher.</summary>
public sealed class AdsPlatformTests
{
    /// <summary>
    /// Usable only after the fixture has started, because the host supplies the data folder.
    /// </summary>
    private static string ConsentFile(AdsFixture f) => Path.Combine(f.Host.DataFolder, DesktopConsentSdk.FileName);

    [Theory]
    [InlineData("Consent", true)]
    [InlineData("Do not consent", false)]
    public void InTheEea_TheConsentDialogAsksOnce_AndTheAnswerIsKept(string choice, bool consent)
    {
        // Two games run one after the other on this folder, so the test owns it and neither
        // fixture may use a temporary one.
        string folder = AppHost.NewDataFolder();
        try
        {
            // The block disposes the first game before the second one starts, so what the second
            // knows can only come from the files.
            using (var f = new AdsFixture { DesktopConsent = true, Country = "DE" })
            {
                f.StartIn(folder).RunStartup();
                Assert.DoesNotContain(ConsentFormDialog.Title, f.Host.VisibleTexts()); // after the privacy window
                f.Host.Run(2.2f);
                Assert.Contains(ConsentFormDialog.Title, f.Host.VisibleTexts());
                Assert.True(f.Logged("PrivacyOptionsRequirementStatus: Required"));
                Assert.Empty(f.Adapters); // waiting for the answer
                f.Host.Run(0.4f); // the card pops in
                f.Host.Click(choice);
                f.Host.Step(3);
                Assert.DoesNotContain(ConsentFormDialog.Title, f.Host.VisibleTexts());
                Assert.True(f.Logged("Can request Ads"));
                Assert.Equal(AdNetwork.ADMOB, f.M.GetSelectedAdNetwork());
                // Having answered, the player must be able to change the choice later, which the
                // second half does.
                Assert.True(f.M.IsConsentFormModificationEnabled());
                Assert.Contains("\"consent\":" + (consent ? "true" : "false"), File.ReadAllText(ConsentFile(f)));
            }
            using (var f = new AdsFixture { DesktopConsent = true, Country = "DE" })
            {
                // The same frames as in the first game, but the stored answer now lets the network
                // start without a question, even if that answer was a refusal.
                f.StartIn(folder).RunStartup();
                Assert.DoesNotContain(ConsentFormDialog.Title, f.Host.VisibleTexts());
                Assert.Equal(AdNetwork.ADMOB, f.M.GetSelectedAdNetwork());

                f.M.ShowConsentForm(); // the player reopens it, twice
                f.M.ShowConsentForm();
                f.Host.Step(2);
                // Two requests must not stack two dialogs, although each of them logs its own
                // loading line, as the count of 2 below shows.
                Assert.Single(f.Host.VisibleTexts(), t => t == ConsentFormDialog.Title);
                Scenes.Load("DE_Game"); // a scene change keeps it, on top
                f.Host.RunUntil(() => f.Host.ActiveScene == "DE_Game");
                f.Host.Step(2);
                // Gives the opposite answer, so the file check proves that a later choice
                // overwrites the stored one.
                f.Host.Click(consent ? "Do not consent" : "Consent");
                f.Host.Step(2);
                Assert.Contains("\"consent\":" + (consent ? "false" : "true"), File.ReadAllText(ConsentFile(f)));
                Assert.DoesNotContain(ConsentFormDialog.Title, f.Host.VisibleTexts());
                Assert.Equal(2, f.Host.Log.Count(l => l == "Consent form loaded. Showing form..."));
            }
        }
        finally { AppHost.DeleteFolder(folder); }
    }

    [Theory]
    [InlineData("DE", true)]   // a European first start: the privacy window, then the ad consent form saying why
    [InlineData(null, false)] // the privacy window does not come: the form alone, without that line
    public void TheConsentForm_FollowsThePrivacyWindow_AndSaysWhyThereIsASecondQuestion(string? privacyCountry, bool privacyWindow)
    {
        // Two countries are in play: Country decides whether ad consent is needed, PrivacyCountry
        // whether the game's own privacy window comes first.
        using var f = new AdsFixture { DesktopConsent = true, Country = "DE", PrivacyCountry = privacyCountry }.Start().RunStartup();
        f.Host.Run(2.2f);
        if (privacyWindow)
        {
            Assert.True(f.Host.Get("Canvas/GDPR/GDPRWindow").ActiveSelf);
            Assert.DoesNotContain(ConsentFormDialog.Title, f.Host.VisibleTexts()); // one after the other
            f.Host.Run(0.5f);
            f.Host.Click("Accept");
            f.Host.Step(2);
        }
        // In both cases the form needs a moment to open; in the first it starts only after the
        // privacy window was accepted.
        f.Host.Run(0.4f);
        Assert.Contains(ConsentFormDialog.Title, f.Host.VisibleTexts());
        var body = f.Host.Get(ConsentFormDialog.ObjectName + "/Card/Body").GetComponent<TextLabel>()!.text;
        // The explaining line appears exactly when the player has already answered the privacy
        // window, and it stands before the usual text, which still ends the body.
        Assert.Equal(privacyWindow, body.Contains(ConsentFormDialog.SecondQuestionLine, StringComparison.Ordinal));
        Assert.EndsWith(ConsentFormDialog.BodyText, body);
    }

    /// <summary>
    /// Norway counts as part of the EEA and the UK is included, while Switzerland is not. Case does
    /// not matter, as "de" shows, and an empty or missing country needs no consent.
    /// </summary>
    [Theory]
    [InlineData("US", false)]
    [InlineData("CZ", true)]
    [InlineData("NO", true)]
    [InlineData("GB", true)]
    [InlineData("ch", false)]
    [InlineData("de", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void ConsentIsRequired_InTheEeaAndTheUk(string? country, bool required) =>
        Assert.Equal(required, DesktopConsentSdk.IsConsentCountry(country));

    [Fact]
    public void OutsideTheEea_NoDialog_AdsStartAtOnce()
    {
        using var f = new AdsFixture { DesktopConsent = true, Country = "US" }.Start().RunStartup();
        Assert.DoesNotContain(ConsentFormDialog.Title, f.Host.VisibleTexts());
        Assert.True(f.Logged("PrivacyOptionsRequirementStatus: NotRequired"));
        Assert.Equal(AdNetwork.ADMOB, f.M.GetSelectedAdNetwork());
        // No question was asked, so no answer may be stored.
        Assert.False(File.Exists(ConsentFile(f)));
    }

    /// <summary>
    /// Three kinds of damage: JSON that is cut off, a root that is not an object, and a value of
    /// the wrong type. Each must count as no answer, never as a refusal or a consent.
    /// </summary>
    [Theory]
    [InlineData("{\"consent\":")]
    [InlineData("[true]")]
    [InlineData("{\"consent\":\"yes\"}")]
    public void ABrokenConsentFile_IsOneErrorLine_AndThePlayerIsAskedAgain(string content)
    {
        var queue = new MainThreadQueue();
        string folder = AppHost.NewDataFolder();
        var lines = new List<LogEntry>();
        Action<LogEntry> listen = lines.Add;
        Vocabulo.Engine.Log.AddThreadListener(listen);
        try
        {
            // The file must exist before the SDK is made, because the constructor reads it.
            File.WriteAllText(Path.Combine(folder, DesktopConsentSdk.FileName), content);
            int asked = 0;
            // Stands in for the dialog: it counts the question and consents at once.
            var sdk = new DesktopConsentSdk(folder, () => "FR", queue, answered => { asked++; answered(true); });
            Assert.Null(sdk.Answer);
            Assert.Single(lines, l => l.Level == LogLevel.Error && l.Text.Contains("the player will be asked again", StringComparison.Ordinal));
            sdk.Update(new ConsentRequestParameters(false), e => Assert.Null(e));
            queue.Drain();
            Assert.False(sdk.CanRequestAds);
            // Starts as an error, so that null afterwards proves the callback ran and reported
            // success.
            FormError? dismissed = new(0, "not called");
            sdk.LoadAndShowConsentFormIfRequired(e => dismissed = e);
            // Drained twice so that a callback queued during the first pass is delivered too.
            queue.Drain();
            queue.Drain();
            Assert.Null(dismissed);
            Assert.Equal(1, asked);
            Assert.True(sdk.CanRequestAds);
            // A new SDK on the same folder reads the answer back, so the broken file has been
            // replaced by a good one.
            Assert.True(new DesktopConsentSdk(folder, () => "FR", queue, null).Answer);
        }
        finally
        {
            Vocabulo.Engine.Log.RemoveThreadListener(listen);
            AppHost.DeleteFolder(folder);
        }
    }

    [Fact]
    public void AnUnderAgePlayer_IsNotAsked_AndWithoutAWindowTheFormReportsAnError()
    {
        var queue = new MainThreadQueue();
        string folder = AppHost.NewDataFolder();
        try
        {
            // The last argument, the function that shows the dialog, is null: this SDK has no
            // window to ask in.
            var sdk = new DesktopConsentSdk(folder, () => "IT", queue, null);
            // The flag marks the player as under age. No form is required then, so the call below
            // ends without an error and ads may be requested although nothing was answered.
            sdk.Update(new ConsentRequestParameters(true), _ => { });
            FormError? error = new(0, "not called");
            sdk.LoadAndShowConsentFormIfRequired(e => error = e);
            queue.Drain();
            Assert.Null(error);
            Assert.True(sdk.CanRequestAds);

            IConsentForm? form = null;
            // Asking for the form directly does need a window, so here its absence comes back as
            // an error code and a null form.
            sdk.LoadForm((f, e) => (form, error) = (f, e));
            queue.Drain();
            Assert.Null(form);
            Assert.Equal(DesktopConsentSdk.NoWindowErrorCode, error!.ErrorCode);
        }
        finally { AppHost.DeleteFolder(folder); }
    }

    /// <summary>
    /// The field name must match as a whole, so MemTotalX is passed over and 7 is found. The last
    /// line needs no line break, and a missing field or a value that is not a number gives null
    /// instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("MemTotal:       16314480 kB\nMemFree:  1 kB\nMemAvailable:   9000000 kB\n", "MemTotal", 16314480L)]
    [InlineData("MemTotal:       16314480 kB\nMemAvailable:   9000000 kB", "MemAvailable", 9000000L)]
    [InlineData("MemTotalX: 5 kB\nMemTotal: 7 kB", "MemTotal", 7L)]
    [InlineData("MemTotal: lots kB", "MemTotal", null)]
    [InlineData("", "MemTotal", null)]
    public void MemInfo_IsReadByField(string text, string field, long? kb) =>
        Assert.Equal(kb, DeviceMemory.ParseMemInfo(text, field));

    [Fact]
    public void TheMachinesMemory_IsAPlausibleSize()
    {
        int total = DeviceMemory.TotalMegabytes();
        // The bounds are in megabytes: from 64 MB up to 64 * 1024 * 1024 MB, which is 64 TB.
        Assert.InRange(total, 64, 64 * 1024 * 1024);
        if (OperatingSystem.IsLinux()) Assert.InRange(DeviceMemory.AvailableMegabytes()!.Value, 0, total);
    }

    [Fact]
    public void TheWatcherThread_PostsOneNoticeWhenMemoryFallsUnder_DeliveredWhenTheMainThreadDrains()
    {
        var queue = new MainThreadQueue();
        // Memory is under the 256 MB limit from the first look and stays there. The looks are
        // counted on the watcher's thread, hence the interlocked access; notices changes only
        // inside Drain on this thread and needs none.
        int available = 100, notices = 0, looks = 0;
        var mainThread = Environment.CurrentManagedThreadId;
        int deliveredOn = -1;
        using var watcher = new LowMemoryWatcher(queue, 256, () => { Interlocked.Increment(ref looks); return Volatile.Read(ref available); }, TimeSpan.FromMilliseconds(20));
        watcher.LowMemory += () => { notices++; deliveredOn = Environment.CurrentManagedThreadId; };
        watcher.Start();
        // Waits for four looks, so that the notice is queued and further looks had the chance to
        // queue a second. The deadline ends the wait if the watcher stops looking.
        var until = DateTime.UtcNow.AddSeconds(5);
        while (Volatile.Read(ref looks) < 4 && DateTime.UtcNow < until) Thread.Sleep(10);
        Assert.Equal(0, notices); // nothing runs off the main thread
        queue.Drain();
        Assert.Equal(1, notices); // still under after several looks: one notice
        Assert.Equal(mainThread, deliveredOn);
    }
}
