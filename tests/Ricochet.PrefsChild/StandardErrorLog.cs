using Ricochet.Engine.Diagnostics;

namespace Ricochet.PrefsChild;

/// <summary>Sends warnings and errors to stderr, where the crash test expects silence.</summary>
internal sealed class StandardErrorLog : ILog
{
    public bool Enabled { get; set; }

    public void Info(string message)
    {
        if (Enabled) Console.Error.WriteLine(message);
    }

    public void Warning(string message) => Console.Error.WriteLine("warning: " + message);

    public void Error(string message) => Console.Error.WriteLine("error: " + message);
}
