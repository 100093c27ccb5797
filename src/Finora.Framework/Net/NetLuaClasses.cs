/*
 * Declares the networking types that Lua scripts can use: three enums, the singleton wrapper of
 * Vg_NetManager, the manager itself and UniqueData. Build assembles the descriptions, and All
 * returns the same cached array on every call. Members are bound by name except
 * SendMessageLuaByteBuffer, whose handwritten version hands the manager a view of the Lua string's
 * own memory.
 */
using lua_State = nint;
using Finora.Lua;
using static Finora.Lua.Interop.LuaNative;

namespace Pelo;

/// <summary>The networking classes Lua sees.</summary>
public static unsafe class NetLuaClasses
{
    /// <summary>
    /// Build runs on the first call of All, not at type load. Lazy lets one thread run it while
    /// others wait, and keeps an exception too: if Build throws, later calls throw the same error
    /// again.
    /// </summary>
    private static readonly Lazy<LuaClass[]> Compiled = new(Build);

    /// <summary>The classes and tables Lua sees: <c>Pelo.Vg_NetManager</c>, its singleton class, the enums, <c>UniqueData</c>; compiled once.</summary>
    public static IReadOnlyList<LuaClass> All() => Compiled.Value;

    /// <summary>
    /// The closed generic singleton type is given an explicit Lua name. SendMessageLuaByteBuffer is
    /// registered with isStatic: false because it is called on an instance, with the manager ahead
    /// of its arguments on the stack.
    /// </summary>
    private static LuaClass[] Build() =>
        [
            LuaBind.Enum<Vg_SocketType>(""),
            LuaBind.Enum<Vg_SocketStatus>(""),
            LuaBind.Enum<NetFlagType>(""),
            LuaBind.Class(typeof(Vg_Singleton<Vg_NetManager>), "", "Vg_Singleton_Pelo_Vg_NetManager")
                .Member(nameof(Vg_Singleton<Vg_NetManager>.Instance))
                .Method(nameof(Vg_Singleton<Vg_NetManager>.GetInstance))
                .Build(),
            LuaBind.Class<Vg_NetManager>("Pelo")
                .Constructors()
                .Method(nameof(Vg_NetManager.StartNetManager))
                .Method(nameof(Vg_NetManager.StopNetManager))
                .Method(nameof(Vg_NetManager.RequestConnect))
                .Method(nameof(Vg_NetManager.RequestDisconnect))
                .Method(nameof(Vg_NetManager.SendMessageTest))
                .Function(nameof(Vg_NetManager.SendMessageLuaByteBuffer), SendMessageLuaByteBuffer, isStatic: false)
                .Method(nameof(Vg_NetManager.SendMessage))
                .Method(nameof(Vg_NetManager.Update))
                .Method(nameof(Vg_NetManager.GetCurrSocketStatus))
                .Method(nameof(Vg_NetManager.DebugDecodeMsg))
                .Member(nameof(Vg_NetManager.m_LastDT))
                .Member(nameof(Vg_NetManager.m_NetThread))
                .Member(nameof(Vg_NetManager.m_Running))
                .Member(nameof(Vg_NetManager.m_LockstepDelayMs))
                .Member(nameof(Vg_NetManager._count))
                .Member(nameof(Vg_NetManager.m_loadReconnectionNum))
                .Member(nameof(Vg_NetManager.ip))
                .Member(nameof(Vg_NetManager.port))
                .Member(nameof(Vg_NetManager.pvpIP))
                .Member(nameof(Vg_NetManager.pvpPort))
                .Member(nameof(Vg_NetManager.roomID))
                .Member(nameof(Vg_NetManager.token))
                .Member(nameof(Vg_NetManager.serverKey))
                .Member(nameof(Vg_NetManager.isOneClickLoad))
                .Member(nameof(Vg_NetManager.MAX_PROCESS_MSG_COUNT_PER_UPDATE))
                .Build(),
            LuaBind.Class(typeof(UniqueData), "")
                .Method(nameof(UniqueData.Gener))
                .Method(nameof(UniqueData.GenerLong))
                .Build(),
        ];

    // manager:SendMessageLuaByteBuffer(kind, bytes): reads the Lua string in place, so the pooled path copies once.
    private static int SendMessageLuaByteBuffer(LuaState s, lua_State L)
    {
        // The manager takes slot 1, so the script's first argument is at slot 2 and its second at
        // slot 3; the error texts count as the script does.
        var manager = LuaMarshal.ToSelf<Vg_NetManager>(s, L);
        if (lua_type(L, 2) != LUA_TNUMBER)
            return s.Error(L, "SendMessageLuaByteBuffer: argument 1 must be a Vg_SocketType, got " + LuaState.TypeName(lua_type(L, 2)));
        // Demanding a real string also matters for lua_tolstring below, which would convert a
        // number in its stack slot.
        if (lua_type(L, 3) != LUA_TSTRING)
            return s.Error(L, "SendMessageLuaByteBuffer: argument 2 must be a string, got " + LuaState.TypeName(lua_type(L, 3)));
        var type = (Vg_SocketType)(int)lua_tointeger(L, 2);
        // The pointer refers to memory owned by Lua and stays valid while the string is on the
        // stack, which holds until this function returns; the span must not be kept beyond that.
        // The length comes from Lua, so zero bytes inside the data are preserved.
        var bytes = lua_tolstring(L, 3, out var length);
        manager.SendMessageLuaByteBuffer(type, new ReadOnlySpan<byte>(bytes, (int)length));
        return 0;
    }
}
