namespace Finora.Engine.UI;

/// <summary>
/// Base of mesh effects: <see cref="ModifyMesh"/> runs on every rebuild of the graphic on the same
/// object, after the graphic built its mesh. Enabling, disabling or changing the effect rebuilds it.
/// </summary>
public abstract class BaseMeshEffect : UIBehaviour, IMeshModifier
{
    /// <summary>The graphic on the same object, if any.</summary>
    protected Graphic? graphic => GetComponent<Graphic>();

    public abstract void ModifyMesh(VertexHelper vh);

    public override void OnEnable() => graphic?.SetVerticesDirty();

    public override void OnDisable() => graphic?.SetVerticesDirty();
}
