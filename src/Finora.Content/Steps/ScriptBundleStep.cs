/*
 * Packs the game's Lua scripts into one bundle and enciphers it when the framework configuration
 * says so. Run adds each script under its asset name, builds the bundle, enciphers the finished
 * bytes as a whole and writes them. AddInputs has to cover whatever Run depends on: the bundle
 * name, the switch, the key in use and the script files.
 */
using Finora.Engine;
using Pelo;

namespace Finora.Content.Steps;

/// <summary>The main script bundle: every script as a text asset, as the AES container with the data key when enciphered.</summary>
internal sealed class ScriptBundleStep : BuildStep
{
    public override string Title => "script bundle";

    public static string OutputName => ContentLayout.DataFile(Sharper.MainScriptBundleName());

    public override IReadOnlyList<string> Outputs(BuildContext context) => [OutputName];

    public override void AddInputs(BuildContext context, Fingerprint fingerprint)
    {
        fingerprint.Add(Sharper.MainScriptBundleName()).Add(context.FrameworkConfig.EncryptScripts);
        // A plain bundle doesn't depend on the key, so the key is left out of its fingerprint.
        if (context.FrameworkConfig.EncryptScripts) fingerprint.Add(Sharper.GetTheKey(""));
        foreach (var script in context.Scripts) fingerprint.AddFile(script.AssetName, script.FullPath);
    }

    public override string Run(BuildContext context)
    {
        var builder = new AssetBundleBuilder(Sharper.MainScriptBundleName());
        foreach (var script in context.Scripts) builder.AddTextAsset(script.AssetName, File.ReadAllBytes(script.FullPath));
        var bundle = builder.Build();
        var encrypt = context.FrameworkConfig.EncryptScripts;
        var bytes = encrypt ? AES.Encrypt(bundle, Sharper.GetTheKey("")) : bundle;
        context.Output.Write(OutputName, bytes);
        return $"{context.Scripts.Count} script{(context.Scripts.Count == 1 ? "" : "s")}, {(encrypt ? "enciphered" : "plain")}, {Sizes.Text(bytes.Length)}";
    }
}
