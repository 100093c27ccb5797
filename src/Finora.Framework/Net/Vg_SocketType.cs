/// <summary>The two server connections; also the index of a connection's context.</summary>
public enum Vg_SocketType
{
    ST_Load = 0,
    ST_Attack = 1,
    ST_MAX = 2,
}
