namespace Backend.Hosting;

/// <summary>A console logger whose messages have their control characters escaped (see <see cref="LogText"/>).</summary>
internal sealed class EscapedLogger(ILogger inner, string category) : ILogger
{
    /// <summary>The host's own report of a failed start; the program says the same in one line.</summary>
    private const string HostCategory = "Microsoft.Extensions.Hosting.Internal.Host";
    private const int HostingFailedToStart = 11;

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => inner.BeginScope(state);

    public bool IsEnabled(LogLevel logLevel) => inner.IsEnabled(logLevel);

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        // a port already taken is told by the program as one line ("Backend cannot listen: ..."), not a stack trace
        if (eventId.Id == HostingFailedToStart && exception is IOException && category == HostCategory)
        {
            return;
        }
        inner.Log(logLevel, eventId, state, exception, (s, e) => LogText.Escape(formatter(s, e)));
    }
}
