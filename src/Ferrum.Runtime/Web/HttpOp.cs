using System.Net.Http.Headers;
using System.Text;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Routines;

namespace Ferrum.Runtime.Web;

/// <summary>
/// One web request: made with <see cref="Get"/>, <see cref="Head"/>, <see cref="PostForm"/> or <see cref="Pack"/>, started with
/// <see cref="Send"/>, and finished on the main thread in a frame's completion phase.
/// </summary>
/// <remarks>
/// http and https go through the host's <see cref="IHttpTransport"/>; file:// is read on a pool thread;
/// "jar:file://…!/assets/X" reads X from the streaming folder. Results (<see cref="Done"/>,
/// <see cref="Status"/>, <see cref="Text"/>...) change only on the main thread; <see cref="Progress"/>
/// may be read at any time and never throws.
/// </remarks>
public sealed partial class HttpOp : IDisposable
{
    private const string JarPrefix = "jar:file://";
    private const string JarAssets = "!/assets/";
    private const double UnknownLengthScale = 64 * 1024;

    private readonly HttpMethod method;
    private readonly IReadOnlyList<KeyValuePair<string, string>>? form;
    private readonly List<KeyValuePair<string, string>> requestHeaders = [];
    private readonly CancellationTokenSource cancel = new();
    private readonly (string Name, UInt128 Version)? packWanted;
    private PackHandle? pack;
    private RuntimeHost? host;
    private Completion? completion;
    private HttpResponseHeaders? responseHeaders;
    private HttpContentHeaders? contentHeaders;
    private long received;
    private long expected = -1;
    private bool cancelled;
    private bool disposed;

    private HttpOp(string url, HttpMethod method, IReadOnlyList<KeyValuePair<string, string>>? form, (string, UInt128)? packWanted = null)
    {
        Url = url ?? throw new ArgumentNullException(nameof(url));
        this.method = method;
        this.form = form;
        this.packWanted = packWanted;
    }

    /// <summary>The address asked for.</summary>
    public string Url { get; }

    /// <summary>Seconds the whole request may take before it fails; 0 or less waits without limit (default 60).</summary>
    public float TimeoutSeconds { get; set; } = 60f;

    /// <summary>Accepted for callers that set it; transfers are always streamed.</summary>
    public bool Chunked { get; set; }

    /// <summary>Whether the request has ended, well or not.</summary>
    public bool Done { get; private set; }

    /// <summary>Whether the request failed to travel (name, connection, time-out, abort, unreadable file).</summary>
    public bool FailedTransport { get; private set; }

    /// <summary>Whether the server answered with a status of 400 or more.</summary>
    public bool FailedStatus { get; private set; }

    /// <summary>What went wrong, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>The answer's status code; 0 before an answer or when none came.</summary>
    public int Status { get; private set; }

    /// <summary>The answer's body; empty until done.</summary>
    public byte[] Bytes { get; private set; } = [];

    /// <summary>The answer's body as UTF-8 text.</summary>
    public string Text => Encoding.UTF8.GetString(Bytes);

    /// <summary>How far the answer has come, 0 to 1; without a known length it creeps up so that stalls can be seen.</summary>
    public float Progress
    {
        get
        {
            if (Done)
            {
                return 1f;
            }

            long got = Interlocked.Read(ref received);
            long total = Interlocked.Read(ref expected);
            if (total > 0)
            {
                return (float)Math.Clamp(got / (double)total, 0d, 1d);
            }

            return (float)(1d - (1d / (1d + (got / UnknownLengthScale))));
        }
    }

    /// <summary>A GET request.</summary>
    public static HttpOp Get(string url) => new(url, HttpMethod.Get, null);

    /// <summary>A HEAD request: the status and headers without a body.</summary>
    public static HttpOp Head(string url) => new(url, HttpMethod.Head, null);

