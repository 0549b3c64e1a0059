using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Cancha.Bench -- --filter '*'
// dotnet run -c Release --project bench/Cancha.Bench -- video720 [seconds]   (a whole playback run)
// dotnet run -c Release --project bench/Cancha.Bench -- ar-track            (the AR tracker over its test clips)
// dotnet run -c Release --project bench/Cancha.Bench -- campaign-load [options]   (campaign servers under load)
// dotnet run -c Release --project bench/Cancha.Bench -- keeper [shots] [seed]  (a fair shooter's goal rate by zone)
// dotnet run -c Release --project bench/Cancha.Bench -- replay-cost [rounds] [replays]  (matches the server verifies a second per cpu)
// dotnet run -c Release --project bench/Cancha.Bench -- catalogue [rounds]   (catalogue parse and sort against System.Text.Json, alternated)
if (args.Length > 0 && args[0] == "ar-track")
{
    return Cancha.Bench.ArTrackingRun.Run();
}
if (args.Length > 0 && args[0] == "keeper")
{
    return Cancha.Bench.KeeperRun.Run(args);
}
if (args.Length > 0 && args[0] == "catalogue")
{
    return Cancha.Bench.CatalogueRun.Run(args);
}
if (args.Length > 0 && args[0] == "replay-cost")
{
    return Cancha.Bench.ReplayCostRun.Run(args);
}
if (args.Length > 0 && args[0] == "video720")
{
    return Cancha.Bench.VideoPlaybackRun.Run(args);
}
if (args.Length > 0 && args[0] == "campaign-load")
{
    return await Cancha.Bench.CampaignLoad.RunAsync(args).ConfigureAwait(false);
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

public partial class Program
{
}
