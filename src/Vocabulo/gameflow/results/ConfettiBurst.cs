/*
 * Being shown starts a routine that waits out the delay, then creates the whole burst in one frame
 * as children of this object. Each piece moves, fades and destroys itself through
 * ConfetiBehaviour. Hiding the object destroys its children, so the next showing starts empty.
 */
using System.Collections;
using System.Numerics;
using Vocabulo.Engine;
using Vocabulo.Presentation;

namespace Vocabulo;

/// <summary>Throws a burst of confetti pieces from its rectangle each time it is shown.</summary>
public sealed class ConfettiBurst : Component
{
    public int count = 40;
    /// <summary>Seconds between being shown and the burst.</summary>
    public float delay;

    public static readonly Color[] Palette =
    [
        Theme.UseOfEnglish, Theme.Definitions, Theme.WordSearch, Theme.Hangman, Theme.WordOrder, Theme.Star, Theme.Right,
    ];

    protected override void OnEnable() => StartRoutine(Burst());

    protected override void OnDisable()
    {
        foreach (var piece in gameObject.Children) SceneObject.Destroy(piece);
    }

    private IEnumerator Burst()
    {
        if (delay > 0) yield return new WaitSeconds(delay);
        float width = rectTransform.Size.X;
        for (int i = 0; i < count; i++) Spawn(width);
    }

    private void Spawn(float width)
    {
        var o = new SceneObject("Confetti", gameObject);
        // The integer range leaves out its upper end, as the palette index below relies on, so one
        // piece in three is round.
        bool round = Rng.Range(0, 3) == 0;
        float w = round ? Rng.Range(18f, 26f) : Rng.Range(16f, 24f);
        float h = round ? w : Rng.Range(28f, 40f);
        // Pieces start within the middle 90% of the width: 1000 units give -450 to 450.
        o.RectTransform.At(0.5f, 0.5f, Rng.Range(-width * 0.45f, width * 0.45f), Rng.Range(-20f, 20f), w, h);
        o.RectTransform.LocalRotation = Rng.Range(0f, 360f);
        var img = Ui.Image(o, Palette[Rng.Range(0, Palette.Length)], round ? ImageShape.Circle : ImageShape.RoundedRect, 5);
        img.raycastTarget = false;
        var c = o.AddComponent<ConfetiBehaviour>();
        c.rotationSpeed = (Rng.Range(0, 2) == 0 ? -1 : 1) * Rng.Range(60f, 240f);
        // With y pointing down, the negative speed throws each piece upward before gravity pulls
        // it back.
        c.velocity = new Vector2(Rng.Range(-320f, 320f), Rng.Range(-900f, -350f));
        c.gravity = Rng.Range(700f, 1000f);
        c.driftPhase = Rng.Range(0f, MathF.Tau);
        c.driftFrequency = Rng.Range(0.8f, 1.8f);
        c.lifeTime = Rng.Range(2.6f, 3f);
    }
}
