/*
 * Collects log lines in one list in call order, so a caller can run code and then check what it
 * reported.
 */
namespace Ricochet.Engine.Diagnostics;

/// <summary>A log that keeps every line in memory; tests read <see cref="Lines"/>.</summary>
public sealed class MemoryLog : ILog
{
    private readonly List<(LogLevel Level, string Message)> _lines = new();

    public bool Enabled { get; set; } = true;
    /// <summary>
    /// This is a live view, not a snapshot: later log calls show up in it, and logging while
    /// enumerating it throws.
    /// </summary>
    public IReadOnlyList<(LogLevel Level, string Message)> Lines => _lines;

    public void Info(string message) { if (Enabled) _lines.Add((LogLevel.Info, message)); }
    public void Warning(string message) => _lines.Add((LogLevel.Warning, message));
    public void Error(string message) => _lines.Add((LogLevel.Error, message));
    public bool Contains(LogLevel level, string fragment) => _lines.Any(l => l.Level == level && l.Message.Contains(fragment, StringComparison.Ordinal));
}

public enum LogLevel { Info, Warning, Error }
