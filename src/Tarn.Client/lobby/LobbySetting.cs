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
    public int currentIndex;
    public Button? minus;
    public Button? plus;
    public Text? text;

    private bool _subscribed;
    private bool _ownerMayAct;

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
        currentIndex = indexes.Count == 0 ? 0 : Math.Clamp(value, 0, indexes.Count - 1);
        if (text != null) text.Value = indexes.Count == 0 ? "" : indexes[currentIndex];
        ApplyButtons();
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
        if (_ownerMayAct && currentIndex < indexes.Count - 1) InputLimiter.LimitInputStrictSecond<int>(Save, stepSpacing, currentIndex + 1);
    }

    public void Minus()
    {
        if (_ownerMayAct && currentIndex > 0) InputLimiter.LimitInputStrictSecond<int>(Save, stepSpacing, currentIndex - 1);
    }

    private void Save(int index) => LobbyManager.SaveData(lobbyDataKey, index);
}
