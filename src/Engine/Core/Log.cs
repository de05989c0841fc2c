namespace Kiln;

public enum LogLevel { Info, Warning, Error }

/// <summary>A place log lines go to (console, file, a test's list).</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The engine's log. Lines go to every registered sink; the console sink is there from the start. Worker threads
/// log too (downloads, sound loading, desktop notifications): one line at a time reaches the sinks, whole and in
/// the order written, while sinks are added and removed.
/// </summary>
public static class Log
{
    static readonly List<ILogSink> Sinks = new() { new ConsoleLogSink() };
    static readonly object Gate = new();

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        message = Escape(message);
        lock (Gate)
        {
            for (int i = 0; i < Sinks.Count; i++)
            {
                try { Sinks[i].Write(level, message); }
                catch (Exception) { /* a broken sink must not take the frame down */ }
            }
        }
    }

    /// <summary>
    /// The message with every control character written as an escape ("\n", "\u001b"), so that one message is one
    /// line and a value from outside (an address, a file name) cannot forge further lines or drive a terminal.
    /// </summary>
    public static string Escape(string? message)
    {
        if (message == null) return "";
        int i = 0;
        while (i < message.Length && !char.IsControl(message[i])) i++;
        if (i == message.Length) return message;
        var sb = new System.Text.StringBuilder(message.Length + 16).Append(message, 0, i);
        for (; i < message.Length; i++)
        {
            char c = message[i];
            if (!char.IsControl(c)) sb.Append(c);
            else sb.Append(c switch { '\n' => "\\n", '\r' => "\\r", '\t' => "\\t", _ => "\\u" + ((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture) });
        }
        return sb.ToString();
    }

    public static void AddSink(ILogSink sink)
    {
        lock (Gate)
            if (!Sinks.Contains(sink)) Sinks.Add(sink);
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) Sinks.Remove(sink);
    }

    /// <summary>Mutes or restores the console sink (tests and benchmarks keep it quiet).</summary>
    public static bool ConsoleEnabled
    {
        get { lock (Gate) return Sinks.OfType<ConsoleLogSink>().Any(); }
        set
        {
            lock (Gate)
            {
                Sinks.RemoveAll(s => s is ConsoleLogSink);
                if (value) Sinks.Insert(0, new ConsoleLogSink());
            }
        }
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        var text = level switch
        {
            LogLevel.Warning => "[warn] " + message,
            LogLevel.Error => "[error] " + message,
            _ => message,
        };
        if (level == LogLevel.Error) Console.Error.WriteLine(text);
        else Console.WriteLine(text);
    }
}

/// <summary>Collects lines in memory; tests use it to check what was written.</summary>
public sealed class MemoryLogSink : ILogSink
{
    public readonly List<(LogLevel Level, string Message)> Lines = new();
    public void Write(LogLevel level, string message) => Lines.Add((level, message));
    public bool Contains(string fragment) => Lines.Exists(l => l.Message.Contains(fragment, StringComparison.Ordinal));
}
