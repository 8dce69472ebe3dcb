namespace Quillary.Engine;

/// <summary>Developer diagnostics. Nothing here is ever shown to the player.</summary>
public static class Log
{
    public enum Level { Info, Warning, Error }

    /// <summary>Where log lines go; the desktop host writes them to stderr, tests capture them.</summary>
    public static Action<Level, string>? Sink { get; set; } = (level, text) => Console.Error.WriteLine($"[{level}] {text}");

    private static readonly HashSet<string> Once = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    public static void Info(string text) => Sink?.Invoke(Level.Info, text);
    public static void Warning(string text) => Sink?.Invoke(Level.Warning, text);
    public static void Error(string text) => Sink?.Invoke(Level.Error, text);

    /// <summary>Logs a warning the first time this exact text is seen in the process (until <see cref="ResetOnce"/>).</summary>
    public static void WarningOnce(string text)
    {
        lock (Gate)
        {
            if (!Once.Add(text)) return;
        }
        Warning(text);
    }

    public static void ResetOnce()
    {
        lock (Gate) Once.Clear();
    }
}
