using System.Globalization;
using Engine.Sequences;
using Engine.Timing;

namespace Engine.Web;

/// <summary>
/// One web request (GET, form POST or raw POST; "file://" URLs are read from disk). Send
/// starts it on the thread pool and returns at once; poll <see cref="IsDone"/> (a sequence
/// can wait on it) and then read the outcome. Results are written before IsDone turns true.
/// </summary>
public sealed class WebRequest : IWaitable
{
    private const string OfflineError = "offline";
    private const string AbortedError = "Request aborted";

    private readonly HttpMethod method;
    private readonly HttpContent? content;
    private readonly IReadOnlyDictionary<string, string>? headers;
    private readonly object gate = new();
    private CancellationTokenSource? cancel;
    private int state; // 0 new, 1 running, 2 done
    private volatile bool isDone;
    private string? text;

    private WebRequest(string url, HttpMethod method, HttpContent? content, IReadOnlyDictionary<string, string>? headers)
    {
        Url = url ?? "";
        this.method = method;
        this.content = content;
        this.headers = headers;
    }

    public string Url { get; }

    public string Method => method.Method;

    private TimeSpan? timeout;

    /// <summary>Real-time limit for the whole exchange, body included; taken when the request is sent.
    /// Unless set, the sending network's <see cref="Network.RequestTimeout"/> (30 s by default).
    /// <see cref="System.Threading.Timeout.InfiniteTimeSpan"/> means none.</summary>
    public TimeSpan Timeout
    {
        get => timeout ?? Network.DefaultRequestTimeout;
        set => timeout = value;
    }

    public bool IsDone => isDone;

    /// <summary>The largest body accepted, in bytes (counted unpacked when the answer is compressed); a
    /// longer answer fails the request with "Response larger than N bytes", without being read further.
    /// Unless set, the sending network's <see cref="Network.MaxResponseBytes"/> when sent.</summary>
    public long? MaxResponseBytes { get; set; }

    /// <summary>Null on success; otherwise why it failed (transport error, time-out, "HTTP/1.1 404 Not Found"…).</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status code; 0 when no response arrived or for files.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>The body (also of an HTTP error response); empty until done.</summary>
    public byte[] Bytes { get; private set; } = [];

    /// <summary>The body as UTF-8 text, without a byte-order mark; "" if none.</summary>
    public string Text
    {
        get
        {
            if (!isDone) return "";
            return text ??= Decode(Bytes);
        }
    }

    public bool Succeeded => isDone && Error is null;

    public static WebRequest Get(string url) => new(url, HttpMethod.Get, null, null);

