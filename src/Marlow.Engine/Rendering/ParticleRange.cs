namespace Marlow.Engine;

/// <summary>A value drawn uniformly between two bounds for each new particle; a single number converts to a constant.</summary>
public readonly record struct ParticleRange(float Min, float Max)
{
    public static implicit operator ParticleRange(float constant) => new(constant, constant);

    public float Draw() => Min == Max ? Min : PresentationRandom.Range(Min, Max);
}
