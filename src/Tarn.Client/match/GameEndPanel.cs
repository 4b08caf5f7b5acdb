using System.Collections;
using MessageStructures.Game;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client;

/// <summary>
/// The end of the match: the winning side's colour, the player's own result, and one card per
/// player (innocents first), each appearing after the previous card's entry.
/// </summary>
public sealed class GameEndPanel : Behaviour
{
    public event Action? OnPanelOpened;

    public Image? header;
    public Text? wintext;
    public Node? winnersHolder;
    public Template? userTemplate;
    /// <summary>What fades the panel in.</summary>
    public CanvasGroup? group;
    public float openSeconds = 0.35f;

    private ActionQueue _chain = new();

    /// <summary>The result shown last.</summary>
    public GameEnd? Shown { get; private set; }
    public readonly List<GameEndUser> cards = new();

    public void ShowPanel(GameEnd end)
    {
        Shown = end;
        if (header != null) header.Color = LobbyColorSetting.Instance.GetClassColor(end.winnerClass).WithAlpha(header.Color.A);
        if (wintext != null) LocalizationManager.SetText(wintext, end.win ? LanguageKeys.game_winned : LanguageKeys.game_losed);
        var users = (end.users ?? new List<GameEnd.EndData>()).Where(u => u != null).OrderBy(u => (int)u.roleclass).ToList();
        foreach (var card in cards) card.Node.Destroy();
        cards.Clear();
        if (winnersHolder != null)
            foreach (var child in winnersHolder.Children.ToArray()) child.Destroy();

        _chain.Clear();
        _chain = new ActionQueue();
        var chain = _chain;
        chain.Add(() =>
        {
            void Opened()
            {
                OnPanelOpened -= Opened;
                chain.Next();
            }
            OnPanelOpened += Opened;
            Open();
        });
        foreach (var user in users)
        {
            var color = user.user is { } m ? LobbyManager.GetUserColor(m) : null;
            chain.Add(() =>
            {
                if (userTemplate == null || winnersHolder == null)
                {
                    chain.Next();
                    return;
                }
                var card = userTemplate.Instantiate<GameEndUser>(winnersHolder);
                cards.Add(card);
                void Entered(GameEndUser c)
                {
                    c.OnInitAnimationEnded -= Entered;
                    chain.Next();
                }
                card.OnInitAnimationEnded += Entered;
                card.Display(user, color);
            });
        }
        chain.BeginCallChain();
    }

    private void Open()
    {
        Node.SetActive(true);
        if (group == null)
        {
            OnPanelOpened?.Invoke();
            return;
        }
        StartRoutine(Fade());
    }

    private IEnumerator Fade()
    {
        for (float t = 0; t < openSeconds; t += Time.DeltaTime)
        {
            group!.Alpha = t / openSeconds;
            yield return null;
        }
        group!.Alpha = 1;
        OnPanelOpened?.Invoke();
    }
}

/// <summary>One player's card at the end: name, role in its class colour, a frame and a crown for winners.</summary>
public sealed class GameEndUser : Behaviour
{
    public event Action<GameEndUser>? OnInitAnimationEnded;

    public Image? panelBase;
    public Image? charBase;
    public Image? highlight;
    public Image? crown;
    public IconObject? icon;
    public Text? username;
    public Text? rolename;
    public CanvasGroup? group;
    public float enterSeconds = 0.18f;
    public Color winSprite = Color.FromHex("#FFD166");
    public Color loseSprite = Color.FromHex("#5B6475");

    public GameEnd.EndData? Data { get; private set; }

    public void Display(GameEnd.EndData player, LobbyColor? colour = null)
    {
        Data = player;
        if (username != null) username.Value = player.user?.username ?? "";
        var entry = IconData.Instance.GetIcon(player.role);
        icon?.Display(entry);
        icon?.SetClass(player.roleclass);
        var classColor = LobbyColorSetting.Instance.GetClassColor(player.roleclass);
        if (rolename != null)
        {
            rolename.Value = LocalizationManager.GetLocalizedText(entry?.getName() ?? "unknown");
            rolename.Color = classColor;
        }
        if (charBase != null) charBase.Color = LobbyColorSetting.Instance.GetColor(colour ?? LobbyColor.White);
        if (panelBase != null) panelBase.Color = classColor.WithAlpha(0.2f);
        if (highlight != null) highlight.Color = player.winned ? winSprite : loseSprite;
        crown?.Node.SetActive(player.winned);
        StartRoutine(Enter());
    }

    private IEnumerator Enter()
    {
        if (group != null)
        {
            for (float t = 0; t < enterSeconds; t += Time.DeltaTime)
            {
                group.Alpha = t / enterSeconds;
                yield return null;
            }
            group.Alpha = 1;
        }
        OnInitAnimationEnded?.Invoke(this);
    }

    protected override void OnDestroy() => OnInitAnimationEnded = null;
}
