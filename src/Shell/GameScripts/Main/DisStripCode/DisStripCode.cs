using Platform.Engine;

namespace GameMain;

/// <summary>
/// Names the engine facilities that the shell never uses itself but that the downloaded game may, so that the
/// build keeps them: 3D and 2D physics, meshes, animation, sprite masks and particles.
/// </summary>
public sealed class DisStripCode : Component
{
    protected override void OnWake()
    {
        // 3D physics
        RegisterType<Collider>();
        RegisterType<Collision>();
        RegisterType<Rigidbody>();
        RegisterType<Ray>();

        // 2D physics
        RegisterType<Collider2D>();
        RegisterType<CircleCollider2D>();
        RegisterType<BoxCollider2D>();
        RegisterType<CapsuleCollider2D>();
        RegisterType<Collision2D>();
        RegisterType<Rigidbody2D>();
        RegisterType<Ray2D>();

        // Meshes
        RegisterType<Mesh>();
        RegisterType<MeshRenderer>();

        // Animation
        RegisterType<AnimationClip>();
        RegisterType<AnimationCurve>();
        RegisterType<AnimationEvent>();
        RegisterType<AnimationState>();
        RegisterType<Animator>();
        RegisterType<Animation>();

        // Sprite mask and particles
        RegisterType<SpriteMask>();
        RegisterType<ParticleSystem>();
        RegisterType<ParticleSystemRenderer>();
    }

    /// <summary>A marker that references the type and does nothing else.</summary>
    private static void RegisterType<T>()
    {
    }
}
