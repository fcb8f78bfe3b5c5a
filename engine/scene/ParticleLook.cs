namespace Isleforge.Engine;

/// <summary>
/// How a particle emitter looks and moves, in one value for scene-authoring code (<see cref="SceneShapes.Emitter"/>);
/// the defaults are the emitter's own. Colours default to the emitter's (white, fading to transparent).
/// </summary>
public readonly record struct ParticleLook(
    float Rate = 10f, float Speed = 5f, float Lifetime = 2f, float Size = 0.5f, float SizeOverLife = 1f,
    float ConeAngle = 15f, float ShapeRadius = 0.2f, Color? Color = null, Color? EndColor = null, float Duration = 5f,
    float Gravity = 0f, int MaxParticles = 500, bool Additive = false, bool PlayOnAwake = false)
{
    public void ApplyTo(ParticleSystem ps)
    {
        ps.RateOverTime = Rate;
        ps.StartSpeed = Speed;
        ps.StartLifetime = Lifetime;
        ps.StartSize = Size;
        ps.SizeOverLife = SizeOverLife;
        ps.ConeAngle = ConeAngle;
        ps.ShapeRadius = ShapeRadius;
        if (Color is { } c) ps.StartColor = c;
        ps.EndColor = EndColor;
        ps.Duration = Duration;
        ps.GravityModifier = Gravity;
        ps.MaxParticles = MaxParticles;
        ps.Additive = Additive;
        ps.PlayOnAwake = PlayOnAwake;
    }
}
