/*
 * Swaps the ILoggerProvider registration of ConsoleLoggerProvider for an EscapedConsoleProvider
 * wrapped around it; only registrations made before the call are replaced.
 */
using Microsoft.Extensions.Logging.Console;

namespace Backend.Hosting;

/// <summary>Puts the escaping console logger in the place of the framework's own.</summary>
public static class ConsoleLog
{
    public static void UseEscapedConsole(this ILoggingBuilder logging)
    {
        var plain = logging.Services.Where(d => d.ServiceType == typeof(ILoggerProvider) && d.ImplementationType == typeof(ConsoleLoggerProvider)).ToList();
        foreach (var descriptor in plain)
        {
            logging.Services.Remove(descriptor);
        }
        // Registered under its own type, so the container creates and disposes it but does not
        // also log through it unescaped.
        logging.Services.AddSingleton<ConsoleLoggerProvider>();
        logging.Services.AddSingleton<ILoggerProvider>(services => new EscapedConsoleProvider(services.GetRequiredService<ConsoleLoggerProvider>()));
    }
}
