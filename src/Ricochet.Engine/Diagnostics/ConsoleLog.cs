namespace Ricochet.Engine.Diagnostics;

/// <summary>
/// Writes info lines to standard output when enabled, warnings and errors to standard error always,
/// and warnings and errors to a log file when one is set.
/// </summary>
public sealed class ConsoleLog(bool enabled) : ILog
{
    private readonly object _gate = new();

    public bool Enabled { get; set; } = enabled;

    /// <summary>File that receives warnings and errors (its directory is created on first use).</summary>
    public string? FilePath { get; set; }

    public void Info(string message)
    {
        if (Enabled) Console.Out.WriteLine(message);
    }

    public void Warning(string message)
    {
        Console.Error.WriteLine("warning: " + message);
        Append("warning", message);
    }

    public void Error(string message)
    {
        Console.Error.WriteLine("error: " + message);
        Append("error", message);
    }

    private void Append(string level, string message)
    {
        if (FilePath == null) return;
        try
        {
            lock (_gate)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
                File.AppendAllText(FilePath, $"{DateTime.UtcNow:O} {level}: {message}{Environment.NewLine}");
            }
        }
        catch (IOException)
        {
            // The log must never take the game down.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
