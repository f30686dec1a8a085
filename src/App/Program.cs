using NightCourier.App;

var options = AppOptions.Parse(args, out string error);
if (options == null)
{
    Console.Error.WriteLine($"NightCourier: {error}");
    Console.Error.WriteLine(AppOptions.Usage);
    return 2;
}
int exitCode = new GameHost(options).Run();
// The journey's last step quits the game and has it started again on the same folder.
return NightCourier.App.Journey.Journey.StartAgainIfAsked(options, exitCode);
