using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tarn.Engine;
using Tarn.Protocol.Json;
using Tarn.Protocol.Transport;

namespace Tarn.Client;

/// <summary>
/// One Socket.IO connection: builds the server URL and connects, keeps named-event subscriptions
/// (also those asked for before the connection is up), sends events with a JSON payload, and
/// hands queued events to their handler one at a time, each after the previous was acknowledged.
/// Socket threads only post to the main thread; everything here runs on it.
/// </summary>
public sealed class ConnectionManager : Behaviour
{
    private static readonly string Tag = LogManager.Prefix(nameof(ConnectionManager));

    public const string UrlFormat = "{0}://{1}/socket.io/?EIO=4&transport=websocket";

    /// <summary>Localization keys of the lost-connection notification and its quit button.</summary>
    public const string disconnectedKey = "game_disconnected";
    public const string restartKey = "restart_game";

    /// <summary>The main connection, to the region's lobby server.</summary>
    public static ConnectionManager? Instance { get; private set; }

    static ConnectionManager() => ClientState.RegisterReset(ResetStatics);

    /// <summary>
    /// Shows the lost-connection notification: message key, the key of the button that restarts
    /// the game (boots again through the region list and sign-in), and what that button does; the
    /// notification also offers to quit. The notification layer installs itself here; until then
    /// the loss is logged.
    /// </summary>
    public static Action<string, string, Action> OnRemoteCloseNotify { get; set; } = LogRemoteClose;

    public event Action? OnConnected;
    public event Action? OnConnectionClosed;

    /// <summary>URL scheme, "wss" or "ws".</summary>
    public string transportRule = "wss";
    /// <summary>URL authority; every connect overwrites it.</summary>
    public string serverAddress = "localhost";
    public string serverPort = "0";
    /// <summary>Set on the main connection, which registers itself as <see cref="Instance"/>.</summary>
    public bool isMain;
    /// <summary>
    /// Whether a lost or refused connection shows the lost-connection notification; off while the
    /// owner reports the loss itself (the boot screen, a match that returns to the menu).
    /// </summary>
    public bool notifyOnRemoteClose = true;

    internal readonly Dictionary<Action<JToken>, Listener> events = new();
    internal readonly Dictionary<string, Action<JToken>> laterSubscribe = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Action<JToken>> laterqueuedSubscribe = new(StringComparer.Ordinal);

    // The listeners registered on the client, per event name; replaced, never changed in place,
    // so a delivery walks the array it started with.
    private readonly Dictionary<string, Listener[]> _listeners = new(StringComparer.Ordinal);
    private SocketIoClient? _client;
    // Bumped by every connect and disconnect: reports of an earlier client are ignored.
    private int _attempt;

    public ConnectionManager()
    {
        queuedEventHandler = new QueuedEventHandler(this);
    }

    public QueuedEventHandler queuedEventHandler { get; private set; }

    /// <summary>True between the open report and a close or <see cref="Disconnect"/>.</summary>
    public bool IsConnected { get; private set; }

    /// <summary>The URL of the last connect.</summary>
    public string? Url { get; private set; }

    protected override void Awake()
    {
        if (!isMain) return;
        if (Instance != null && Instance.IsAlive && !ReferenceEquals(Instance, this))
        {
            Node.Destroy();
            return;
        }
        Instance = this;
        var root = Node;
        while (root.Parent != null && root.Parent.Parent != null) root = root.Parent;
        root.DontDestroyOnLoad();
    }

    protected override void OnDestroy()
    {
        RetireClient();
        IsConnected = false;
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Forgets the main instance and the notification layer (between tests).</summary>
    public static void ResetStatics()
    {
        Instance = null;
        OnRemoteCloseNotify = LogRemoteClose;
    }

    // ---- connecting ------------------------------------------------------------------

    /// <summary>Connects to a region: "wss" when it is secure, else "ws", with the authority address:port.</summary>
    public void Connect(Region region)
    {
        transportRule = region.secure ? "wss" : "ws";
        serverPort = region.port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        serverAddress = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}:{1}", region.address, serverPort);
        SetConnection();
    }

    /// <summary>Connects with the three strings as given; the port is not part of the URL, the address is the whole authority.</summary>
    public void Connect(string transportRule, string serverAddress, string serverPort)
    {
        this.transportRule = transportRule;
        this.serverAddress = serverAddress;
        this.serverPort = serverPort;
        SetConnection();
    }

