/*
 * Packs each content bundle into its own data file, scrambling it when the framework configuration
 * asks for that. AddInputs records the settings and source files that shape the result, while Run
 * builds, optionally scrambles and writes one bundle after another. The private Build converts
 * assets by kind: text and sprite files go in as read, sprite recipes are painted first, and
 * prefabs are checked before they are added. Outputs and Run derive file names the same way, so
 * the two must change together.
 */
using Finora.Content.Sources;
using Finora.Engine;

namespace Finora.Content.Steps;

/// <summary>The asset bundles of "Content/" (the login bundle and its dependencies): plain, or stream-scrambled with the stream key.</summary>
internal sealed class AssetBundlesStep : BuildStep
{
    public override string Title => "asset bundles";

    public override IReadOnlyList<string> Outputs(BuildContext context) =>
        context.Bundles.Select(b => ContentLayout.DataFile(b.FileName)).ToList();

    public override void AddInputs(BuildContext context, Fingerprint fingerprint)
    {
        fingerprint.Add(context.FrameworkConfig.ScrambleBundles);
        // The key counts as an input only when it is used, so changing it leaves the fingerprint
        // of plain bundles alone.
        if (context.FrameworkConfig.ScrambleBundles) fingerprint.Add(Pelo.Sharper.GetTheOneKey(""));
        foreach (var bundle in context.Bundles)
        {
            fingerprint.Add(bundle.FileName).Add(string.Join(",", bundle.Dependencies));
            // The kind is included because the same file gives different bundle content as text,
            // sprite or prefab.
            foreach (var asset in bundle.Assets) fingerprint.Add(asset.Kind.ToString()).AddFile(asset.Name, asset.FullPath);
        }
    }

    public override string Run(BuildContext context)
    {
        // Outputs is empty in this case too, so nothing is promised that isn't written.
        if (context.Bundles.Count == 0) return "none (the game has no Content folder)";
        long total = 0;
        foreach (var source in context.Bundles)
        {
            var bytes = Build(source);
            // Works on the array itself, which is written next, so it has to come before the
            // write.
            if (context.FrameworkConfig.ScrambleBundles) Pelo.ABStream.Encrypt(bytes, Pelo.Sharper.GetTheOneKey(""));
            context.Output.Write(ContentLayout.DataFile(source.FileName), bytes);
            total += bytes.Length;
        }
        var form = context.FrameworkConfig.ScrambleBundles ? "stream-scrambled" : "plain";
        return $"{context.Bundles.Count} bundles {form} ({string.Join(", ", context.Bundles.Select(b => b.FileName))}), {context.Bundles.Sum(b => b.Assets.Count)} assets, {Sizes.Text(total)}";
    }

    private static byte[] Build(BundleSource source)
    {
        var builder = new AssetBundleBuilder(source.FileName, source.Dependencies.ToArray());
        foreach (var asset in source.Assets)
        {
            switch (asset.Kind)
            {
                case BundleAssetKind.Text:
                    builder.AddTextAsset(asset.Name, File.ReadAllBytes(asset.FullPath));
                    break;
                case BundleAssetKind.Sprite:
                    builder.AddSprite(asset.Name, File.ReadAllBytes(asset.FullPath));
                    break;
                case BundleAssetKind.GeneratedSprite:
                    var recipe = SpriteRecipe.Read(asset.FullPath);
                    // A recipe brings its own scale. Its single slice value serves all four sides,
                    // and slice 0 passes null, meaning no nine-slice border.
                    builder.AddSprite(asset.Name, recipe.Paint(), pixelsPerUnit: recipe.PixelsPerUnit,
                        border: recipe.Slice > 0 ? new Vector4(recipe.Slice, recipe.Slice, recipe.Slice, recipe.Slice) : null);
                    break;
                case BundleAssetKind.Prefab:
                    builder.AddPrefab(asset.Name, CheckedPrefab(asset.FullPath));
                    break;
            }
        }
        return builder.Build();
    }

    /// <summary>The prefab document's bytes, refused unless it is a JSON object with a root name.</summary>
    private static byte[] CheckedPrefab(string path)
    {
        var bytes = File.ReadAllBytes(path);
        try
        {
            // Parsing serves only as a check, so that a broken prefab stops the build here; the
            // bundle gets the file's bytes unchanged.
            var document = PrefabSerializer.ParseObject(System.Text.Encoding.UTF8.GetString(bytes));
            // A missing, null or empty name fails the pattern, and a name that isn't a string
            // makes GetValue throw InvalidOperationException. Both end in the catch below, which
            // adds the path.
            if (document["name"]?.GetValue<string>() is not { Length: > 0 }) throw new System.Text.Json.JsonException("the root object has no name");
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or FormatException)
        {
            throw new ContentBuildException($"prefab {path} is not a prefab document: {e.Message}");
        }
        return bytes;
    }
}
