/// <summary>
/// A mesh effect that colours a graphic's vertices (on a text, its lines' quads) from <see cref="bottomColor"/>
/// at the lowest vertex to <see cref="topColor"/> at the highest, replacing their colour and alpha.
/// A mesh without height gets the top colour.
/// </summary>
public class FontGradient : BaseMeshEffect
{
    public Color32 topColor = new(255, 255, 255, 255);
    public Color32 bottomColor = new(0, 0, 0, 255);

    /// <summary>Kept for layouts that set it; the gradient does not read it.</summary>
    public bool useGraphicAlpha = true;

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive() || vh.currentVertCount == 0) return;
        var count = vh.currentVertCount;
        var v = new UIVertex();
        vh.PopulateUIVertex(ref v, 0);
        float top = v.position.y, bottom = v.position.y;
        for (var i = 1; i < count; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            var y = v.position.y;
            if (y > top) top = y;
            else if (y < bottom) bottom = y;
        }
        var h = top - bottom;
        for (var i = 0; i < count; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            var t = h > 0f ? Math.Clamp((v.position.y - bottom) / h, 0f, 1f) : 1f;
            v.color = Color32.Lerp(bottomColor, topColor, t);
            vh.SetUIVertex(v, i);
        }
    }
}
