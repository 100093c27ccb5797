namespace Finora.Engine.UI;

/// <summary>A component that changes the mesh of the graphic on its object each time it is rebuilt.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}
