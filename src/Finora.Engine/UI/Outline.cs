namespace Finora.Engine.UI;

/// <summary>An outline: four shadow copies moved diagonally by <see cref="Shadow.effectDistance"/>, beneath the graphic.</summary>
public class Outline : Shadow
{
    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive()) return;
        var d = effectDistance;
        AddCopies(vh, vh.currentVertCount, vh.currentIndexCount, [new(d.x, d.y), new(d.x, -d.y), new(-d.x, d.y), new(-d.x, -d.y)]);
    }
}
