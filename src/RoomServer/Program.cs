/*
 * Runs a room server until it is told to quit: arguments set the options and port, then the main
 * thread blocks on an event that Ctrl+C or process exit sets. Help returns 0, an unknown argument
 * or out-of-range port 2, and a missing or non-numeric value throws.
 */
using System.Globalization;
using NightCourier.Platform.Networking.Server;

// Room server for online play:
//   dotnet run --project src/RoomServer -- [--port 5055] [--address 127.0.0.1] [--max-rooms N] [--max-connections N]
var options = new RoomServerOptions();
int port = 5055;
for (int i = 0; i < args.Length; i++)
{
    // Advances the loop's own index, so a value is not read as an option: "--port 6000" at 0
    // leaves i at 1.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--port": port = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--address": options.Address = Next(); break;
        case "--max-rooms": options.MaxRooms = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--max-connections": options.MaxConnections = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--help":
        case "-h":
            Console.WriteLine("usage: RoomServer [--port 5055] [--address 127.0.0.1] [--max-rooms N] [--max-connections N]");
            return 0;
        default:
            Console.Error.WriteLine($"unknown argument {args[i]}");
            return 2;
    }
}
if (port < 0 || port > 65535) { Console.Error.WriteLine("port must be 0 to 65535"); return 2; }

using var server = new RoomServer(options);
server.Start(port);
using var quit = new ManualResetEventSlim();
// Cancelling the default Ctrl+C action keeps the process alive long enough to reach Stop.
Console.CancelKeyPress += (_, e) => { e.Cancel = true; quit.Set(); };
AppDomain.CurrentDomain.ProcessExit += (_, _) => quit.Set();
quit.Wait();
server.Stop();
return 0;
