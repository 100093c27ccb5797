namespace Pelo;

/// <summary>
/// The PC SDK the PC bridge drives. Operations answer later with a message to "PCPlatform"
/// (<see cref="PCPlatform.OnSdkAnswer"/>) carrying LuaName, MethodName, CbKey, Code and Result.
/// </summary>
public interface IPcSdk
{
    /// <summary>Set-up for a server type ("Waice", "Neice", "Waiwang" ...).</summary>
    void Init(string serverType);

    /// <summary>Set-up with the application's credentials; an empty secret means the SDK's own setting.</summary>
    void InitApp(string flavour, string appKey, string appSecret, string packageNo, string publicKey, string packageName, string appVersion);

    /// <summary>Runs the named operation; jsonData is null for operations without data.</summary>
    void Call(string sdkFuncName, string luaName, string methodName, string cbKey, string? jsonData);
}
