using System.Numerics;
using Vocabulo.Engine;

namespace Vocabulo;

/// <summary>One confetti piece: spins ever slower, falls and drifts, and is gone after its life time.</summary>
public sealed class ConfetiBehaviour : Component
{
    public float rotationSpeed = 60;
    public float startTime;
    public float lifeTime = 3;

    /// <summary>Canvas units per second; y points down.</summary>
    public Vector2 velocity;
    public float gravity = 900;
    /// <summary>Side-to-side sway of the fall: top speed (units per second), sways per second, phase.</summary>
    public float driftSpeed = 80, driftFrequency = 1.5f, driftPhase;

    private Image? _image;
    private float _baseAlpha = 1;

    protected override void Awake()
    {
        startTime = Time.Now;
        _image = GetComponent<Image>();
        if (_image != null) _baseAlpha = _image.color.A;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        rectTransform.LocalRotation += rotationSpeed * dt;
        rotationSpeed -= rotationSpeed * dt;

        // air drag towards a slow terminal fall
        velocity.Y += gravity * dt;
        velocity *= MathF.Max(0, 1 - 1.8f * dt);
        float age = Time.Now - startTime;
        float sway = driftSpeed * MathF.Cos(age * driftFrequency * MathF.Tau + driftPhase);
        rectTransform.AnchoredPosition += new Vector2(velocity.X + sway, velocity.Y) * dt;

        if (_image != null)
        {
            float left = lifeTime - age;
            _image.Alpha = _baseAlpha * Mathf.Clamp01(left / 0.6f);
        }
        if (age > lifeTime) SceneObject.Destroy(gameObject);
    }
}
