AutoFare.Services.ServicesHost.RunStandalone(args);
