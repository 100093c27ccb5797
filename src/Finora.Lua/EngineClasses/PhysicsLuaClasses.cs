using Finora.Engine;
using Finora.Engine.Animation;
using Finora.Engine.Particles;
using Finora.Engine.Physics;

namespace Finora.Lua.EngineClasses;

/// <summary>
/// The engine's physics, animation and particle classes for Lua, at the top level under their own
/// names. <see cref="EngineLuaClasses"/> includes them.
/// </summary>
public static class PhysicsLuaClasses
{
    /// <summary>Behaviour hooks the engine calls (contacts, visibility, pointer); scripts do not call them.</summary>
    public static readonly string[] BehaviourHooks =
    [
        "OnTriggerEnter", "OnTriggerStay", "OnTriggerExit", "OnTriggerEnter2D", "OnTriggerStay2D", "OnTriggerExit2D",
        "OnCollisionEnter", "OnCollisionStay", "OnCollisionExit", "OnCollisionEnter2D", "OnCollisionStay2D", "OnCollisionExit2D",
        "OnBecameVisible", "OnBecameInvisible",
        "OnMouseEnter", "OnMouseOver", "OnMouseExit", "OnMouseDown", "OnMouseDrag", "OnMouseUp", "OnMouseUpAsButton",
    ];

    /// <summary>The classes and enumerations, compiled by the caller once per process.</summary>
    public static LuaClass[] All() =>
    [
        LuaBind.Class<Bounds>().AllPublic().Build(),
        LuaBind.Class<Collider>().AllPublic().Build(),
        LuaBind.Class<BoxCollider>().AllPublic().Build(),
        LuaBind.Class<SphereCollider>().AllPublic().Build(),
        LuaBind.Class<CapsuleCollider>().AllPublic().Build(),
        LuaBind.Class<Collider2D>().AllPublic().Build(),
        LuaBind.Class<BoxCollider2D>().AllPublic().Build(),
        LuaBind.Class<CircleCollider2D>().AllPublic().Build(),
        LuaBind.Class<PolygonCollider2D>().AllPublic().Build(),
        LuaBind.Class<Rigidbody>().AllPublic().Build(),
        LuaBind.Class<Rigidbody2D>().AllPublic().Build(),
        LuaBind.Enum<RigidbodyType2D>(),
        LuaBind.Class(typeof(Physics)).AllPublic("Reset").Build(),
        LuaBind.Class(typeof(Physics2D)).AllPublic("Reset").Build(),
        LuaBind.Class<Collision>().AllPublic().Build(),
        LuaBind.Class<Collision2D>().AllPublic().Build(),
        LuaBind.Class<ContactPoint>().AllPublic().Build(),
        LuaBind.Class<ContactPoint2D>().AllPublic().Build(),
        LuaBind.Class<RaycastHit>().AllPublic().Build(),
        LuaBind.Class<RaycastHit2D>().AllPublic().Build(),
        LuaBind.Class<AnimationCurve>().AllPublic().Build(),
        LuaBind.Class<Keyframe>().AllPublic().Build(),
        LuaBind.Class<AnimationClip>().AllPublic().Build(),
        LuaBind.Enum<WrapMode>(),
        LuaBind.Class<AnimationEvent>().AllPublic().Build(),
        LuaBind.Class<ObjectReferenceKeyframe>().AllPublic().Build(),
        LuaBind.Class<Animator>().AllPublic().Build(),
        LuaBind.Class<RuntimeAnimatorController>().AllPublic().Build(),
        LuaBind.Class<AnimatorState>().AllPublic().Build(),
        LuaBind.Class<AnimatorStateInfo>().AllPublic().Build(),
        LuaBind.Class<ParticleSystem>().AllPublic().Build(),
        LuaBind.Class<ParticleSystem.MainModule>().AllPublic().Build(),
        LuaBind.Class<ParticleSystem.EmissionModule>().AllPublic().Build(),
        LuaBind.Class<ParticleSystem.ShapeModule>().AllPublic().Build(),
        LuaBind.Class<ParticleSystem.SizeOverLifetimeModule>().AllPublic().Build(),
        LuaBind.Class<ParticleSystem.ColorOverLifetimeModule>().AllPublic().Build(),
        LuaBind.Class<ParticleSystem.Burst>().AllPublic().Build(),
        LuaBind.Class<ParticleSystemRenderer>().AllPublic().Build(),
        LuaBind.Class<Gradient>().AllPublic().Build(),
        LuaBind.Class<GradientColorKey>().AllPublic().Build(),
        LuaBind.Class<GradientAlphaKey>().AllPublic().Build(),
        LuaBind.Enum<ParticleSystemShapeType>(),
        LuaBind.Enum<ParticleSystemSimulationSpace>(),
        LuaBind.Enum<ParticleSystemStopBehavior>(),
    ];
}
