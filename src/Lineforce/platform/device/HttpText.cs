using System.Net.Http;
using System.Text;

namespace Lineforce.Platform.Device;

/// <summary>
/// A plain text download over HTTP or HTTPS, run off the main thread: the game polls <see cref="IsDone"/>
/// from its own loop and reads the text there. A failure of any kind (refused link, no answer within the
/// timeout, an error status, a body over the size cap) finishes with empty text and the reason in <see cref="Error"/>.
/// </summary>
public sealed class HttpText
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(5);
    public const int DefaultMaxBytes = 64 * 1024;

    // One client for the process: sockets are pooled, and each download has its own timeout.
    static readonly HttpClient Client = new(new SocketsHttpHandler { AllowAutoRedirect = true, MaxAutomaticRedirections = 3 })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    volatile bool done;
    string text = "";
    string? error;

    HttpText() { }

    public bool IsDone => done;
    /// <summary>The body as text once done; empty when the download failed.</summary>
    public string Text => done ? text : "";
    public string? Error => done ? error : null;

    public static HttpText Get(string url, TimeSpan? timeout = null, int maxBytes = DefaultMaxBytes)
    {
        var d = new HttpText();
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            d.Finish("", "only absolute http and https links are fetched");
            return d;
        }
        _ = Task.Run(() => d.Fetch(uri, timeout ?? DefaultTimeout, maxBytes));
        return d;
    }

    async Task Fetch(Uri uri, TimeSpan timeout, int maxBytes)
    {
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            using var response = await Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) { Finish("", $"status {(int)response.StatusCode}"); return; }
            if (response.Content.Headers.ContentLength > maxBytes) { Finish("", $"longer than {maxBytes} bytes"); return; }
            await using var body = await response.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
            var buffer = new byte[maxBytes + 1];
            int read = 0;
            while (read < buffer.Length)
            {
                int n = await body.ReadAsync(buffer.AsMemory(read), cancel.Token).ConfigureAwait(false);
                if (n == 0) break;
                read += n;
            }
            if (read > maxBytes) { Finish("", $"longer than {maxBytes} bytes"); return; }
            Finish(Encoding.UTF8.GetString(buffer, 0, read), null);
        }
        catch (OperationCanceledException) { Finish("", $"no answer within {timeout.TotalSeconds:0.#} s"); }
        // Whatever else goes wrong (a redirect to a link the client will not follow, a broken answer) ends the
        // download too: a caller waits for it to be done.
        catch (Exception e) { Finish("", $"{e.GetType().Name}: {e.Message}"); }
    }

    void Finish(string body, string? why)
    {
        text = body;
        error = why;
        done = true; // last: the main thread reads the others once it sees this
    }
}
