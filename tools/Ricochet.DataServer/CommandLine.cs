/*
 * Turns the argument list into DataServerOptions, reading from left to right. TryParse starts from
 * default options, takes an option's value through its local Value function, has TryInt check
 * numbers, and stops at the first mistake with a message in error. It prints nothing itself, and
 * an option given twice keeps the later value.
 */
using System.Globalization;

namespace Ricochet.DataServer;

/// <summary>The server's command line; a mistake gives a message naming the argument.</summary>
public static class CommandLine
{
    public const string Usage = """
        usage: Ricochet.DataServer [options]

          --port P          port to listen on (default 8780; 0 picks a free one)
          --root DIR        folder to serve: DIR/<application>/<file> (default: the ready folder beside the server)
          --host ADDRESS    address to listen on (default 127.0.0.1, this machine only)
          --delay-ms N      wait N ms before every data answer
          --fail STATUS     answer every data request with that HTTP status (400-599)
          --reset           reset the connection of every data request
          --oversize        answer every data request with a body over 1 MiB
          --collector-file FILE  where the analytics collector keeps events
                            (default: $XDG_STATE_HOME/ricochet-dataserver/events.jsonl)

        Ricochet.DataServer events --help   shows the collected analytics events
          --help            show this help
        """;

    /// <summary>
    /// After a false return, options still holds what was set before the mistake: "--port 80 --fail
    /// 700" fails with Port already 80.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out DataServerOptions options, out bool help, out string error)
    {
        options = new DataServerOptions();
        help = false;
        error = "";
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Moves i onto the value so the loop does not read it again as an option. A following
            // argument that starts with "--" is left alone: "--port --reset" gives null here and
            // the message "--port needs a number".
            string? Value() => i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null;
            switch (arg)
            {
                case "--help" or "-h":
                    // Parsing goes on after help, so a later mistake still makes the whole call
                    // return false.
                    help = true;
                    break;
                case "--port":
                    if (!TryInt(arg, Value(), 0, 65535, out var port, out error)) return false;
                    options.Port = port;
                    break;
                case "--root":
                    var root = Value();
                    if (string.IsNullOrWhiteSpace(root)) { error = "--root needs a directory"; return false; }
                    if (!Directory.Exists(root)) { error = $"--root: no directory '{root}'"; return false; }
                    // Made absolute here, so a later change of the working directory cannot shift
                    // the folder.
                    options.Root = Path.GetFullPath(root);
                    break;
                case "--host":
                    var host = Value();
                    if (string.IsNullOrWhiteSpace(host)) { error = "--host needs an address"; return false; }
                    options.Host = host;
                    break;
                case "--delay-ms":
                    if (!TryInt(arg, Value(), 0, int.MaxValue, out var delay, out error)) return false;
                    options.DelayMilliseconds = delay;
                    break;
                case "--fail":
                    if (!TryInt(arg, Value(), 400, 599, out var status, out error)) return false;
                    options.FailStatus = status;
                    break;
                case "--reset":
                    options.Reset = true;
                    break;
                case "--oversize":
                    options.Oversize = true;
                    break;
                case "--collector-file":
                    var collector = Value();
                    if (string.IsNullOrWhiteSpace(collector)) { error = "--collector-file needs a file"; return false; }
                    // Unlike --root, the path need not exist: CollectorStore reads a missing file
                    // as empty and creates its folder on the first write.
                    options.CollectorFile = Path.GetFullPath(collector);
                    break;
                default:
                    error = $"unknown argument '{arg}'";
                    return false;
            }
        }
        return true;
    }

    private static bool TryInt(string name, string? text, int min, int max, out int value, out string error)
    {
        error = "";
        value = 0;
        if (text == null) { error = $"{name} needs a number"; return false; }
        // NumberStyles.None admits digits only, so "-1", "+5" and " 80" are refused, as is a
        // number too large for int. Both bounds are inclusive: --fail accepts 400 and 599 but not
        // 600.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) || value < min || value > max)
        {
            error = $"{name} needs a whole number from {min} to {max}, not '{text}'";
            return false;
        }
        return true;
    }
}
