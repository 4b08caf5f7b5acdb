using System.Collections;
using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tarn.Engine;
using Tarn.Protocol.Json;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client;

/// <summary>
/// Sends bug reports to the relay: the card first, then each screenshot as a JPEG, then the
/// diagnostic text, each request waiting for the one before. One instance lives for the whole
/// run. The relay key goes in a header of every request and nowhere else.
/// </summary>
public sealed class UsageExample : SingletonComponent<UsageExample>
{
    private static readonly string Tag = LogManager.Prefix(nameof(UsageExample));

    public const string createCard = "createcard";
    public const string attachment = "addattachment";
    public const string keyHeader = "X-Relay-Key";
    public const int JpegQuality = 88;
    /// <summary>How long the relay may take to answer one request before the upload gives up.</summary>
    public const float RequestTimeoutSeconds = 30f;
    public const float MessageSeconds = 2f;

    /// <summary>The relay base address, ending with a slash; empty takes the configured one.</summary>
    public string apiurl = "";
    /// <summary>List names of the report types, in the order of the panel's choices.</summary>
    public List<string> reportTypes = new() { "Bugs", "Suggestions", "Compliments" };
    public Node? inProgressUI;
    public Node? successUI;
    public Node? fillInFormMessageUI;
    public CardUploadResponse? response;

    /// <summary>Whether an upload is running.</summary>
    public bool Uploading { get; private set; }

    protected override bool SurvivesSceneLoads => true;

    /// <summary>The instance, or none with the error log line that one is needed.</summary>
    public static UsageExample? Require()
    {
        var instance = Instance;
        if (instance == null || !instance.IsAlive)
        {
            LogManager.LogError("An _instance of " + typeof(UsageExample) + " is needed in the scene, but there is none.");
            return null;
        }
        return instance;
    }

    private string BaseAddress => apiurl.Length > 0 ? (apiurl.EndsWith('/') ? apiurl : apiurl + "/") : ReportSettings.RelayAddress;

    public bool SendReport(string title, string description, string listName, Picture screenshot) =>
        SendReport(title, description, listName, new List<Picture> { screenshot });

    /// <summary>Starts sending a report; false (with the fill-in message) when it has neither title nor description.</summary>
    public bool SendReport(string title, string description, string listName, List<Picture> screenshots)
    {
        if (string.IsNullOrEmpty(title) && string.IsNullOrEmpty(description))
        {
            if (fillInFormMessageUI != null) StartRoutine(ShowFor(fillInFormMessageUI, MessageSeconds));
            return false;
        }
        var card = new TrelloCard { name = title ?? "", desc = description ?? "", pos = "top", idList = listName };
        StartRoutine(Upload(card, screenshots.ToList()));
        return true;
    }

    private IEnumerator Upload(TrelloCard card, List<Picture> screenshots)
    {
        Uploading = true;
        try
        {
            inProgressUI?.SetActive(true);
            yield return UploadBugCard(card);
            if (response?.id == null)
            {
                response = null;
                inProgressUI?.SetActive(false);
                yield break;
            }
            var id = response.id;
            for (int i = 0; i < screenshots.Count; i++)
                yield return UploadAttachment(id, "Screenshot" + i.ToString(CultureInfo.InvariantCulture) + ".png", screenshots[i]);
            yield return UploadAttachment(id, "gamedata.txt", DiagnosticText());
            response = null;
            yield return new WaitSecondsRealtime(1);
            inProgressUI?.SetActive(false);
            if (successUI != null) yield return ShowFor(successUI, MessageSeconds);
        }
        finally
        {
            Uploading = false;
        }
    }

    /// <summary>Posts the card; on an answer of 200 that reads as a card, <see cref="response"/> holds it.</summary>
    public IEnumerator UploadBugCard(TrelloCard card)
    {
        response = null;
        var form = new HttpForm()
            .AddField("name", card.name)
            .AddField("desc", card.desc)
            .AddField("pos", card.pos)
            .AddField("listname", card.idList);
        HttpRequest? done = null;
        yield return Post(createCard, form, r => done = r);
        if (done == null) yield break;
        if (done.StatusCode != 200)
        {
            LogManager.LogWarning(Tag, "The card was not created: ", done.Error ?? done.StatusCode.ToString(CultureInfo.InvariantCulture));
            yield break;
        }
        try
        {
            response = JsonParser.Parser.Parse<CardUploadResponse>(done.Text);
            if (response?.id == null) LogManager.LogError(Tag, "The relay's answer names no card");
        }
        catch (JsonException e)
        {
            LogManager.LogError(Tag, "The relay's answer cannot be read: ", e.Message);
            response = null;
        }
    }