    public void SetConnection()
    {
        queuedEventHandler.Detach();
        queuedEventHandler = new QueuedEventHandler(this);
        RetireClient();
        IsConnected = false;
        int attempt = ++_attempt;
        var world = World;
        Url = string.Format(System.Globalization.CultureInfo.InvariantCulture, UrlFormat, transportRule, serverAddress);
        if (!TryBuildUri(transportRule, serverAddress, out var uri, out var problem))
        {
            LogManager.LogError(Tag, "Refusing to connect to ", Url, ": ", problem);
            world.Post(() => { if (attempt == _attempt) OnConnectFailed(); });
            return;
        }
        var client = new SocketIoClient();
        _client = client;
        client.Connected += () => world.Post(() => { if (attempt == _attempt) OnConnectionOpen(); });
        client.Closed += reason => world.Post(() => { if (attempt == _attempt) OnConnectionClose(reason); });
        client.Error += message => world.Post(() => { if (attempt == _attempt) LogManager.LogWarning(Tag, message); });
        client.EventReceived += (name, raw) => Receive(world, attempt, name, raw);
        LogManager.Log(Tag, "Connecting to: ", Url);
        _ = RunConnectAsync(client, uri, world, attempt);
    }

    private async Task RunConnectAsync(SocketIoClient client, Uri uri, World world, int attempt)
    {
        try
        {
            await client.ConnectAsync(uri).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            world.Post(() =>
            {
                if (attempt != _attempt) return;
                LogManager.LogError(Tag, "Could not connect to ", Url, ": ", e.Message);
                OnConnectFailed();
            });
        }
    }

    // The authority must be a plain host with an optional port: an address from a server must
    // not be able to change the path or the query of the URL.
    internal static bool TryBuildUri(string transportRule, string serverAddress, out Uri uri, out string problem)
    {
        uri = null!;
        if (transportRule is not ("ws" or "wss"))
        {
            problem = "the scheme must be ws or wss";
            return false;
        }
        if (string.IsNullOrEmpty(serverAddress) || serverAddress.Any(c => c <= ' ' || c is '/' or '\\' or '?' or '#' or '@' or '%' or (char)0x7f))
        {
            problem = "the address must be a host with an optional port";
            return false;
        }
        if (!Uri.TryCreate(string.Format(System.Globalization.CultureInfo.InvariantCulture, UrlFormat, transportRule, serverAddress), UriKind.Absolute, out var built)
            || built.AbsolutePath != "/socket.io/" || built.Query != "?EIO=4&transport=websocket")
        {
            problem = "the address does not form a valid URL";
            return false;
        }
        uri = built;
        problem = "";
        return true;
    }

    /// <summary>Closes the connection without a notification; every subscription is forgotten.</summary>
    public void Disconnect()
    {
        events.Clear();
        laterqueuedSubscribe.Clear();
        laterSubscribe.Clear();
        _listeners.Clear();
        IsConnected = false;
        bool hadClient = _client != null;
        RetireClient(); // also silences a refused connect still to be reported
        if (hadClient) Raise(OnConnectionClosed, nameof(OnConnectionClosed));
    }

    // Closes the current client so that none of its reports reach this connection any more.
    private void RetireClient()
    {
        _attempt++;
        var client = _client;
        _client = null;
        if (client != null) _closing = client.CloseAsync();
    }

    private Task? _closing;

    /// <summary>Completes when the socket of the last closed client has finished closing.</summary>
    public Task Closing => _closing ?? Task.CompletedTask;

    private void OnConnectionOpen()
    {
        if (IsConnected) return;
        LogManager.Log(Tag, "Connected to", serverAddress);
        IsConnected = true;
        Raise(OnConnected, nameof(OnConnected));
        if (!IsConnected) return; // a listener disconnected again
        foreach (var (key, handler) in laterSubscribe.ToArray())
            Subscribe(key, handler, true);
        foreach (var (key, handler) in laterqueuedSubscribe.ToArray())
            queuedEventHandler.Subscribe(key, handler, true);
    }

    private void OnConnectionClose(string reason)
    {
        IsConnected = false;
        LogManager.LogWarning(Tag, "Connection to ", serverAddress, " closed: ", reason);
        ShowLostConnection();
        Raise(OnConnectionClosed, nameof(OnConnectionClosed));
    }

    // A connection that never opened ends like a lost one: nothing retries, the player may quit.
    private void OnConnectFailed()
    {
        RetireClient();
        IsConnected = false;
        ShowLostConnection();
        Raise(OnConnectionClosed, nameof(OnConnectionClosed));
    }

