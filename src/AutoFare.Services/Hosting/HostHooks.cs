using Microsoft.Extensions.Logging;

namespace AutoFare.Services.Hosting;

/// <summary>Seams for tests: a clock to move and a log to read.</summary>
internal sealed record HostHooks(TimeProvider? Time = null, ILoggerProvider? Log = null, Func<double>? AdDice = null);
