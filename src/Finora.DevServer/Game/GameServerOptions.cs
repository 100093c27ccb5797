using System.Net;

namespace Finora.DevServer.Game;

/// <summary>Settings of the dev game server; ports 0 pick free ones.</summary>
public sealed class GameServerOptions
{
    public IPAddress Address { get; set; } = IPAddress.Loopback;

    /// <summary>Port of the first connection kind (the client's ST_Load).</summary>
    public int LoadPort { get; set; }

    /// <summary>Port of the second connection kind (the client's ST_Attack).</summary>
    public int AttackPort { get; set; }

    /// <summary>The token logins must carry; null accepts any non-empty token.</summary>
    public string? RequiredToken { get; set; }

    /// <summary>The player number of an account token (the account API's); a token it does not know gets one of the server's own (the same for the same token).</summary>
    public Func<string, int?>? PlayerOfToken { get; set; }

    /// <summary>Chance that a hit catches its fish, 0 to 1; null: each fish kind's own chance.</summary>
    public double? CatchChance { get; set; }

    /// <summary>Seed of the rooms' seeds (each room's fish schedule and catch rolls), so runs can be repeated.</summary>
    public int Seed { get; set; } = 1;

    /// <summary>The rooms' clock in milliseconds (real time unless a test moves it on by itself).</summary>
    public Func<long> RoomClock { get; set; } = () => Environment.TickCount64;

    /// <summary>Receives the server's log lines.</summary>
    public Action<string> Log { get; set; } = Console.WriteLine;

    /// <summary>Reads "--host", "--load-port", "--attack-port", "--token", "--catch-chance", "--seed".</summary>
    public static GameServerOptions FromArgs(IReadOnlyList<string> args)
    {
        var options = new GameServerOptions();
        for (var i = 0; i + 1 < args.Count; i += 2)
        {
            var value = args[i + 1];
            switch (args[i])
            {
                case "--host": options.Address = IPAddress.Parse(value); break;
                case "--load-port": options.LoadPort = int.Parse(value); break;
                case "--attack-port": options.AttackPort = int.Parse(value); break;
                case "--token": options.RequiredToken = value; break;
                case "--catch-chance": options.CatchChance = double.Parse(value, System.Globalization.CultureInfo.InvariantCulture); break;
                case "--seed": options.Seed = int.Parse(value); break;
                default: i--; break;
            }
        }
        return options;
    }
}
