using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Tarn.Engine;

/// <summary>A multipart form: text fields and named binary parts, in the order added.</summary>
public sealed class HttpForm
{
    public List<KeyValuePair<string, string>> Fields { get; } = new();
    public List<HttpFilePart> Files { get; } = new();
    /// <summary>Request headers sent with the form (an access key); never part of the form's text.</summary>
    public List<KeyValuePair<string, string>> Headers { get; } = new();

    public HttpForm AddHeader(string name, string value)
    {
        Headers.Add(new(name, value));
        return this;
    }

    public HttpForm AddField(string name, string value)
    {
        Fields.Add(new(name, value));
        return this;
    }

    public HttpForm AddBinaryData(string name, byte[] data, string fileName, string mimeType = "application/octet-stream")
    {
        Files.Add(new HttpFilePart(name, data, fileName, mimeType));
        return this;
    }
}

/// <summary>One binary part of a form.</summary>
public sealed record HttpFilePart(string Name, byte[] Data, string FileName, string MimeType);

/// <summary>
/// A running HTTP request. It completes on the main thread: <see cref="IsDone"/> turns true and
/// <see cref="Completed"/> is raised once. Disposing it cancels it; a disposed request never completes.
/// </summary>
public sealed class HttpRequest : IDisposable
{
    private readonly CancellationTokenSource _cancel = new();
    private Encoding? _encoding;
    private string? _text;

    public HttpRequest(string method, string url, HttpForm? form = null)
    {
        Method = method;
        Url = url;
        Form = form;
    }

    public string Method { get; }
    public string Url { get; }
    public HttpForm? Form { get; }

    public bool IsDone { get; private set; }
    public bool IsDisposed { get; private set; }

    /// <summary>The answer's status code, 0 when no answer arrived.</summary>
    public int StatusCode { get; private set; }

    /// <summary>The answer's body; empty until done.</summary>
    public byte[] Data { get; private set; } = Array.Empty<byte>();

    /// <summary>The body as text, in the answer's character set (UTF-8 when it names none).</summary>
    public string Text => _text ??= (_encoding ?? Encoding.UTF8).GetString(Data);

    /// <summary>Why the request failed (no answer, or an answer outside 2xx); null on success.</summary>
    public string? Error { get; private set; }

    public bool Succeeded => IsDone && Error == null;

    /// <summary>Raised on the main thread when the request completes.</summary>
    public event Action<HttpRequest>? Completed;

    /// <summary>Cancelled when the request is disposed; implementations pass it to their transfer.</summary>
    public CancellationToken Cancellation => _cancel.Token;

    /// <summary>Ends the request; implementations call this on the main thread. Ignored once done or disposed.</summary>
    public void Complete(int statusCode, byte[]? data, string? error, Encoding? encoding = null)
    {
        if (IsDone || IsDisposed) return;
        StatusCode = statusCode;
        Data = data ?? Array.Empty<byte>();
        _encoding = encoding;
        _text = null;
        Error = error ?? (statusCode is >= 200 and <= 299 ? null : StatusError(statusCode, null));
        IsDone = true;
        Completed?.Invoke(this);
    }

    /// <summary>The error text of an answer outside 2xx, e.g. "HTTP/1.1 404 Not Found".</summary>
    public static string StatusError(int statusCode, string? reason)
    {
        reason ??= Enum.IsDefined(typeof(HttpStatusCode), statusCode) ? SplitWords(((HttpStatusCode)statusCode).ToString()) : "";
        return $"HTTP/1.1 {statusCode} {reason}".TrimEnd();
    }

    private static string SplitWords(string name)
    {
        var sb = new StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i])) sb.Append(' ');
            sb.Append(name[i]);
        }
        return sb.ToString();
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        _cancel.Cancel();
        _cancel.Dispose();
    }
}

/// <summary>
/// The HTTP client: GET of texts and pictures (the body as bytes and text), POST of a multipart
/// form. Server certificates are checked by the platform's standard rules. Completions arrive
/// on the main thread.
/// </summary>
public interface IHttpClient
{
    /// <summary>Whether requests with a body first ask the server with "Expect: 100-continue".</summary>
    bool Expect100Continue { get; set; }

    HttpRequest Get(string url);

    HttpRequest Post(string url, HttpForm form);
}

/// <summary>HTTP over <see cref="HttpClient"/>; completions are posted to the world's main thread.</summary>
public sealed class SystemHttpClient : IHttpClient
{
    private readonly World _world;
    private readonly HttpClient _client;

    /// <param name="client">A shared client; null makes one with the platform's default certificate checks.</param>
    public SystemHttpClient(World world, HttpClient? client = null)
    {
        _world = world;
        _client = client ?? new HttpClient();
    }

