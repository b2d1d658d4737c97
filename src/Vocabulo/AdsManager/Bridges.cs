using System.Collections.Concurrent;
using Vocabulo.Engine;
using Vocabulo.Platform;

namespace Kestrova
{
    /// <summary>
    /// The device's native key-value store, offered to code that needs it (the app itself does not). The context
    /// is the running game's data folder; on the desktop the store is a file there.
    /// </summary>
    public static class AndroidNativeSharedPreferences
    {
        private static readonly RuntimeValue<ISharedPreferencesBridge?> BridgeSlot = new();
        // one store per data folder, so that two callers never hold two copies of one file
        private static readonly ConcurrentDictionary<string, LocalSharedPreferences> Local = new();

        /// <summary>The bridge used; the file in the running game's data folder when none is set.</summary>
        public static ISharedPreferencesBridge? Bridge
        {
            get => BridgeSlot.Value;
            set => BridgeSlot.Value = value;
        }

        public static string GetSharedPreference(string key, string defaultValue) => Current.GetString(key, defaultValue);

        public static void SetSharedPreference(string key, string value) => Current.SaveString(key, value);

        private static ISharedPreferencesBridge Current
        {
            get
            {
                if (Bridge is { } bridge) return bridge;
                var folder = Runtime.Current?.Game.DataFolder
                    ?? throw new InvalidOperationException("The shared preferences need a running game (its data folder).");
                return Local.GetOrAdd(Path.GetFullPath(folder), f => new LocalSharedPreferences(f));
            }
        }
    }
}

namespace Kestrova.AudienceNetwork
{
    /// <summary>The Audience Network's data-processing options (e.g. "LDU" with a country and state code).</summary>
    public static class AdSettings
    {
        private static readonly RuntimeValue<IDataProcessingOptions?> OptionsSlot = new();
        private static readonly ConcurrentDictionary<string, LocalDataProcessingOptions> Local = new();

        /// <summary>The SDK used; the local record in the running game's data folder when none is set.</summary>
        public static IDataProcessingOptions? Options
        {
            get => OptionsSlot.Value;
            set => OptionsSlot.Value = value;
        }

        public static void SetDataProcessingOptions(string[] dataProcessingOptions) =>
            Current.SetDataProcessingOptions(dataProcessingOptions);

        public static void SetDataProcessingOptions(string[] dataProcessingOptions, int country, int state) =>
            Current.SetDataProcessingOptions(dataProcessingOptions, country, state);

        private static IDataProcessingOptions Current
        {
            get
            {
                if (Options is { } options) return options;
                var folder = Runtime.Current?.Game.DataFolder
                    ?? throw new InvalidOperationException("The data processing options need a running game (its data folder).");
                return Local.GetOrAdd(Path.GetFullPath(folder), f => new LocalDataProcessingOptions(f));
            }
        }
    }
}
