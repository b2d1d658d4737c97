using System.Collections;
using System.Numerics;
using Vocabulo.Engine;

namespace Vocabulo;

/// <summary>A word chip: a word slot of the sentence or a word button; its width follows its word.</summary>
public sealed class WO_WordScript : Component
{
    public string st = "";
    public TextLabel? t;
    public RectTransform? _rt;
    public int fontSize;
    public float mult;
    public float sideSpacing;
    public Image? image;

    /// <summary>Carries the word: text and font size, a width of the side spacing plus <paramref name="pMult"/> per character, the background colour.</summary>
    public void Initialize(string pString, int pFontSize, float pMult, float pSideSpacing, Color color)
    {
        st = pString;
        fontSize = pFontSize;
        mult = pMult;
        sideSpacing = pSideSpacing;
        if (t != null)
        {
            t.text = pString;
            t.fontSize = pFontSize;
        }
        (_rt ?? rectTransform).Width = pSideSpacing + pMult * pString.Length;
        if (image != null) image.color = color;
    }

    public float Width => (_rt ?? rectTransform).Width;
}

/// <summary>A word button: a tap places its chip in the sentence, or shakes it when it is not the next word.</summary>
public sealed class WO_WordButtonScript : Component
{
    public const float SmoothTime = 0.1f;
    public const float ArrivalDistance = 0.01f;

    public WO_WordScript? wordScritp;
    public Animator? _anim;
    public RectTransform? target;
    public RectTransform? image;
    public Button? button;

    /// <summary>The chip is on its way to the slot.</summary>
    public bool Flying { get; private set; }
    /// <summary>The chip left the button for its slot.</summary>
    public bool Placed { get; private set; }

    protected override void Awake() => wordScritp = GetComponent<WO_WordScript>();

    public void Initialize(RectTransform targetZone) => target = targetZone;

    public void ClickWord()
    {
        var m = WO_GameManager.Instance;
        if (m == null || wordScritp == null || Placed || !m.AcceptsTaps) return;
        var slot = m.CheckWord(wordScritp.st);
        if (slot == null)
        {
            Log.Debug("Wrong");
            MG_GameManager.Play(g => g.falloOpcionClip);
            _anim?.SetTrigger("Wrong");
            return;
        }
        target = slot;
        if (_anim != null) _anim.enabled = false;
        MG_GameManager.Play(g => g.aciertoOpcionWOClip);
        if (button != null) button.enabled = false;
        Placed = true;
        StartRoutine(Fly());
    }

    /// <summary>The chip moves under its slot and glides there on a critically damped spring.</summary>
    private IEnumerator Fly()
    {
        if (image == null || target == null) yield break;
        Flying = true;
        var velocity = Vector2.Zero;
        image.gameObject.SetParent(target.gameObject, keepWorldPosition: true);
        // tapped while it was still popping in: it flies whole
        image.LocalScale = Vector2.One;
        if (image.gameObject.GetComponent<CanvasGroup>() is { } group) group.alpha = 1;
        while (image != null && target != null && !image.gameObject.IsDestroyed &&
               Vector2.Distance(image.WorldPosition, target.WorldPosition) >= ArrivalDistance)
        {
            image.WorldPosition = Mathf.SmoothDamp(image.WorldPosition, target.WorldPosition, ref velocity, SmoothTime, Time.DeltaTime);
            yield return null;
        }
        Flying = false;
        if (image != null && !image.gameObject.IsDestroyed) StartRoutine(Land(image));
    }

    /// <summary>A short bump as the chip settles in its slot.</summary>
    private static IEnumerator Land(RectTransform chip)
    {
        const float length = 0.18f;
        for (float t = 0; t < length && !chip.gameObject.IsDestroyed; t += Time.DeltaTime)
        {
            float k = t / length;
            chip.LocalScale = new Vector2(1 + 0.08f * MathF.Sin(MathF.PI * k));
            yield return null;
        }
        if (!chip.gameObject.IsDestroyed) chip.LocalScale = Vector2.One;
    }
}

/// <summary>The scene's clicked-word animator holder; it has no behaviour.</summary>
public sealed class WO_ClickedAnimatorController : Component;
