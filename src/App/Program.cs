using NightCourier.App;

var options = AppOptions.Parse(args, out string error);
if (options == null)
{
    Console.Error.WriteLine($"NightCourier: {error}");
    Console.Error.WriteLine(AppOptions.Usage);
    return 2;
}
return new GameHost(options).Run();