    /// <summary>A GET of the pack <paramref name="name"/> at <paramref name="version"/>; once done, <see cref="TakePack"/> hands it out.</summary>
    /// <remarks>Works over http(s), file:// and "jar:file://…!/assets/X" like <see cref="Get"/>.</remarks>
    public static HttpOp Pack(string url, string name, UInt128 version)
    {
        ArgumentNullException.ThrowIfNull(name);
        return new HttpOp(url, HttpMethod.Get, null, (name, version));
    }

    /// <summary>The pack a <see cref="Pack"/> request brought.</summary>
    /// <exception cref="InvalidOperationException">The request is not a pack request, is not done, or failed (the message holds <see cref="Error"/>).</exception>
    public PackHandle TakePack()
    {
        if (packWanted is not { } wanted)
        {
            throw new InvalidOperationException($"{Url} was not asked for as a pack");
        }

        if (!Done)
        {
            throw new InvalidOperationException($"the pack {wanted.Name} from {Url} has not arrived yet");
        }

        if (FailedTransport || FailedStatus)
        {
            throw new InvalidOperationException($"the pack {wanted.Name} from {Url} failed: {Error}");
        }

        return pack ??= new PackHandle(wanted.Name, wanted.Version, Url, Bytes);
    }

    /// <summary>A POST of URL-encoded form fields, in the order given.</summary>
    public static HttpOp PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        return new HttpOp(url, HttpMethod.Post, [.. fields]);
    }

    /// <summary>Adds a request header; before <see cref="Send"/> only.</summary>
    public void SetHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        requestHeaders.Add(new(name, value));
    }

    /// <summary>A header of the answer, by case-insensitive name ("Content-Length"), or null.</summary>
    public string? Header(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (responseHeaders is not null && responseHeaders.TryGetValues(name, out var values))
        {
            return string.Join(", ", values);
        }

        if (contentHeaders is not null && contentHeaders.TryGetValues(name, out var contentValues))
        {
            return string.Join(", ", contentValues);
        }

        return null;
    }

    /// <summary>Starts the request; the answer's operation completes in a later frame. Main thread only; once.</summary>
    public AsyncOp Send()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (completion is not null)
        {
            throw new InvalidOperationException("the request was already sent");
        }

        host = RuntimeHost.Required;
        host.CheckThread();
        completion = new Completion(this);
        if (TimeoutSeconds > 0f)
        {
            cancel.CancelAfter(TimeSpan.FromSeconds(TimeoutSeconds));
        }

        if (packWanted is not null)
        {
            UsePackCache(host);
        }

        var transport = host.Http;
        string? streaming = Url.StartsWith(JarPrefix, StringComparison.OrdinalIgnoreCase) ? host.Paths.Package : null;
        _ = Task.Run(() => RunAsync(transport, streaming));
        return completion;
    }

    /// <summary>The error of a request that <see cref="Cancel"/> aborted.</summary>
    public const string AbortedError = "Request aborted";

    /// <summary>Aborts the request: it ends with <see cref="FailedTransport"/> set and the error "Request aborted".</summary>
    public void Cancel()
    {
        if (!Done && !disposed)
        {
            Volatile.Write(ref cancelled, true);
            cancel.Cancel();
        }
    }

    /// <summary>Aborts a running request and frees what it holds.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        Cancel();
        disposed = true;
        if (completion is null || Done)
        {
            cancel.Dispose();
        }
    }

    private async Task RunAsync(IHttpTransport transport, string? streaming)
    {
        Result result;
        try
        {
            result = packWanted is { } wanted
                ? await FetchPackAsync(transport, streaming, wanted, cancel.Token).ConfigureAwait(false)
                : await FetchAsync(transport, streaming, cancel.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            result = Result.Failed(Volatile.Read(ref cancelled) ? AbortedError : "Request timeout");
        }
        catch (HttpRequestException e)
        {
            result = Result.Failed(e.Message);
        }
        catch (IOException e)
        {
            result = Result.Failed(e.Message);
        }
        catch (UnauthorizedAccessException e)
        {
            result = Result.Failed(e.Message);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or UriFormatException or ArgumentException or InvalidDataException)
        {
            result = Result.Failed(e.Message);
        }

        host!.QueueCompletion(() => Apply(result));
    }

    private async Task<Result> FetchAsync(IHttpTransport transport, string? streaming, CancellationToken token)
    {
        if (LocalFile(streaming) is { } local)
        {
            return await ReadFileAsync(local, token).ConfigureAwait(false);
        }

        using var response = await SendRequestAsync(transport, token).ConfigureAwait(false);
        byte[] body = [];
        if (method != HttpMethod.Head)
        {
            await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            body = await ReadAllAsync(stream, token).ConfigureAwait(false);
        }

        return new Result((int)response.StatusCode, body, null);
    }

    /// <summary>The file a file:// or jar:file:// address reads, or null for web addresses.</summary>
    private string? LocalFile(string? streaming)
    {
        if (streaming is not null)
        {
            int at = Url.IndexOf(JarAssets, StringComparison.Ordinal);
            if (at < 0)
            {
                throw new NotSupportedException($"only {JarPrefix}…{JarAssets}X addresses can be read: {Url}");
            }

            string relative = Uri.UnescapeDataString(Url[(at + JarAssets.Length)..]);
            return SafeCombine(streaming, relative);
        }

        var uri = new Uri(Url, UriKind.Absolute);
        return uri.IsFile ? uri.LocalPath : null;
    }

    /// <summary>Sends the request over the transport; the answer's headers are kept and its length noted for progress.</summary>
    private async Task<HttpResponseMessage> SendRequestAsync(IHttpTransport transport, CancellationToken token)
    {
        var uri = new Uri(Url, UriKind.Absolute);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            throw new NotSupportedException($"the scheme of {Url} is not supported");
        }

        using var request = new HttpRequestMessage(method, uri);
        if (form is not null)
        {
            request.Content = new FormUrlEncodedContent(form);
        }

        foreach (var (name, value) in requestHeaders)
        {
            if (!request.Headers.TryAddWithoutValidation(name, value))
            {
                request.Content?.Headers.TryAddWithoutValidation(name, value);
            }
        }

        var response = await transport.SendAsync(request, token).ConfigureAwait(false);
        responseHeaders = response.Headers;
        contentHeaders = response.Content.Headers;
        Interlocked.Exchange(ref expected, response.Content.Headers.ContentLength ?? -1);
        return response;
    }

    private async Task<Result> ReadFileAsync(string path, CancellationToken token)
    {
        await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, useAsync: true);
        Interlocked.Exchange(ref expected, stream.Length);
        byte[] body = await ReadAllAsync(stream, token).ConfigureAwait(false);
        return new Result(200, body, null);
    }

    private async Task<byte[]> ReadAllAsync(Stream stream, CancellationToken token)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            buffer.Write(chunk, 0, n);
            Interlocked.Add(ref received, n);
        }

        return buffer.ToArray();
    }

    private static string SafeCombine(string root, string relative)
    {
        string full = Path.GetFullPath(Path.Combine(root, relative));
        string rootFull = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        // A path that climbs out of the streaming folder must not read other files.
        if (!full.StartsWith(rootFull, StringComparison.Ordinal))
        {
            throw new UnauthorizedAccessException($"{relative} is outside the streaming folder");
        }

        return full;
    }

    private void Apply(Result result)
    {
        pack = result.Pack;
        Status = result.Status;
        Bytes = result.Body;
        Error = result.Error;
        FailedTransport = result.Error is not null;
        FailedStatus = !FailedTransport && Status >= 400;
        if (FailedStatus)
        {
            Error = "HTTP status " + Status;
        }

        Done = true;
        if (disposed)
        {
            cancel.Dispose();
        }

        completion!.End();
    }

    private sealed record Result(int Status, byte[] Body, string? Error, PackHandle? Pack = null)
    {
        public static Result Failed(string error) => new(0, [], error);
    }

    private sealed class Completion(HttpOp request) : AsyncOp
    {
        public override float Progress => request.Progress;

        public void End() => Finish();
    }
}