    private void ShowLostConnection()
    {
        if (!notifyOnRemoteClose) return;
        try
        {
            OnRemoteCloseNotify(disconnectedKey, restartKey, StartupManager.BootAgain);
        }
        catch (Exception e)
        {
            LogManager.LogError(Tag, "The lost-connection notification failed: ", e);
        }
    }

    private static void LogRemoteClose(string messageKey, string buttonKey, Action quit) =>
        LogManager.LogError(Tag, "Connection lost (", messageKey, ")");

    // Every listener of a notification is called, whatever an earlier one threw.
    private static void Raise(Action? callbacks, string name)
    {
        if (callbacks == null) return;
        foreach (var callback in callbacks.GetInvocationList())
        {
            try { ((Action)callback)(); }
            catch (Exception e) { LogManager.LogError(Tag, name, " listener failed: ", e); }
        }
    }

    // ---- receiving -------------------------------------------------------------------

    // Socket thread: read the payload there, deliver it on the main thread in arrival order.
    private void Receive(World world, int attempt, string name, string? raw)
    {
        JToken payload;
        try
        {
            payload = ReadPayload(raw);
        }
        catch (JsonException e)
        {
            world.Post(() => { if (attempt == _attempt) LogManager.LogWarning(Tag, "Dropped \"", name, "\" event: ", e.Message); });
            return;
        }
        world.Post(() => { if (attempt == _attempt) Dispatch(name, payload); });
    }

    private static readonly JsonLoadSettings PayloadLoad = new() { LineInfoHandling = LineInfoHandling.Ignore };

    internal static JToken ReadPayload(string? raw)
    {
        if (raw == null) return JValue.CreateNull();
        using var reader = new JsonTextReader(new StringReader(raw))
        {
            DateParseHandling = DateParseHandling.None,
            FloatParseHandling = FloatParseHandling.Double,
            MaxDepth = 64,
            ArrayPool = CharPool.Instance,
        };
        return JToken.ReadFrom(reader, PayloadLoad);
    }

    // The reader's buffers come from the shared pool instead of being allocated per event.
    private sealed class CharPool : IArrayPool<char>
    {
        public static readonly CharPool Instance = new();
        public char[] Rent(int minimumLength) => System.Buffers.ArrayPool<char>.Shared.Rent(minimumLength);
        public void Return(char[]? array)
        {
            if (array != null) System.Buffers.ArrayPool<char>.Shared.Return(array);
        }
    }

    /// <summary>Hands one received event to its listeners; a listener that fails drops the event for itself only.</summary>
    internal void Dispatch(string name, JToken payload)
    {
        if (!_listeners.TryGetValue(name, out var listeners)) return;
        foreach (var listener in listeners)
        {
            if (listener.Removed) continue;
            try
            {
                listener.Receive(payload);
            }
            catch (Exception e)
            {
                LogDrop(Tag, name, e);
            }
        }
    }

    // Keys whose values are credentials (a match admission token, a sign-in ticket): never logged.
    private static readonly HashSet<string> SecretKeys = new(StringComparer.Ordinal) { "token", "ticket" };

    /// <summary>The payload pretty-printed for the log, with credential values hidden.</summary>
    internal static string LogText(JToken payload)
    {
        if (!HasSecret(payload)) return payload.ToString(Formatting.Indented);
        var copy = payload.DeepClone();
        Hide(copy);
        return copy.ToString(Formatting.Indented);
    }

    private static bool HasSecret(JToken token) => token switch
    {
        JObject o => o.Properties().Any(p => SecretKeys.Contains(p.Name) || HasSecret(p.Value)),
        JArray a => a.Any(HasSecret),
        _ => false,
    };

    private static void Hide(JToken token)
    {
        switch (token)
        {
            case JObject o:
                foreach (var p in o.Properties())
                {
                    if (SecretKeys.Contains(p.Name) && p.Value.Type != JTokenType.Null) p.Value = "[hidden]";
                    else Hide(p.Value);
                }
                break;
            case JArray a:
                foreach (var item in a) Hide(item);
                break;
        }
    }

    internal static void LogDrop(string tag, string key, Exception e)
    {
        if (e is JsonException) LogManager.LogWarning(tag, "Dropped \"", key, "\" event: ", e.Message);
        else LogManager.LogError(tag, "Dropped \"", key, "\" event: ", e);
    }

