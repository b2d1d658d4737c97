/*
 * Reveals result stars one call at a time, with the caller's counter choosing the star, and
 * supplies their pop animation.
 */
using Vocabulo.Engine;

namespace Vocabulo;

/// <summary>A star that pops in with a slight overshoot whenever it is shown.</summary>
internal static class StarReveal
{
    public static void Open(List<SceneObject> stars, int starNumber, ref int starCounter)
    {
        // The counter moves on even when no star exists at that index. With starNumber 2, calls 0
        // and 1 show a star with sound and call 2 hides its star.
        int i = starCounter;
        starCounter++;
        if (i < 0 || i >= stars.Count) return;
        if (i < starNumber)
        {
            if (i == 0) MG_GameManager.Play(m => m.estrella1Clip);
            else if (i == 1) MG_GameManager.Play(m => m.estrella2Clip);
            else MG_GameManager.Play(m => m.estrella3Clip);
            stars[i].SetActive(true);
        }
        else
        {
            stars[i].SetActive(false);
        }
    }

    public static AnimationClip PopClip() =>
        new AnimationClip("Pop", 0.3f)
            .Key(AnimProperty.Scale, new Keyframe(0, 0.2f), new Keyframe(0.3f, 1f, Ease.OutBack))
            .Key(AnimProperty.Rotation, new Keyframe(0, -25f), new Keyframe(0.3f, 0f, Ease.OutBack));
}
