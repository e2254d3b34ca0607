using System.Numerics;
using Kestrova.Platform.Scenes;

namespace Kestrova.Platform.Rendering;

/// <summary>
/// A particle effect: bursts and a steady emission of short-lived sprites from its object's position,
/// in a cone around its up axis. Stopping the emission leaves the particles already out to live on.
/// Child effects follow Play and Stop when asked to.
/// </summary>
public sealed class ParticleEffect : Component
{
    public struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Life;
        public float Size;
        public float Spin;
        public float Rotation;
    }

    private Particle[] particles = new Particle[128];
    private float emitAccumulator;
    private float playedFor;

    public List<ParticleEffect> Children { get; } = [];
    public string Picture { get; set; } = "spark";
    public int Capacity
    {
        get => particles.Length;
        set => particles = new Particle[Math.Max(1, value)];
    }
    public int BurstCount { get; set; } = 12;
    public float Rate { get; set; }
    /// <summary>How long the steady emission runs after Play; 0 or less means until stopped.</summary>
    public float Duration { get; set; } = 0.2f;
    public float MinLife { get; set; } = 0.25f;
    public float MaxLife { get; set; } = 0.5f;
    public float MinSpeed { get; set; } = 2f;
    public float MaxSpeed { get; set; } = 6f;
    /// <summary>Full cone angle in degrees around the up axis (360 = every way).</summary>
    public float Spread { get; set; } = 360f;
    public float StartSize { get; set; } = 0.25f;
    public float EndSize { get; set; } = 0.05f;
    public Color32 StartColor { get; set; } = new(255, 230, 140);
    public Color32 EndColor { get; set; } = new(255, 90, 20, 0);
    public float Drag { get; set; } = 2f;
    public bool Additive { get; set; } = true;
    public int SortingOrder { get; set; } = 50;
    /// <summary>Emitted particles inherit this velocity (a moving source).</summary>
    public Vector2 SourceVelocity { get; set; }

    public bool IsEmitting { get; private set; }
    public int AliveCount { get; private set; }
    public ReadOnlySpan<Particle> Alive => particles.AsSpan(0, AliveCount);

    public void Play(bool withChildren = true)
    {
        IsEmitting = true;
        playedFor = 0f;
        emitAccumulator = 0f;
        for (int i = 0; i < BurstCount; i++) Emit();
        if (withChildren)
            foreach (var c in Children) c.Play(true);
    }

    public void StopEmission(bool withChildren = true)
    {
        IsEmitting = false;
        if (withChildren)
            foreach (var c in Children) c.StopEmission(true);
    }

    public void Clear()
    {
        AliveCount = 0;
        IsEmitting = false;
    }

    private void Emit()
    {
        if (AliveCount >= particles.Length) return;
        var rnd = LooksRandom;
        float half = Spread * 0.5f;
        float angle = (Transform.Rotation + rnd.Range(-half, half)) * MathF.PI / 180f;
        var dir = new Vector2(-MathF.Sin(angle), MathF.Cos(angle));
        ref var p = ref particles[AliveCount++];
        p.Position = Transform.Position;
        p.Velocity = dir * rnd.Range(MinSpeed, MaxSpeed) + SourceVelocity;
        p.Age = 0f;
        p.Life = rnd.Range(MinLife, MaxLife);
        p.Size = 1f;
        p.Rotation = rnd.Range(0f, 360f);
        p.Spin = rnd.Range(-180f, 180f);
    }

    /// <summary>Advances the particles by hand: for an effect shown while game time stands still (a replay).</summary>
    public void Advance(float dt) => Step(dt);

    /// <summary>Advances the particles; the scene calls it once a frame, also while the object is inactive so sparks fade out.</summary>
    internal void Step(float dt)
    {
        if (dt <= 0) return;
        if (IsEmitting && IsActiveAndEnabled)
        {
            playedFor += dt;
            if (Duration > 0 && playedFor >= Duration) IsEmitting = false;
            else if (Rate > 0)
            {
                emitAccumulator += Rate * dt;
                while (emitAccumulator >= 1f)
                {
                    emitAccumulator -= 1f;
                    Emit();
                }
            }
        }
        float damp = MathF.Max(0f, 1f - Drag * dt);
        int n = AliveCount;
        for (int i = 0; i < n;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                particles[i] = particles[--n];
                continue;
            }
            p.Position += p.Velocity * dt;
            p.Velocity *= damp;
            p.Rotation += p.Spin * dt;
            i++;
        }
        AliveCount = n;
    }

    /// <summary>Size and colour of a particle at its age.</summary>
    public (float size, Color32 color) Look(in Particle p)
    {
        float t = p.Life > 0 ? p.Age / p.Life : 1f;
        return (StartSize + (EndSize - StartSize) * t, Color32.Lerp(StartColor, EndColor, t));
    }
}