    internal void On(string key, Listener listener)
    {
        _listeners[key] = _listeners.TryGetValue(key, out var list) ? [.. list, listener] : [listener];
    }

    internal void Off(string key, Listener listener)
    {
        if (!_listeners.TryGetValue(key, out var list) || Array.IndexOf(list, listener) < 0) return;
        listener.Removed = true;
        var rest = list.Where(l => !ReferenceEquals(l, listener)).ToArray();
        if (rest.Length == 0) _listeners.Remove(key); else _listeners[key] = rest;
    }

    // ---- plain subscriptions ---------------------------------------------------------

    /// <summary>
    /// Calls <paramref name="handler"/> with the payload of every <paramref name="key"/> event.
    /// Before the connection is up the subscription waits for it (one per event name).
    /// </summary>
    /// <exception cref="InvalidOperationException">a deferred subscription for <paramref name="key"/> exists already</exception>
    public void Subscribe(string key, Action<JToken> handler, bool printLog = false)
    {
        if (!IsConnected)
        {
            // The same handler asking again (a screen built anew before a reconnect) is the same subscription.
            if (!laterSubscribe.TryAdd(key, handler) && !laterSubscribe[key].Equals(handler))
                throw new InvalidOperationException($"\"{key}\" already has a subscription waiting for the connection.");
            return;
        }
        if (events.ContainsKey(handler))
        {
            LogManager.LogWarning(Tag, "Same action not added to same key Key = ", key, " Mehtod Name = ", handler.Method.Name);
            return;
        }
        var listener = new PlainListener(key, handler, printLog);
        events[handler] = listener;
        On(key, listener);
    }

    public void UnSubscribe(string key, Action<JToken> handler)
    {
        if (!events.TryGetValue(handler, out var listener)) return;
        Off(key, listener);
        events.Remove(handler);
    }

    // ---- queued subscriptions --------------------------------------------------------

    /// <summary>
    /// Hands the payloads of <paramref name="key"/> to <paramref name="handler"/> one at a time:
    /// each one after <see cref="InvokeNextQueuedEvent"/> acknowledged the previous.
    /// </summary>
    public void SubscribeQueued(string key, Action<JToken> handler, bool printLog = false) =>
        queuedEventHandler.Subscribe(key, handler, printLog);

    public void UnSubscribeQueued(string key, Action<JToken> handler) => queuedEventHandler.UnSubscribe(key, handler);

    /// <summary>Acknowledges the payload last handed to <paramref name="handler"/>: the next one follows at once, or on arrival.</summary>
    public void InvokeNextQueuedEvent(string key, Action<JToken> handler) => queuedEventHandler.InvokeNext(key, handler);

    // ---- sending ---------------------------------------------------------------------

    /// <summary>Emits <paramref name="key"/> with the payload written by the codec. Only while connected.</summary>
    public void SendData(string key, JToken message, bool printLog = false)
    {
        if (!IsConnected || _client == null)
        {
            LogManager.LogWarning(Tag, "Not connected: \"", key, "\" not sent");
            return;
        }
        _client.Emit(key, JsonParser.Parser.Serialize(message));
    }

    // ---- listeners -------------------------------------------------------------------

    internal abstract class Listener(string key)
    {
        public string Key { get; } = key;
        public bool Removed { get; set; }
        public abstract void Receive(JToken payload);
    }

    private sealed class PlainListener(string key, Action<JToken> handler, bool printLog) : Listener(key)
    {
        public override void Receive(JToken payload)
        {
            if (printLog && LogManager.DebugEnabled)
                LogManager.LogDebug(Tag, "#New Message Recived From Server# ", "\n", " key = ", Key, "\n", " message: ", LogText(payload));
            handler(payload);
        }
    }

    private sealed class QueuedListener(string key, QueuedEventHandler.QueuedGameEvent target, bool printLog) : Listener(key)
    {
        private static readonly string QueueTag = LogManager.Prefix(nameof(QueuedEventHandler));

        public override void Receive(JToken payload)
        {
            if (printLog && LogManager.DebugEnabled)
            {
                LogManager.LogDebug(QueueTag, "------------------Message Recieved----------------");
                LogManager.LogDebug(QueueTag, Key);
                LogManager.LogDebug(QueueTag, "#New Queued Message Recived From Server# ", "\n", " key = ", Key, "\n", " message: ", LogText(payload));
            }
            if (!target.Removed) target.AddAction(payload);
        }
    }

