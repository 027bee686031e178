using System.Runtime.InteropServices;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Ravelo.Server;
using Ravelo.Server.Data;
using Ravelo.Verifier;

// The verifier: plays posted runs again and lets the boards count those that hold. It reads the
// server's settings ("Ravelo" section of appsettings.json or the environment, e.g. Ravelo__PostgreSql)
// to find the same store. --once checks what waits and ends; --name NAME names it in the store and
// the logs (the machine and process id by default).
var configuration = new ConfigurationBuilder()
    .SetBasePath(AppContext.BaseDirectory)
    .AddJsonFile("appsettings.json", optional: true)
    .AddEnvironmentVariables()
    .AddCommandLine(args.Where(a => a != "--once").ToArray())
    .Build();
var settings = configuration.GetSection("Ravelo").Get<ServerSettings>() ?? new ServerSettings();
string name = configuration["name"] ?? Environment.MachineName + "-" + Environment.ProcessId;
bool once = args.Contains("--once");
using var logging = LoggerFactory.Create(builder => builder.AddJsonConsole());
var log = logging.CreateLogger("Ravelo.Verifier");
await using var database = await Database.Open(settings);
var simulator = new GameRunSimulator();
log.LogInformation("Verifier {Worker} checks runs of simulation {Simulation} in {Store}", name, simulator.Version, database.Description);
// SIGINT and SIGTERM end the loop after the run in hand is closed: a run is never left half done.
using var stop = new CancellationTokenSource();
void Stop(PosixSignalContext context)
{
    context.Cancel = true;
    stop.Cancel();
}
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
await new VerifierWorker(database, simulator, name, TimeProvider.System, log).Run(once, stop.Token);
return 0;
