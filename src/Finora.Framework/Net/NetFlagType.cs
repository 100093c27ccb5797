/// <summary>Result flags offered to Lua.</summary>
public enum NetFlagType
{
    Success = 0,
    Fail = 1,
}
