/*
 * Runs the server until shutdown, or hands over to the events command when "events" comes first.
 * Exit codes are 2 for bad arguments, 1 when the address cannot be bound and 0 otherwise.
 */
using Ricochet.DataServer;

if (args.Length > 0 && args[0] == "events") return EventsCommand.Run(args[1..], Console.Out, Console.Error);

if (!CommandLine.TryParse(args, out var options, out var help, out var error))
{
    Console.Error.WriteLine($"Ricochet.DataServer: {error}");
    Console.Error.WriteLine("Try 'Ricochet.DataServer --help'.");
    return 2;
}
if (help)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}

var app = DataServer.Build(options);
try
{
    await app.StartAsync();
}
catch (IOException e)
{
    Console.Error.WriteLine($"Ricochet.DataServer: cannot listen on {options.Host}:{options.Port}: {e.Message}");
    return 1;
}
// Printed after the start because a port of 0 has no real number until the server is bound.
Console.WriteLine($"serving {options.Root} on {DataServer.Address(app)}");
await app.WaitForShutdownAsync();
return 0;
