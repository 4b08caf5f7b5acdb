/*
 * Lets the owner step through a list of texts whose chosen position is kept in the lobby data.
 * Init subscribes to the lobby and draws the first state; Plus and Minus send a new index, and the
 * display moves when OnDataChanged reads it back. The texts in indexes should be filled before
 * Init, and UnSubscribe or OnDestroy ends the following.
 */
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client;

/// <summary>One owner stepper over an integer lobby data key.</summary>
public sealed class LobbySetting : Behaviour
{
    /// <summary>Spacing of the owner's steps, in seconds.</summary>
    public const float stepSpacing = 0.5f;

    public string lobbyDataKey = "";
    public List<string> indexes = new();
    /// <summary>A string key whose text shows the chosen value ("{0}s"), or none to show it as it is.</summary>
    public string? valueFormatKey;
    public int currentIndex;
    public Button? minus;
    public Button? plus;
    public Text? text;

    private bool _subscribed;
    private bool _ownerMayAct;

    /// <summary>
    /// Hooked to the language here rather than in Init, so repeated Init calls do not register it
    /// again. ShowValue may thus run before any lobby data is read.
    /// </summary>
    protected override void Awake() => LanguageRefresh.Follow(Node, ShowValue);

    public void Init()
    {
        UnSubscribe();
        _subscribed = true;
        LobbyManager.Lobby.OnLobbyDataChanged += OnDataChanged;
        LobbyManager.Lobby.OnLobbyOwnerChanged += OnOwnerChanged;
        ApplyOwnerState();
        OnDataChanged();
    }

    public void UnSubscribe()
    {
        if (!_subscribed) return;
        _subscribed = false;
        LobbyManager.Lobby.OnLobbyDataChanged -= OnDataChanged;
        LobbyManager.Lobby.OnLobbyOwnerChanged -= OnOwnerChanged;
    }

    protected override void OnDestroy() => UnSubscribe();

    private void OnDataChanged()
    {
        // The server clamps an index outside the list; so does the display.
        int value = LobbyManager.GetData<int>(lobbyDataKey);
        // Keeps currentIndex valid for ShowValue, which indexes without a check. An empty list is
        // handled apart because Math.Clamp throws when its maximum is -1.
        currentIndex = indexes.Count == 0 ? 0 : Math.Clamp(value, 0, indexes.Count - 1);
        ShowValue();
        ApplyButtons();
    }

    private void ShowValue()
    {
        if (text == null) return;
        var value = indexes.Count == 0 ? "" : indexes[currentIndex];
        // An empty text skips the format, or "{0}s" would show a lone "s"; with it, "30" becomes
        // "30s".
        if (valueFormatKey == null || value.Length == 0) text.Value = value;
        else LocalizationManager.SetText(text, valueFormatKey, value);
    }

    private void OnOwnerChanged(Member? old, Member? owner) => ApplyOwnerState();

    public void ApplyOwnerState()
    {
        _ownerMayAct = LobbyRoomOwner.MayAct();
        ApplyButtons();
    }

    private void ApplyButtons()
    {
        if (plus != null) plus.Interactable = _ownerMayAct && currentIndex < indexes.Count - 1;
        if (minus != null) minus.Interactable = _ownerMayAct && currentIndex > 0;
    }

    public void Plus()
    {
        // Sends the next index and leaves currentIndex alone, so until the data changes a second
        // call asks for the same index.
        if (_ownerMayAct && currentIndex < indexes.Count - 1) InputLimiter.LimitInputStrictSecond<int>(Save, stepSpacing, currentIndex + 1);
    }

    public void Minus()
    {
        if (_ownerMayAct && currentIndex > 0) InputLimiter.LimitInputStrictSecond<int>(Save, stepSpacing, currentIndex - 1);
    }

    private void Save(int index) => LobbyManager.SaveData(lobbyDataKey, index);
}
