/*
 * Stateless float and vector helpers for clamping, blending, easing and spring motion, where the
 * spring's only memory is the velocity its caller keeps and passes back by reference each step.
 */
using System.Numerics;

namespace Vocabulo.Engine;

public static class Mathf
{
    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
    public static float Clamp(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;
    /// <summary>
    /// Does not clamp t: 1.5 lands half the span beyond b.
    /// </summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Critically damped spring step towards a target, as used for flying items.</summary>
    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 velocity, float smoothTime, float dt)
    {
        // The floor keeps the division below finite when smoothTime is zero or negative.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        // Approximates e^-x; at dt = 0 it is 1, so position and velocity stay unchanged.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        Vector2 change = current - target;
        Vector2 temp = (velocity + omega * change) * dt;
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
        const float c1 = 1.70158f, c3 = c1 + 1;
        // Runs from 0 to 1 but passes 1 on the way: t = 0.5 gives about 1.09.
        return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2);
    }

    public static float EaseOutCubic(float t) => 1 - MathF.Pow(1 - t, 3);
    /// <summary>
    /// Both halves meet at 0.5 when t = 0.5.
    /// </summary>
    public static float EaseInOutQuad(float t) => t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
}
