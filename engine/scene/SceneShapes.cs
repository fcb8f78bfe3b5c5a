using System.Numerics;

namespace Isleforge.Engine;

/// <summary>Small pieces that scene-authoring code builds again and again: a particle emitter on its own child, a sound.</summary>
public static class SceneShapes
{
    /// <summary>
    /// A particle emitter on a new child of <paramref name="parent"/>, placed and turned (Euler degrees) locally; it
    /// emits along the child's forward axis, so (−90, 0, 0) points it straight up.
    /// </summary>
    public static ParticleSystem Emitter(Transform parent, string name, Vector3 localPosition, Vector3 localEulerAngles, bool looping, ParticleLook look)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = localPosition;
        o.Transform.LocalRotation = Rotation.Euler(localEulerAngles.X, localEulerAngles.Y, localEulerAngles.Z);
        var ps = o.AddComponent<ParticleSystem>();
        look.ApplyTo(ps);
        ps.Looping = looping;
        ps.WorldSpace = true;
        return ps;
    }

    /// <summary>An audio source for a clip on the object itself, or on a new child when <paramref name="childName"/> is given.</summary>
    public static AudioSource Sound(SceneObject owner, string? childName, AudioClip clip, bool loop, bool playOnAwake = false)
    {
        var o = childName == null ? owner : new SceneObject(childName, owner.Transform);
        var source = o.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        source.PlayOnAwake = playOnAwake;
        return source;
    }
}