    public IEnumerator UploadAttachment(string cardId, string name, Picture picture)
    {
        byte[] jpeg;
        try { jpeg = World.PictureEncoder.EncodeJpeg(picture, JpegQuality); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            LogManager.LogError(Tag, "Screenshot ", name, " could not be encoded: ", e.Message);
            yield break;
        }
        yield return UploadBytes(cardId, name, jpeg, "image/jpg");
    }

    public IEnumerator UploadAttachment(string cardId, string name, string text) =>
        UploadBytes(cardId, name, new UTF8Encoding(false).GetBytes(text ?? ""), "text/plain");

    public IEnumerator UploadAttachmentFromPath(string cardId, string name, string path)
    {
        byte[] bytes;
        try { bytes = World.Storage.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogManager.LogError(Tag, "Attachment ", name, " could not be read: ", e.Message);
            yield break;
        }
        yield return UploadBytes(cardId, name, bytes, "text/plain");
    }

    private IEnumerator UploadBytes(string cardId, string name, byte[] bytes, string contentType)
    {
        var form = new HttpForm().AddField("cardid", cardId).AddBinaryData("file", bytes, name, contentType);
        // Attachment answers are not examined.
        yield return Post(attachment, form, _ => { });
    }

    /// <summary>Posts a form to a relay path and waits for the answer, at most <see cref="RequestTimeoutSeconds"/>.</summary>
    private IEnumerator Post(string path, HttpForm form, Action<HttpRequest?> answered)
    {
        var address = BaseAddress;
        if (address.Length == 0)
        {
            LogManager.LogWarning(Tag, "No relay address is configured; the report is not sent");
            answered(null);
            yield break;
        }
        var key = ReportSettings.RelayKey;
        if (!string.IsNullOrEmpty(key)) form.AddHeader(keyHeader, key);
        var request = World.Http.Post(address + path, form);
        double deadline = World.Time.UnscaledTime + RequestTimeoutSeconds;
        yield return new WaitUntil(() => request.IsDone || request.IsDisposed || World.Time.UnscaledTime >= deadline);
        if (!request.IsDone)
        {
            LogManager.LogWarning(Tag, "The relay did not answer ", path, " in time");
            request.Dispose();
            answered(null);
            yield break;
        }
        if (!request.Succeeded) LogManager.LogWarning(Tag, path, ": ", request.Error);
        answered(request);
        request.Dispose();
    }

    private static IEnumerator ShowFor(Node panel, float seconds)
    {
        panel.SetActive(true);
        yield return new WaitSecondsRealtime(seconds);
        if (panel.IsAlive) panel.SetActive(false);
    }

    /// <summary>
    /// The diagnostic text: with a signed-in user the user, the lobby and the user data store
    /// (its secrets masked); otherwise the two flags. Indented JSON.
    /// </summary>
    public static string DiagnosticText()
    {
        var user = User.current;
        var lobby = LobbyManager.Lobby;
        string text = user != null && lobby != null
            ? string.Format(CultureInfo.InvariantCulture, "{{ \"user\":{0},\"lobbydata\":{1},\"userdata\":{2} }}", user.asJSON, lobby.AsJson(), MaskedUserData())
            : string.Format(CultureInfo.InvariantCulture, "{{ \"currentusernull\":{0},\"lobbymanagerlobbynull\":{1}}}", Flag(user == null), Flag(lobby == null));
        try
        {
            return JToken.Parse(text).ToString(Formatting.Indented);
        }
        catch (JsonException e)
        {
            LogManager.LogError(Tag, "The diagnostic text is not JSON: ", e.Message);
            return text;
        }
    }

    private static string Flag(bool value) => value ? "true" : "false";

    /// <summary>The user data store as JSON with every secret's value replaced by a mask.</summary>
    public static string MaskedUserData()
    {
        string text = UserData.asJsonLog;
        if (string.IsNullOrWhiteSpace(text)) return "null";
        try
        {
            var data = JObject.Parse(text);
            if (data["keys"] is JArray keys && data["values"] is JArray values)
            {
                for (int i = 0; i < keys.Count && i < values.Count; i++)
                    if (keys[i].Type == JTokenType.String && ReportSettings.IsSecret((string)keys[i]!)) values[i] = ReportSettings.Mask;
            }
            return data.ToString(Formatting.None);
        }
        catch (JsonException)
        {
            // A damaged store could hold anything: none of it goes out.
            return JsonConvert.ToString("(unreadable user data)");
        }
    }
}
