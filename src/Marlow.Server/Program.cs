using Marlow.Server.Hosting;

var app = MarlowServerHost.BuildFromCommandLine(args);
if (app is null)
{
    return 2;
}
await app.RunAsync();
return 0;
