using Microsoft.Extensions.Logging.Console;

namespace Backend.Hosting;

/// <summary>
/// The framework's console logger with escaped messages. It keeps the alias "Console", so the usual
/// Logging:Console settings (FormatterName=json, LogLevel, ...) apply to it unchanged.
/// </summary>
[ProviderAlias("Console")]
internal sealed class EscapedConsoleProvider(ConsoleLoggerProvider inner) : ILoggerProvider, ISupportExternalScope
{
    public ILogger CreateLogger(string categoryName) => new EscapedLogger(inner.CreateLogger(categoryName), categoryName);

    public void SetScopeProvider(IExternalScopeProvider scopeProvider) => inner.SetScopeProvider(scopeProvider);

    // the container that made the inner provider disposes it
    public void Dispose()
    {
    }
}
