using TumbleOrbs.Collector;

// The listening address is the standard --urls (or ASPNETCORE_URLS); everything else is under "Collector".
return await CollectorApp.RunAsync(args, Console.Error);
