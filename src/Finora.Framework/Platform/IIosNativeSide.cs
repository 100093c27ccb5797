namespace Pelo;

/// <summary>The iOS native functions the iOS bridge reaches; answers come back as messages to "IosPlatform".</summary>
public interface IIosNativeSide
{
    /// <summary>A function whose answer is returned at once.</summary>
    string CallEa(string ocFuncName, string jsonData);

    /// <summary>A function that answers later to the Lua function luaClassName.luaFuncName, with cbkey handed back.</summary>
    void Call(string ocFuncName, string luaClassName, string luaFuncName, string cbkey, string jsonData);

    /// <summary>A function that answers later by an event on the bus.</summary>
    void Call(string ocFuncName, string eventName, string jsonData);
}
