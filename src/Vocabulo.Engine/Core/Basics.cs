/*
 * Supplies small building blocks: colours and their parsing, rectangles, key names, random draws,
 * and interpolation and easing maths. Colour text goes through TryParse, which tries hex digits
 * first and then a table of names. The random generator is held per thread, so a seed governs only
 * draws made on the thread that set it. SmoothDamp leaves its velocity with the caller, who passes
 * the same variable back on each step.
 */
using System.Globalization;
using System.Numerics;

namespace Vocabulo.Engine;

/// <summary>An RGBA colour with float channels in 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public Color WithAlpha(float a) => new(R, G, B, a);

    public Color Darker(float amount) => new(R * (1 - amount), G * (1 - amount), B * (1 - amount), A);

    public Color Lerp(Color to, float t) =>
        new(R + (to.R - R) * t, G + (to.G - G) * t, B + (to.B - B) * t, A + (to.A - A) * t);

    public Color Multiply(Color o) => new(R * o.R, G * o.G, B * o.B, A * o.A);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color Hex(string hex) =>
        TryParseHex(hex, out var c) ? c : throw new FormatException($"Not a colour: {hex}");

    /// <summary>
    /// The leading # is optional. "FF8000" becomes 0xFF8000FF once opaque alpha is appended, giving
    /// bytes 255, 128, 0, 255.
    /// </summary>
    public static bool TryParseHex(ReadOnlySpan<char> s, out Color color)
    {
        color = White;
        if (s.Length > 0 && s[0] == '#') s = s[1..];
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>
    /// Must stay below White and Black: static initialisers run in textual order, so an earlier
    /// table would copy zeroed colours.
    /// </summary>
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = White,
        ["black"] = Black,
        ["red"] = Hex("#FF0000"),
        ["green"] = Hex("#00FF00"),
        ["blue"] = Hex("#0000FF"),
        ["yellow"] = Hex("#FFFF00"),
        ["orange"] = Hex("#FFA500"),
        ["purple"] = Hex("#A020F0"),
        ["grey"] = Hex("#808080"),
        ["gray"] = Hex("#808080"),
    };

    /// <summary>Parses a hex colour or a named colour.</summary>
    public static bool TryParse(string s, out Color color)
    {
        if (TryParseHex(s, out color)) return true;
        // A failed lookup overwrites color with the default, so unknown text yields transparent
        // black, not the White set by TryParseHex.
        return Named.TryGetValue(s, out color);
    }
}

/// <summary>An axis-aligned rectangle, y pointing down.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    /// <summary>
    /// All four edges count as inside, so a point on the border shared by two touching rectangles
    /// is in both.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Bottom;
}

public enum Key
{
    None, Escape, Enter, Space, Backspace, Left, Right, Up, Down, F1, F2, F3, F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Pause,
}

/// <summary>Seedable random draws used by the app.</summary>
public static class Rng
{
    /// <summary>
    /// Has no initialiser, since that would run on one thread only; R fills it at each thread's
    /// first draw.
    /// </summary>
    [ThreadStatic] private static Random? _random;
    private static Random R => _random ??= new Random();

    public static void Seed(int seed) => _random = new Random(seed);

    /// <summary>An integer in [min, maxExclusive); min when the range is empty.</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : R.Next(min, maxExclusive);

    /// <summary>A real number in [a, b].</summary>
    public static float Range(float a, float b) => a + (float)R.NextDouble() * (b - a);
}

public static class Mathf
{
    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
    public static float Clamp(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Critically damped spring step towards a target, as used for flying items.</summary>
    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 velocity, float smoothTime, float dt)
    {
        // Keeps the division below finite when smoothTime is zero or negative.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        // Approximates e^-x: at x = 1 it gives 0.3683 against 0.3679. At dt = 0 it is 1, so
        // nothing moves.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        Vector2 change = current - target;
        Vector2 temp = (velocity + omega * change) * dt;
        // Comes after temp, which needs the old velocity. From rest at 0 towards 10, with
        // smoothTime 0.2 and dt 0.1, temp is -10, velocity 36.8 and output 2.63.
        velocity = (velocity - omega * temp) * exp;
        Vector2 output = target + (change + temp) * exp;
        // do not overshoot
        if (Vector2.Dot(target - current, output - target) > 0)
        {
            output = target;
            velocity = dt > 0 ? (output - target) / dt : Vector2.Zero;
        }
        return output;
    }

    public static float EaseOutBack(float t)
    {
        // c3 = c1 + 1 makes the curve start at 0; it peaks near 1.1 at about t = 0.58, then
        // settles at 1.
        const float c1 = 1.70158f, c3 = c1 + 1;
        return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2);
    }

    public static float EaseOutCubic(float t) => 1 - MathF.Pow(1 - t, 3);
    public static float EaseInOutQuad(float t) => t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
}
