using Vocabulo.Engine;

namespace Vocabulo.Presentation;

/// <summary>
/// Chooses the device's own bold font when "Roboto Bold" is installed. The font list comes from a worker
/// thread; until it answers the screens keep their font, and <see cref="WhenFound"/> applies it on arrival.
/// </summary>
public sealed class LoadFontFromOs : Component
{
    public const string ANDROID_FONT_NAME = "Roboto Bold";
    public const string IOS_FONT_NAME = "SanFrancisco";

    /// <summary>The engine's choice of font, kept per engine.</summary>
    private sealed class Choice
    {
        public Engine.Font? SelectedFont;
        public bool IsFontFound;
        public LoadFontFromOs? Waiting;
        public readonly List<Action<Engine.Font>> Pending = new();
    }

    private static readonly RuntimeSlot<Choice> ChoiceSlot = new();
    private static Engine.Font? selectedFont { get => ChoiceSlot.Value.SelectedFont; set => ChoiceSlot.Value.SelectedFont = value; }
    private static bool isFontFound { get => ChoiceSlot.Value.IsFontFound; set => ChoiceSlot.Value.IsFontFound = value; }
    private static LoadFontFromOs? waiting { get => ChoiceSlot.Value.Waiting; set => ChoiceSlot.Value.Waiting = value; }
    private static List<Action<Engine.Font>> Pending => ChoiceSlot.Value.Pending;

    public List<string> OSFonts = new();
    private Task<IReadOnlyList<SystemFont>>? _listing;

    public static Engine.Font? SelectedFont => selectedFont;
    public static bool IsFontFound => isFontFound;
    /// <summary>Whether the font list has answered (found or not).</summary>
    public bool Answered { get; private set; }

    /// <summary>Applies the device font now if it was found, or when the font list answers with it.</summary>
    public static void WhenFound(Action<Engine.Font> apply)
    {
        if (isFontFound && selectedFont != null) apply(selectedFont);
        else if (waiting != null) Pending.Add(apply);
    }

    protected override void Awake()
    {
        isFontFound = false;
        selectedFont = null;
        Pending.Clear();
        waiting = this;
        _listing = Device.Info.InstalledFontsAsync();
        if (_listing.IsCompleted) Choose(_listing);
    }

    protected override void Update()
    {
        if (!Answered && _listing is { IsCompleted: true } done) Choose(done);
    }

    protected override void OnDestroy()
    {
        if (waiting != this) return;
        waiting = null;
        Pending.Clear();
    }

    private void Choose(Task<IReadOnlyList<SystemFont>> listing)
    {
        Answered = true;
        if (waiting == this) waiting = null;
        if (!listing.IsCompletedSuccessfully)
        {
            var reason = listing.Exception?.GetBaseException().Message ?? "cancelled";
            Log.Warning($"The installed fonts could not be listed ({reason}); the screens keep the shipped font");
            Pending.Clear();
            return;
        }
        foreach (var f in listing.Result)
        {
            OSFonts.Add(f.Name);
            if (f.Name == ANDROID_FONT_NAME)
            {
                selectedFont = new Engine.Font(f.Name, true, f.FilePath);
                isFontFound = true;
            }
        }
        var apply = Pending.ToArray();
        Pending.Clear();
        if (selectedFont != null) foreach (var a in apply) a(selectedFont);
    }
}