    /// <summary>A POST of the fields, URL-encoded in the given order.</summary>
    public static WebRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        return new WebRequest(url, HttpMethod.Post, new FormUrlEncodedContent(fields.ToArray()), null);
    }

    /// <summary>A POST of the bytes as they are, with the given headers ("Content-Type" among them).</summary>
    public static WebRequest PostRaw(string url, byte[] body, IReadOnlyDictionary<string, string> headers)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentNullException.ThrowIfNull(headers);
        return new WebRequest(url, HttpMethod.Post, new ByteArrayContent(body), headers);
    }

    /// <summary>Starts the request; a second call does nothing. Never blocks and never throws.</summary>
    public WebRequest Send(Network network)
    {
        ArgumentNullException.ThrowIfNull(network);
        if (Interlocked.CompareExchange(ref state, 1, 0) != 0) return this;
        timeout ??= network.RequestTimeout;
        MaxResponseBytes ??= network.MaxResponseBytes;

        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || !HasExplicitScheme(Url))
        {
            Complete(0, [], "Invalid URL: " + Url);
            return this;
        }

        if (uri.IsFile)
        {
            if (method != HttpMethod.Get)
            {
                Complete(0, [], "Only GET can read a file URL: " + Url);
                return this;
            }
            Start(token => ReadFileAsync(uri.LocalPath, token));
            return this;
        }

        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            Complete(0, [], "Unsupported URL scheme: " + uri.Scheme);
            return this;
        }

        if (!network.IsReachable)
        {
            Complete(0, [], OfflineError);
            return this;
        }

        Start(token => SendHttpAsync(uri, token));
        return this;
    }

    /// <summary>Stops a running request; it is done at once with an "aborted" error.</summary>
    public void Abort()
    {
        if (Interlocked.CompareExchange(ref state, 2, 0) == 0)
        {
            // never sent: nothing runs, so finish here
            Finish(0, [], AbortedError);
            return;
        }
        if (!Complete(0, [], AbortedError)) return;
        lock (gate)
        {
            cancel?.Cancel();
        }
    }

    private void Start(Func<CancellationToken, Task> work)
    {
        var limit = Timeout;
        var source = new CancellationTokenSource();
        // beyond what a timer can hold, a limit is no limit
        if (limit != System.Threading.Timeout.InfiniteTimeSpan && limit.TotalMilliseconds < int.MaxValue)
        {
            source.CancelAfter(limit < TimeSpan.Zero ? TimeSpan.Zero : limit);
        }
        lock (gate)
        {
            cancel = source;
            // aborted between the state change and here
            if (Volatile.Read(ref state) == 2) source.Cancel();
        }
        var token = source.Token;
        _ = Task.Run(async () =>
        {
            try
            {
                await work(token).ConfigureAwait(false);
            }
            catch (Exception) when (token.IsCancellationRequested)
            {
                // after an abort this outcome is dropped; otherwise the time limit was hit
                Complete(0, [], "Request timed out after "
                    + limit.TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture) + " ms");
            }
            catch (Exception e)
            {
                Complete(0, [], OneLine(e));
            }
            finally
            {
                lock (gate)
                {
                    cancel = null;
                    source.Dispose();
                }
                content?.Dispose();
            }
        });
    }

    private async Task SendHttpAsync(Uri uri, CancellationToken token)
    {
        using var message = new HttpRequestMessage(method, uri) { Content = content };
        if (headers is not null)
        {
            foreach (var (name, value) in headers)
            {
                // the transport would pass a line break through and let the value start a new header
                if (!IsHeaderSafe(name) || !IsHeaderSafe(value))
                {
                    throw new InvalidOperationException("Header not allowed (line break or control character): " + name);
                }
                if (message.Headers.TryAddWithoutValidation(name, value)) continue;
                if (content is null || !content.Headers.TryAddWithoutValidation(name, value))
                {
                    throw new InvalidOperationException("Header not accepted: " + name);
                }
            }
        }

        using var response = await SharedClient.Instance
            .SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        var code = (int)response.StatusCode;
        var max = MaxResponseBytes ?? Network.DefaultMaxResponseBytes;
        // a length the server left out (or got wrong), or a compressed body that unpacks past it, is caught while reading
        if (await BoundedBody.ReadAsync(response.Content, max, token).ConfigureAwait(false) is not { } body)
        {
            Complete(code, [], BoundedBody.TooLarge(max));
            return;
        }
        string? error = null;
        if (code >= 400)
        {
            error = string.Create(CultureInfo.InvariantCulture,
                $"HTTP/{response.Version.Major}.{response.Version.Minor} {code} {response.ReasonPhrase}").TrimEnd();
        }
        Complete(code, body, error);
    }

    private Task ReadFileAsync(string path, CancellationToken token)
    {
        token.ThrowIfCancellationRequested();
        var max = MaxResponseBytes ?? Network.DefaultMaxResponseBytes;
        // a FIFO or a device in place of the file would hang the read or never end
        if (!Storage.TextFile.TryReadBytes(path, max, out var body, out var problem))
        {
            Complete(0, [], "Cannot read file " + path + ": " + problem);
            return Task.CompletedTask;
        }
        Complete(0, body, null);
        return Task.CompletedTask;
    }

    /// <summary>Publishes the outcome once; later outcomes (a late answer after an abort) are dropped.</summary>
    private bool Complete(long code, byte[] body, string? error)
    {
        if (Interlocked.Exchange(ref state, 2) == 2) return false;
        Finish(code, body, error);
        return true;
    }

    private void Finish(long code, byte[] body, string? error)
    {
        ResponseCode = code;
        Bytes = body;
        Error = error;
        lock (gate)
        {
            isDone = true;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>
    /// Blocks until the request is done or <paramref name="limit"/> of real time has passed; false
    /// then. Only for a host that lets outside work finish between fixed steps (tests, recordings),
    /// never for game code, which waits with <c>Wait.For(request)</c>.
    /// </summary>
    public bool WaitUntilDone(TimeSpan limit)
    {
        var deadline = RealTimeClock.Milliseconds + (long)limit.TotalMilliseconds;
        lock (gate)
        {
            while (!isDone)
            {
                var left = RealTimeClock.Left(deadline);
                if (left == 0) return false;
                Monitor.Wait(gate, left);
            }
        }
        return true;
    }

    private static bool IsHeaderSafe(string text) =>
        text is not null && !text.AsSpan().ContainsAny('\r', '\n', '\0');

    private static bool HasExplicitScheme(string url) => url.Contains("://", StringComparison.Ordinal);

    private static string Decode(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        return span.IsEmpty ? "" : System.Text.Encoding.UTF8.GetString(span);
    }

    private static string OneLine(Exception e)
    {
        var message = e.InnerException is null ? e.Message : e.Message + " (" + e.InnerException.Message + ")";
        return message.ReplaceLineEndings(" ");
    }
}
