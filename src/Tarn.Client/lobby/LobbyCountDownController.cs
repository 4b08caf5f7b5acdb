/*
 * Shows one of two counters according to two countdown values in the lobby data, and fills a strip
 * with role icons. Init may run again: the strip and the subscription are made once, while the
 * counters are refreshed on each call. After that, lobby data changes lead to OnDataChanged, which
 * rereads both values. ResetCountDown ends the subscription and also runs on destruction; Stop is
 * the path for leaving and keeps the subscription.
 */
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client;

/// <summary>The quick-play countdowns and the strip of role icons.</summary>
public sealed class LobbyCountDownController : Behaviour
{
    public Counter? longCounter;
    public Counter? gameCounter;
    public int defaultLongTime = 100;
    public int defaultStartTime = 10;
    public readonly List<Node> globalUIEnable = new();
    public readonly List<Node> globalUIDisable = new();
    public Node? roleStrip;
    /// <summary>Builds one icon of the strip (an <see cref="IconObject"/> on its root).</summary>
    public Template? iconTemplate;
    /// <summary>A start waiting to be sent; leaving cancels it.</summary>
    public Routine? delayedStart;

    private bool _stripShown;
    private bool _subscribed;

    public void Init()
    {
        ShowStrip();
        bool global = LobbyManager.GetData<bool>(GameLobby.LobbyDataKey.isglobal);
        foreach (var node in globalUIEnable) node.SetActive(global);
        foreach (var node in globalUIDisable) node.SetActive(!global);
        if (!_subscribed)
        {
            _subscribed = true;
            LobbyManager.Lobby.OnLobbyDataChanged += OnDataChanged;
        }
        // The event reports only later changes, so the values already present are applied here.
        OnDataChanged();
    }

    private void ShowStrip()
    {
        // Returns before the flag is set when the node or template is missing, so a later Init can
        // still build the strip.
        if (_stripShown || roleStrip == null || iconTemplate == null) return;
        _stripShown = true;
        foreach (var role in IconData.Instance.roles)
        {
            if (role.hidden) continue;
            var icon = iconTemplate.Instantiate<IconObject>(roleStrip);
            icon.Display(role);
            if (role.roleside != RoleSide.shared) icon.SetClass(role.@class);
        }
    }

    private void OnDataChanged()
    {
        // The nullable type keeps a missing value apart from zero: null holds the counter at its
        // default, 0 starts a count of zero seconds.
        var longMs = LobbyManager.GetData<long?>(GameLobby.LobbyDataKey.longCountdown);
        var startMs = LobbyManager.GetData<long?>(GameLobby.LobbyDataKey.startCountdown);
        if (longCounter != null)
        {
            // The start countdown takes the long counter's place while it runs.
            longCounter.Node.SetActive(startMs == null);
            if (startMs != null) longCounter.Stop();
            else if (longMs == null) Hold(longCounter, defaultLongTime);
            else longCounter.StartCount(Seconds(longMs.Value));
        }
        if (gameCounter != null)
        {
            gameCounter.Node.SetActive(startMs != null);
            if (startMs == null) Hold(gameCounter, defaultStartTime);
            else gameCounter.StartCount(Seconds(startMs.Value));
        }
    }

    /// <summary>
    /// Drops the fraction and clamps before the cast: 9999 gives 9, -5000 gives 0, and a huge value
    /// stops at int.MaxValue instead of wrapping.
    /// </summary>
    private static int Seconds(long milliseconds) => (int)Math.Clamp(milliseconds / 1000, 0, int.MaxValue);

    private static void Hold(Counter counter, int seconds)
    {
        counter.Stop();
        counter.remainedTime = seconds;
    }

    /// <summary>Stops and hides both counters and stops following the lobby.</summary>
    public void ResetCountDown()
    {
        foreach (var counter in new[] { longCounter, gameCounter })
        {
            if (counter == null) continue;
            counter.Stop();
            counter.Node.SetActive(false);
        }
        // The counters are stopped on every call, but unsubscribing happens once; clearing the
        // flag lets a later Init subscribe again.
        if (!_subscribed) return;
        _subscribed = false;
        LobbyManager.Lobby.OnLobbyDataChanged -= OnDataChanged;
    }

    protected override void OnDestroy() => ResetCountDown();

    /// <summary>Leaving: hide and stop the long counter, cancel a pending delayed start.</summary>
    public void Stop()
    {
        GameLobbyUI.interactable = true;
        if (longCounter != null)
        {
            longCounter.Stop();
            longCounter.Node.SetActive(false);
        }
        delayedStart?.Stop();
        delayedStart = null;
        // This call and the next one act only for the owner, so a member who leaves does not alter
        // the lobby.
        LobbyManager.SaveData(GameLobby.LobbyDataKey.countdown, 0);
        LobbyManager.SetJoinable(true);
    }
}
