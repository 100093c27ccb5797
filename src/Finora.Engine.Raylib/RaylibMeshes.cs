using Finora.Engine.Rendering;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Finora.Engine.Raylib;

/// <summary>
/// Draws mesh commands through rlgl: triangles with per-vertex colour and texture coordinates,
/// the material's main texture scale and offset applied to the coordinates, and the material's
/// shader (or the alpha-clip shader for stencil writes) around them.
/// </summary>
internal sealed class RaylibMeshes(RaylibTextures textures, RaylibShaders shaders)
{
    /// <summary>Triangles sent between two checks of raylib's batch capacity.</summary>
    private const int TrianglesPerChunk = 1024;

    public void Draw(in DrawCommand c)
    {
        if (c.Vertices is null || c.Indices is null || c.IndexCount < 3) return;
        var material = c.Material;
        var texture = c.Texture ?? material?.mainTexture;
        var textureId = texture is null ? Rlgl.GetTextureIdDefault() : textures.Get(texture).Id;
        var st = material?.ScaleOffset(Material.MainTexture) ?? new Vector4(1f, 1f, 0f, 0f);
        var program = c.StencilWrite ? shaders.AlphaClip : shaders.Program(material);
        if (program is { } p)
        {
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
            // Begin resets the texture of a new draw when the mode changes, so the texture comes after it.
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
                    // Engine texture coordinates start at the bottom row; GL's at the first (top) row.
                    Rlgl.TexCoord2f(v.U * st.x + st.z, 1f - (v.V * st.y + st.w));
                    Rlgl.Vertex2f(v.X, v.Y);
                }
            }
            Rlgl.SetTexture(0);
            Rlgl.End();
        }
        if (program is not null) Rl.EndShaderMode();
    }
}
