/*
 * Builds the server from the command-line arguments and runs it until shutdown.
 */
using Ravelo.Server;

var app = await ServerApp.Create(args);
await app.RunAsync();