    public bool Expect100Continue { get; set; }

    public HttpRequest Get(string url) => Start(new HttpRequest("GET", url));

    public HttpRequest Post(string url, HttpForm form) => Start(new HttpRequest("POST", url, form));

    private HttpRequest Start(HttpRequest request)
    {
        var token = request.Cancellation;
        bool expect = Expect100Continue;
        _ = Task.Run(async () =>
        {
            int status = 0;
            byte[]? body = null;
            string? error = null;
            Encoding? encoding = null;
            try
            {
                using var message = Build(request, expect);
                using var answer = await _client.SendAsync(message, HttpCompletionOption.ResponseContentRead, token).ConfigureAwait(false);
                status = (int)answer.StatusCode;
                body = await answer.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
                encoding = CharsetOf(answer.Content.Headers.ContentType);
                if (!answer.IsSuccessStatusCode)
                    error = $"HTTP/{answer.Version} {status} {answer.ReasonPhrase}".TrimEnd();
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or UriFormatException or InvalidOperationException or ArgumentException or IOException)
            {
                error = e.Message;
            }
            _world.Post(() => request.Complete(status, body, error, encoding));
        }, CancellationToken.None);
        return request;
    }

    private static HttpRequestMessage Build(HttpRequest request, bool expect)
    {
        var message = new HttpRequestMessage(new HttpMethod(request.Method), new Uri(request.Url, UriKind.Absolute));
        if (request.Form is { } form)
        {
            var content = new MultipartFormDataContent();
            foreach (var (name, value) in form.Fields)
                content.Add(new StringContent(value, Encoding.UTF8), name);
            foreach (var file in form.Files)
            {
                var part = new ByteArrayContent(file.Data);
                part.Headers.ContentType = MediaTypeHeaderValue.Parse(file.MimeType);
                content.Add(part, file.Name, file.FileName);
            }
            message.Content = content;
            message.Headers.ExpectContinue = expect;
            foreach (var (name, value) in form.Headers)
                message.Headers.TryAddWithoutValidation(name, value);
        }
        return message;
    }

    private static Encoding? CharsetOf(MediaTypeHeaderValue? type)
    {
        var charset = type?.CharSet?.Trim('"');
        if (string.IsNullOrEmpty(charset)) return null;
        try { return Encoding.GetEncoding(charset); }
        catch (ArgumentException) { return null; }
    }
}

/// <summary>
/// HTTP for tests and headless runs: requests are recorded, and answered from routes or by the
/// test. Answers are posted to the main thread, so they arrive on the next frame like real ones.
/// Nothing leaves the process.
/// </summary>
public sealed class ScriptedHttpClient : IHttpClient
{
    private readonly World _world;
    private readonly Dictionary<string, Func<HttpRequest, (int Status, byte[] Body, string? Error)>> _routes = new(StringComparer.Ordinal);

    public ScriptedHttpClient(World world) => _world = world;

    public bool Expect100Continue { get; set; }

    /// <summary>Every request made, in order.</summary>
    public List<HttpRequest> Sent { get; } = new();

    /// <summary>Requests neither answered nor disposed.</summary>
    public IEnumerable<HttpRequest> Pending => Sent.Where(r => !r.IsDone && !r.IsDisposed);

    /// <summary>Answers every later request to <paramref name="url"/> with a status and a text.</summary>
    public void Route(string url, int status, string text) => Route(url, status, Encoding.UTF8.GetBytes(text));

    public void Route(string url, int status, byte[] body) => _routes[url] = _ => (status, body, null);

    /// <summary>Fails every later request to <paramref name="url"/> without an answer.</summary>
    public void RouteError(string url, string error) => _routes[url] = _ => (0, Array.Empty<byte>(), error);

    public HttpRequest Get(string url) => Start(new HttpRequest("GET", url));

    public HttpRequest Post(string url, HttpForm form) => Start(new HttpRequest("POST", url, form));

    /// <summary>Answers a request on the next frame.</summary>
    public void Reply(HttpRequest request, int status, string text) => Reply(request, status, Encoding.UTF8.GetBytes(text));

    public void Reply(HttpRequest request, int status, byte[] body) => _world.Post(() => request.Complete(status, body, null));

    /// <summary>Fails a request on the next frame, as when no answer arrives.</summary>
    public void Fail(HttpRequest request, string error) => _world.Post(() => request.Complete(0, null, error));

    private HttpRequest Start(HttpRequest request)
    {
        Sent.Add(request);
        if (_routes.TryGetValue(request.Url, out var route))
        {
            var (status, body, error) = route(request);
            _world.Post(() => request.Complete(status, body, error));
        }
        return request;
    }
}
