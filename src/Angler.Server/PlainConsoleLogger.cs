namespace Angler.Server;

/// <summary>
/// The embedded server's log on standard output, in the console logger's plain layout ("warn: Category[0]", then
/// the message and any exception indented below it), written as it comes. The server logs a few lines a minute at
/// most, so it needs neither the console logger's queue and thread nor its formatters and their settings.
/// </summary>
public sealed class PlainConsoleLoggerProvider(TextWriter? output = null) : ILoggerProvider
{
    readonly TextWriter _output = output ?? Console.Out;

    public ILogger CreateLogger(string categoryName) => new Logger(categoryName, _output);

    public void Dispose() { }

    sealed class Logger(string category, TextWriter output) : ILogger
    {
        const string Indent = "      ";

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var message = formatter(state, exception);
            if (string.IsNullOrEmpty(message) && exception == null) return;
            var text = new System.Text.StringBuilder();
            text.Append(Level(logLevel)).Append(": ").Append(category).Append('[').Append(eventId.Id).Append(']').Append(Environment.NewLine);
            if (!string.IsNullOrEmpty(message)) Indented(text, message);
            if (exception != null) Indented(text, exception.ToString());
            // One write a line, so lines from several threads never interleave.
            lock (output) output.Write(text.ToString());
        }

        static void Indented(System.Text.StringBuilder text, string lines) =>
            text.Append(Indent).Append(lines.ReplaceLineEndings(Environment.NewLine + Indent)).Append(Environment.NewLine);

        static string Level(LogLevel level) => level switch
        {
            LogLevel.Trace => "trce",
            LogLevel.Debug => "dbug",
            LogLevel.Information => "info",
            LogLevel.Warning => "warn",
            LogLevel.Error => "fail",
            _ => "crit",
        };
    }
}
