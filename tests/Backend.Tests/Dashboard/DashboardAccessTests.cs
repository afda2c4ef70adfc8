/*
 * Checks when the dashboard's data may be read, without starting a web server. A case gives the
 * listening addresses, the configured token and the request's Authorization header.
 * DashboardAccess takes the addresses from a fake server and answers either null, which lets the
 * request through, or a result that is run against an in-memory context to obtain its status and
 * body.
 */
using Backend.Dashboard;
using Backend.Settings;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Backend.Tests.Dashboard;

public sealed class DashboardAccessTests
{
    [Theory]
    // on loopback alone the data is open, token or not
    [InlineData("http://127.0.0.1:5080", "", null, 200)]
    [InlineData("http://127.0.0.1:5080", "s3cret", null, 200)]
    // beyond loopback: closed without a token set, asked for with one
    [InlineData("http://0.0.0.0:5080", "", null, 403)]
    [InlineData("http://0.0.0.0:5080", "", "Bearer ", 403)]
    [InlineData("http://0.0.0.0:5080", "s3cret", null, 401)]
    [InlineData("http://0.0.0.0:5080", "s3cret", "Bearer wrong", 401)]
    [InlineData("http://0.0.0.0:5080", "s3cret", "bearer s3cret", 401)]
    [InlineData("http://0.0.0.0:5080", "s3cret", "Bearer s3cret", 200)]
    [InlineData("http://127.0.0.1:5080 http://[::]:5081", "s3cret", "Bearer s3cre", 401)]
    public async Task Beyond_loopback_the_data_asks_for_the_configured_token(string addresses, string token, string? authorization, int status)
    {
        // Splitting on spaces lets one case listen on several addresses. The last case mixes
        // loopback with [::], and one address beyond loopback is enough for the token to be
        // required.
        var access = new DashboardAccess(new BackendSettings { DashboardToken = token }, new ListeningOn(addresses.Split(' ')));
        // A result run outside a server still looks up logging in the request's services, so
        // executing the refusal without them would throw.
        var context = new DefaultHttpContext { RequestServices = new ServiceCollection().AddLogging().BuildServiceProvider() };
        // The default response body discards what is written; a memory stream keeps the text for
        // the check below.
        context.Response.Body = new MemoryStream();
        if (authorization is not null) context.Request.Headers.Authorization = authorization;

        var refusal = access.Refusal(context);
        if (refusal is not null) await refusal.ExecuteAsync(context);

        // No refusal means nothing was written, so it is counted as 200 directly.
        Assert.Equal(status, refusal is null ? 200 : context.Response.StatusCode);
        // Writing left the stream at its end; without the rewind the reader would get nothing and
        // the check would pass on any body.
        context.Response.Body.Position = 0;
        var body = new StreamReader(context.Response.Body).ReadToEnd();
        Assert.DoesNotContain("s3cret", body, StringComparison.Ordinal);
    }

    /// <summary>
    /// Stands in for the web server with only its address list. Starting and stopping do nothing,
    /// as no request goes through it.
    /// </summary>
    private sealed class ListeningOn : IServer
    {
        public ListeningOn(string[] addresses)
        {
            var feature = new ServerAddressesFeature();
            foreach (var a in addresses) feature.Addresses.Add(a);
            Features.Set<IServerAddressesFeature>(feature);
        }

        /// <summary>
        /// The initializer runs before the constructor's body, which needs the collection to be
        /// there for its Set call.
        /// </summary>
        public IFeatureCollection Features { get; } = new FeatureCollection();

        public Task StartAsync<TContext>(IHttpApplication<TContext> application, CancellationToken cancellationToken) where TContext : notnull => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public void Dispose()
        {
        }
    }
}
