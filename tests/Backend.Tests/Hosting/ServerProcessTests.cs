/*
 * Runs the server through BackendProcess and checks both ends of its life: it answers and obeys
 * injected faults until it is disposed, and a start that fails is reported with the server's own
 * message.
 */
using System.Net;

namespace Backend.Tests.Hosting;

/// <summary>The shared test support runs the stand-in server as its own process, as SDK tests use it.</summary>
public sealed class ServerProcessTests
{
    [Fact]
    public async Task The_server_in_its_own_process_answers_on_its_port_takes_faults_and_stops_on_dispose()
    {
        // Declared outside the using so that its state can still be read after the disposal.
        BackendProcess server;
        using (server = BackendProcess.Start("FaultControl=true"))
        {
            Assert.Equal("127.0.0.1", server.Address.Host);
            Assert.NotEqual(0, server.Address.Port);
            var values = await server.Client.GetAsync("/api/RemoteConfig/Values");
            Assert.Equal(HttpStatusCode.OK, values.StatusCode);

            // With a count of 1 the fault is used up by the next request, so the first answer is
            // 503 and the second 200.
            await server.SetFaultAsync("remote-values", "503", count: 1);
            var faulted = await server.Client.GetAsync("/api/RemoteConfig/Values");
            var after = await server.Client.GetAsync("/api/RemoteConfig/Values");

            Assert.Equal((HttpStatusCode.ServiceUnavailable, HttpStatusCode.OK), (faulted.StatusCode, after.StatusCode));
        }
        Assert.True(server.HasExited);
        // The system may have given the process number to another program by now, so a live entry
        // counts as a failure only if its command line names Backend.dll.
        Assert.False(File.Exists($"/proc/{server.ProcessId}/cmdline") && File.ReadAllText($"/proc/{server.ProcessId}/cmdline").Contains("Backend.dll", StringComparison.Ordinal));
        Assert.False(Directory.Exists(server.DataFolder));
    }

    [Fact]
    public void A_server_that_ends_before_it_listens_is_reported_at_once_with_what_it_said()
    {
        // The store name is one the server refuses, which makes it exit before it has an address
        // to report.
        var failed = Assert.Throws<InvalidOperationException>(() => BackendProcess.Start("Store=elsewhere"));

        Assert.Contains("ended before it listened", failed.Message, StringComparison.Ordinal);
        Assert.Contains("Backend:Store must be sqlite or postgres, not 'elsewhere'", failed.Message, StringComparison.Ordinal);
    }
}
