/*
 * Checks two readers of outside text: DesktopLocale, which draws a country from an option or
 * environment variables, and LocalRemoteConfig.Parse, which turns bytes into configuration values.
 * The locale tests are tables of inputs and results. The parser tests hold it to one contract:
 * return values that are not null, or throw RemoteConfigException.
 */
using System.Text;
using Vocabulo.Platform;

namespace Vocabulo.Tests.Services;

public class LocaleAndParserTests
{
    [Theory]
    [InlineData("de_DE.UTF-8", "DE")]
    [InlineData("sr_RS@latin", "RS")]
    [InlineData("es_419.UTF-8", "419")]
    [InlineData("en_gb", "GB")]
    [InlineData("en_gb.UTF-8", "GB")]
    [InlineData("C.UTF-8", null)]
    [InlineData("C", null)]
    [InlineData("POSIX", null)]
    [InlineData("en", null)]
    [InlineData("en_", null)]
    [InlineData("fr_FRANCE", null)]
    public void ALocaleName_GivesItsCountry_OrNone(string locale, string? country) => Assert.Equal(country, DesktopLocale.CountryOf(locale));

    [Theory]
    [InlineData(null, "C.UTF-8", "es_ES.UTF-8", null)] // LC_ALL set without a country decides: none
    [InlineData(null, "", "es_ES.UTF-8", "ES")]      // an empty variable does not count
    [InlineData("FR", "de_DE", "es_ES", "FR")]       // the command line wins
    public void TheDesktopLocale_FollowsTheCommandLine_ThenTheFirstLocaleVariableSet(string? option, string? lcAll, string? lang, string? country)
    {
        // The lookup reads this dictionary in place of the process environment and gives null for
        // other names, so the machine's own locale cannot sway the result.
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LANG"] = lang };
        Assert.Equal(country, new DesktopLocale(option, v => env.GetValueOrDefault(v)).DefaultLocaleCountry());
    }

    [Theory]
    [InlineData("{\"a\": \"\\ud83d\"}")]  // half a surrogate pair in a value
    [InlineData("{\"\\udc00\": \"x\"}")]  // and in a key
    public void HalfASurrogatePair_IsTheParsersOwnError(string json) =>
        Assert.Throws<RemoteConfigException>(() => LocalRemoteConfig.Parse(Encoding.UTF8.GetBytes(json)));

    [Fact]
    public void TheConfigurationParser_OnRandomAndMutatedInput_ReturnsValuesOrItsOwnError()
    {
        // A fixed seed repeats the same inputs on each run, so a failing round can be reproduced.
        var rng = new Random(11);
        string[] seeds =
        [
            """{ "AdSettings": "{\"TimeNoAds\":50}", "n": 1, "o": {"a": [1, {"b": null}]}, "t": true }""",
            "{}", "[]", "\"text\"", "{\"a\":\"\\u00e9\\ud83d\\ude00\"}", new string('[', 200) + new string(']', 200),
        ];
        const string alphabet = "{}[]\":,\\ntrufalsel0123456789.-eE \u00e9\ufeff";
        for (int i = 0; i < 3000; i++)
        {
            var sb = new StringBuilder(seeds[rng.Next(seeds.Length)]);
            int edits = rng.Next(1, 6);
            for (int e = 0; e < edits; e++)
            {
                // The position stops one short of the end. Removals can empty a short seed such as
                // "{}", and from then on only the insert case has an effect.
                int at = sb.Length == 0 ? 0 : rng.Next(sb.Length);
                switch (rng.Next(3))
                {
                    case 0: sb.Insert(at, alphabet[rng.Next(alphabet.Length)]); break;
                    case 1: if (sb.Length > 0) sb.Remove(at, 1); break;
                    default: if (sb.Length > 0) sb[at] = alphabet[rng.Next(alphabet.Length)]; break;
                }
            }
            // Every seventh round drops the edited text and sends raw bytes, which need not be
            // valid UTF-8.
            var bytes = i % 7 == 0 ? RandomBytes(rng) : Encoding.UTF8.GetBytes(sb.ToString());
            // Only the parser's own exception is swallowed; another type, or a null value, fails
            // the test.
            try
            {
                var values = LocalRemoteConfig.Parse(bytes);
                Assert.All(values, kv => Assert.NotNull(kv.Value));
            }
            catch (RemoteConfigException) { }
        }
    }

    private static byte[] RandomBytes(Random rng)
    {
        var b = new byte[rng.Next(0, 64)];
        rng.NextBytes(b);
        // An opening brace carries the random bytes past a first-character check. A length of 0
        // stays as the empty input.
        if (b.Length > 0) b[0] = (byte)'{';
        return b;
    }
}
