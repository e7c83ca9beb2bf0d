namespace Platform.Engine;

// Engine facilities that the shell itself never uses but keeps for downloaded game code. The desktop stand-in
// draws no 3D, physics, animation or particles, so they are plain types without behaviour.

/// <summary>A 3D collision shape.</summary>
public class Collider : Component { }

/// <summary>A contact between two 3D colliders.</summary>
public sealed class Collision { }

/// <summary>A 3D body moved by physics.</summary>
public sealed class Rigidbody : Component { }

/// <summary>A 3D ray.</summary>
public readonly record struct Ray(System.Numerics.Vector3 Origin, System.Numerics.Vector3 Direction);

/// <summary>A 2D collision shape.</summary>
public class Collider2D : Component { }

public sealed class CircleCollider2D : Collider2D { }

public sealed class BoxCollider2D : Collider2D { }

public sealed class CapsuleCollider2D : Collider2D { }

/// <summary>A contact between two 2D colliders.</summary>
public sealed class Collision2D { }

/// <summary>A 2D body moved by physics.</summary>
public sealed class Rigidbody2D : Component { }

/// <summary>A 2D ray.</summary>
public readonly record struct Ray2D(System.Numerics.Vector2 Origin, System.Numerics.Vector2 Direction);

/// <summary>Mesh geometry.</summary>
public sealed class Mesh { }

public sealed class MeshRenderer : Component { }

public sealed class AnimationClip { }

public sealed class AnimationCurve { }

public sealed class AnimationEvent { }

public sealed class AnimationState { }

public sealed class Animator : Component { }

/// <summary>The legacy animation component.</summary>
public sealed class Animation : Component { }

public sealed class SpriteMask : Component { }

public sealed class ParticleSystem : Component { }

public sealed class ParticleSystemRenderer : Component { }
