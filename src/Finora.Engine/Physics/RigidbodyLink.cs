namespace Finora.Engine.Physics;

/// <summary>A collider's cached rigidbody (on its object or a parent), looked up again when bodies come or go.</summary>
internal struct RigidbodyLink<TBody> where TBody : Component
{
    private TBody? _body;
    private int _version;

    public TBody? Get(Component collider)
    {
        if (_version != PhysicsWorld.BodyVersion + 1)
        {
            _body = collider.OwnerOrNull?.GetComponentInParent<TBody>();
            _version = PhysicsWorld.BodyVersion + 1;
        }
        return _body is { IsDestroyedInternal: false } ? _body : null;
    }
}
