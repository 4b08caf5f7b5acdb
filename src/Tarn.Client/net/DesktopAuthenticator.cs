/*
 * Signs the desktop player in by posting a name and device id to the lobby server, which answers
 * with a code. Authenticate must succeed first, because it loads the device id that GetAuthToken
 * requires. GetAuthToken then sends the request in a background task and hands the outcome to the
 * world through Post, where either the caller's callback or OnAuthFail runs. A newer request or
 * CancelAuthentication silences the one under way, so neither of them runs for it.
 */
using Newtonsoft.Json.Linq;
using Tarn.Engine;
using Tarn.Protocol.Json;

namespace Tarn.Client;

/// <summary>
/// The desktop's stand-in for the games sign-in: a local profile (name, device id kept in the data
/// folder) exchanged at the lobby server's sign-in service for a one-time code.
/// </summary>
public sealed class DesktopAuthenticator : AuthenticationBase
{
    private static readonly string Tag = LogManager.Prefix(nameof(DesktopAuthenticator));
    public const string deviceFile = "/device.id";
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>The name given on the command line; wins over the stored one.</summary>
    public static string? CommandLineName { get; set; }

    private CancellationTokenSource? _cancel;

    /// <summary>
    /// Worked out on each read: a command-line name that is not blank, then a stored name that is
    /// not empty, then the system user name, then "Player".
    /// </summary>
    public string PlayerName =>
        !string.IsNullOrWhiteSpace(CommandLineName) ? CommandLineName!
        : UserData.Get<string?>(UserDataConstants.playerName, null) is { Length: > 0 } stored ? stored
        : Environment.UserName is { Length: > 0 } user ? user : "Player";

    public override void Initalize() { }

    public override void Authenticate(OnAuthenticated onAuthenticated)
    {
        LogManager.Log(Tag, "Authenticating...");
        string device;
        try
        {
            device = DeviceId();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogManager.LogError(Tag, "Authenticating failed", " Status:", e.Message);
            OnAuthFail?.Invoke();
            return;
        }
        _device = device;
        onAuthenticated();
    }

    /// <summary>
    /// Null until Authenticate has read or made the id; GetAuthToken fails while it is null.
    /// </summary>
    private string? _device;

    public override void GetAuthToken(OnDataRecieved onDataRecieved)
    {
        LogManager.Log(Tag, "Retrieving Authentication Token...");
        var main = ConnectionManager.Instance;
        var world = World.Current;
        if (main == null || world == null || _device == null)
        {
            LogManager.LogError(Tag, "Authenticating failed", " Status:", "no connection");
            OnAuthFail?.Invoke();
            return;
        }
        // Follows the lobby connection's security: "wss" gives https, any other rule gives http.
        var scheme = main.transportRule == "wss" ? "https" : "http";
        if (!Uri.TryCreate(scheme + "://" + main.serverAddress + "/signin", UriKind.Absolute, out var url))
        {
            LogManager.LogError(Tag, "Authenticating failed", " Status:", "bad server address");
            OnAuthFail?.Invoke();
            return;
        }
        var body = JsonParser.Parser.Serialize(new JObject { ["name"] = PlayerName, ["device"] = _device });
        _cancel?.Cancel();
        // The task keeps its own source in a local, since a later call replaces the field and this
        // request must still see its own cancellation.
        var cancel = _cancel = new CancellationTokenSource();
        _ = Task.Run(async () =>
        {
            string? code = null, error = null;
            try
            {
                using var content = new StringContent(body, System.Text.Encoding.UTF8, "application/json");
                using var answer = await Http.PostAsync(url, content, cancel.Token).ConfigureAwait(false);
                var text = await answer.Content.ReadAsStringAsync(cancel.Token).ConfigureAwait(false);
                if (!answer.IsSuccessStatusCode) error = "HTTP " + (int)answer.StatusCode;
                else code = JObject.Parse(text)["code"]?.Value<string>();
                // An absent or empty code becomes an error here, so the success branch below can
                // rely on a non-null code.
                if (error == null && string.IsNullOrEmpty(code)) error = "no code in the answer";
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or Newtonsoft.Json.JsonException or InvalidCastException)
            {
                // A cancellation that gets this far was not asked for: it is the ten-second HTTP
                // timeout, reported as a failure.
                error = e.Message;
            }
            world.Post(() =>
            {
                // Checked again because a cancel may arrive after the answer but before this
                // posted action runs.
                if (cancel.IsCancellationRequested) return;
                if (error != null)
                {
                    LogManager.LogError(Tag, "Authenticating failed", " Status:", error);
                    OnAuthFail?.Invoke();
                }
                else onDataRecieved(code!);
            });
        });
    }

    public override void CancelAuthentication() => _cancel?.Cancel();

    /// <summary>The device id of this data folder, made once.</summary>
    public static string DeviceId()
    {
        var storage = UserData.Storage;
        var path = storage.DataPath + deviceFile;
        if (storage.FileExists(path))
        {
            var stored = storage.ReadAllText(path).Trim();
            // An id of 1 to 128 characters after trimming is kept; otherwise a new one overwrites
            // the file.
            if (stored.Length is > 0 and <= 128) return stored;
        }
        // Format "N" gives 32 hex digits without hyphens, which passes the length check on the
        // next read.
        var id = Guid.NewGuid().ToString("N");
        storage.WriteAllText(path, id);
        return id;
    }
}
