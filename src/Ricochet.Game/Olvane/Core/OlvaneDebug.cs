namespace Olvane.Core;

/// <summary>The toolkit's own debug output, switched off: its flow lines go to the engine's debug log directly.</summary>
public static class OlvaneDebug
{
    public static bool IsDebug() => false;

    public static void Log(string message) { }

    public static void LogWarning(string message) { }

    public static void LogError(string message) { }
}
