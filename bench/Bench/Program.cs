if (args.Length > 0 && args[0] == "rooms") return NightCourier.Bench.RoomLoad.Run(args[1..]);
Console.WriteLine("bench");
return 0;
