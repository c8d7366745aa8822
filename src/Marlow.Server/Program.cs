/*
 * Runs the server and returns its result as exit code.
 */
using Marlow.Server.Hosting;

return await MarlowServerHost.RunFromCommandLineAsync(args);
