using AutoFare.Launch;

return GameLauncher.Run(args, processWide: true);