    /// <summary>The queued subscriptions of one connect: per event name, one queue per handler.</summary>
    public sealed class QueuedEventHandler
    {
        private static readonly string QueueTag = LogManager.Prefix(nameof(QueuedEventHandler));

        internal readonly Dictionary<string, List<QueuedGameEvent>> queuedEvents = new(StringComparer.Ordinal);
        internal readonly Dictionary<Action<JToken>, Listener> events = new();

        internal QueuedEventHandler(ConnectionManager connection) => Connection = connection;

        public ConnectionManager Connection { get; }

        /// <exception cref="InvalidOperationException">a deferred queued subscription for <paramref name="key"/>, or a queued subscription of <paramref name="handler"/>, exists already</exception>
        public void Subscribe(string key, Action<JToken> handler, bool printLog = false)
        {
            if (!Connection.IsConnected)
            {
                if (!Connection.laterqueuedSubscribe.TryAdd(key, handler) && !Connection.laterqueuedSubscribe[key].Equals(handler))
                    throw new InvalidOperationException($"\"{key}\" already has a queued subscription waiting for the connection.");
                return;
            }
            if (!queuedEvents.TryGetValue(key, out var list))
                queuedEvents[key] = list = new List<QueuedGameEvent>();
            var queue = Find(list, handler);
            if (queue == null)
            {
                queue = new QueuedGameEvent(key, handler);
                list.Add(queue);
            }
            if (events.ContainsKey(handler))
                throw new InvalidOperationException($"{handler.Method.Name} already has a queued subscription.");
            var listener = new QueuedListener(key, queue, printLog);
            events[handler] = listener;
            Connection.On(key, listener);
        }

        public void UnSubscribe(string key, Action<JToken> handler)
        {
            if (!events.TryGetValue(handler, out var listener)) return;
            Connection.Off(key, listener);
            events.Remove(handler);
            if (queuedEvents.TryGetValue(key, out var list) && Find(list, handler) is { } queue)
            {
                queue.Drop();
                list.Remove(queue);
            }
        }

        public void InvokeNext(string key, Action<JToken> handler)
        {
            if (queuedEvents.TryGetValue(key, out var list)) Find(list, handler)?.invokeNext();
        }

        /// <summary>Forgets every queue under <paramref name="key"/> with its pending payloads.</summary>
        public void Reset(string key)
        {
            if (!queuedEvents.Remove(key, out var list)) return;
            foreach (var queue in list) queue.Drop();
        }

        // A new connect replaces this handler: its listeners leave the connection.
        internal void Detach()
        {
            foreach (var listener in events.Values) Connection.Off(listener.Key, listener);
            events.Clear();
            foreach (var list in queuedEvents.Values)
                foreach (var queue in list) queue.Drop();
            queuedEvents.Clear();
        }

        private static QueuedGameEvent? Find(List<QueuedGameEvent> list, Action<JToken> handler)
        {
            foreach (var queue in list)
                if (queue.method.Equals(handler)) return queue;
            return null;
        }

        /// <summary>The pending payloads of one handler and whether it is presenting one.</summary>
        public sealed class QueuedGameEvent
        {
            internal readonly Queue<JToken> actions = new();
            private int _handed;

            private readonly string _key;

            internal QueuedGameEvent(string key, Action<JToken> method)
            {
                _key = key;
                this.method = method;
            }

            public Action<JToken> method { get; }

            /// <summary>True from handing a payload over until an acknowledgement finds the queue empty.</summary>
            public bool isInvoking { get; private set; }

            public int Pending => actions.Count;

            internal bool Removed { get; private set; }

            public void AddAction(JToken payload)
            {
                actions.Enqueue(payload);
                if (!isInvoking) invokeNext();
            }

            public void invokeNext()
            {
                if (actions.Count == 0)
                {
                    isInvoking = false;
                    return;
                }
                isInvoking = true;
                var payload = actions.Dequeue();
                int handed = ++_handed;
                try
                {
                    method(payload);
                }
                catch (Exception e)
                {
                    // A payload the handler could not take is dropped; unless it was acknowledged
                    // already, the next one follows so the queue does not stall.
                    LogDrop(QueueTag, _key, e);
                    if (!Removed && isInvoking && handed == _handed) invokeNext();
                }
            }

            internal void Drop()
            {
                Removed = true;
                actions.Clear();
                isInvoking = false;
            }
        }
    }
}
