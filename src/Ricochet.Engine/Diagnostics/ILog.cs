namespace Ricochet.Engine.Diagnostics;

/// <summary>
/// The engine's debug log. Info lines are written only when the log is enabled (development builds);
/// warnings and errors are always kept (console and the log file under the state directory).
/// </summary>
public interface ILog
{
    bool Enabled { get; set; }
    void Info(string message);
    void Warning(string message);
    void Error(string message);
}
