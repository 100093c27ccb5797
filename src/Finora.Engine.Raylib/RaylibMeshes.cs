using Finora.Engine.Rendering;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using Color = Finora.Engine.Rendering.Color;
using Material = Finora.Engine.Rendering.Material;

namespace Finora.Engine.Raylib;

/// <summary>
/// Draws mesh commands through rlgl: triangles with per-vertex colour and texture coordinates,
/// the material's main texture scale and offset applied to the coordinates, and the material's
/// shader (or the alpha-clip shader for stencil writes) around them. Meshes whose texture can be
/// sampled from the sprite atlas (<see cref="SpriteAtlas.FitsMesh"/>) draw from its page, so UI
/// graphics of different small textures share a draw.
/// </summary>
internal sealed class RaylibMeshes(RaylibTextures textures, RaylibShaders shaders, RaylibBatch batch)
{
    /// <summary>Triangles sent between two checks of raylib's batch capacity.</summary>
    private const int TrianglesPerChunk = 1024;

    public void Draw(in DrawCommand c)
    {
        if (c.Vertices is null || c.Indices is null || c.IndexCount < 3) return;
        var material = c.Material;
        var texture = SpriteAtlas.MeshTexture(c);
        var textureId = Rlgl.GetTextureIdDefault();
        // GL coordinates from engine ones: (u * su + ou, v * sv + ov), GL's rows from the top.
        float su = 1f, ou = 0f, sv = -1f, ov = 1f;
        if (texture is not null && SpriteAtlas.FitsMesh(c, texture) && textures.TryGetAtlas(texture, out var page, out var x, out var y))
        {
            const float size = RaylibAtlas.PageSize;
            textureId = page.Id;
            (su, ou, sv, ov) = (texture.width / size, x / size, -texture.height / size, (y + texture.height) / size);
        }
        else if (texture is not null)
        {
            textureId = textures.Get(texture).Id;
            var st = material?.ScaleOffset(Material.MainTexture) ?? new Vector4(1f, 1f, 0f, 0f);
            (su, ou, sv, ov) = (st.x, st.z, -st.y, 1f - st.w);
        }
        var program = c.StencilWrite ? shaders.AlphaClip : shaders.Program(material);
        if (program is { } p)
        {
            batch.Flush();
            Rl.BeginShaderMode(p);
            if (!c.StencilWrite && material is not null) shaders.Upload(p, material);
        }
        var end = Math.Min(c.IndexStart + c.IndexCount, c.Indices.Length);
        var vertices = c.Vertices;
        var indices = c.Indices;
        var tint = c.Color;
        var plain = tint.r == 1f && tint.g == 1f && tint.b == 1f && tint.a == 1f;
        for (var chunk = c.IndexStart; chunk + 2 < end; chunk += TrianglesPerChunk * 3)
        {
            var chunkEnd = Math.Min(end, chunk + TrianglesPerChunk * 3);
            Rlgl.CheckRenderBatchLimit(chunkEnd - chunk);
            // A texture change starts a new rlgl draw without a mode (raylib takes it for quads), so
            // the texture is set first; Begin then makes that draw triangles but resets its texture
            // to the default one, so the texture is set again after it.
            Rlgl.SetTexture(textureId);
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.SetTexture(textureId);
            for (var i = chunk; i + 2 < chunkEnd; i += 3)
            {
                for (var k = 0; k < 3; k++)
                {
                    var v = vertices[indices[i + k]];
                    var color = v.Color;
                    if (!plain) color = (Color32)((Color)color * tint);
                    Rlgl.Color4ub(color.r, color.g, color.b, color.a);
                    Rlgl.TexCoord2f(v.U * su + ou, v.V * sv + ov);
                    Rlgl.Vertex2f(v.X, v.Y);
                }
            }
            Rlgl.SetTexture(0);
            Rlgl.End();
        }
        if (program is null) return;
        batch.Flush();
        Rl.EndShaderMode();
    }
}
