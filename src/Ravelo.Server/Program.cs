using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Ravelo.Server;
using Ravelo.Shared;

var app = await ServerApp.Create(args);
try
{
    await ServerApp.Start(app);
}
catch (Exception e) when (e is IOException { InnerException: AddressInUseException } or SocketException)
{
    // The host has logged the failure with its trace; this line says what it means to the operator, and the status
    // tells the service manager that the start failed (left unhandled, the exception would abort the process).
    app.Logger.LogCritical("The server cannot listen ({Reason}) and stops", LogText.Outside(e.Message));
    await app.DisposeAsync();
    return 1;
}
await app.WaitForShutdownAsync();
await app.DisposeAsync();
return 0;
