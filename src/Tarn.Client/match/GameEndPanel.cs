using MessageStructures.Game;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client;

/// <summary>
/// The end of the match: the header in the winning side's colour, the player's own result, and
/// one card per player, innocents first, then impostors, then the neutral roles; each card comes
/// in after the previous card's entry animation, the first after the panel has opened.
/// </summary>
public sealed class GameEndPanel : Behaviour
{
    private static readonly string Tag = LogManager.Prefix(nameof(GameEndPanel));

    /// <summary>The animator state that opens the panel; its clip ends with <see cref="PanelOpened"/>.</summary>
    public const string OpenState = "Open";

    /// <summary>Raised by the opening animation when the panel is fully open.</summary>
    public event Action? OnPanelOpened;

    public Image? header;
    public Text? wintext;
    public Node? winnersHolder;
    public Template? userTemplate;
    public Animator? animator;

    /// <summary>The lobby colour of a player (none for a player this client never saw).</summary>
    public Func<Member, LobbyColor?> colorOf = LobbyManager.GetUserColor;

    /// <summary>The widest row of cards; the rows of a result are made even within it (six as three and three).</summary>
    public int maxColumns = 5;

    private ActionQueue _chain = new();

    /// <summary>The result shown last (none for a result built without a server).</summary>
    public GameEnd? Shown { get; private set; }
    public RoleClass WinnerClass { get; private set; }
    public bool Win { get; private set; }

    /// <summary>The cards shown so far, in showing order.</summary>
    public readonly List<GameEndUser> cards = new();

    /// <summary>Every card has come in.</summary>
    public bool Complete { get; private set; }

    public void ShowPanel(GameEnd end)
    {
        Shown = end;
        var users = (end.users ?? new List<GameEnd.EndData>()).Where(u => u != null).OrderBy(u => (int)u.roleclass).ToList();
        // Colours are looked up now, while the lobby still knows them.
        var rows = users.Select(u => (Action<GameEndUser>)(card => card.Display(u, u.user is { } m ? colorOf(m) : null))).ToList();
        Present(end.winnerClass, end.win, rows);
    }

    /// <summary>The tutorial's form: a result with rows built in place, shown in the same way.</summary>
    public void ShowPanel(RoleClass winnerClass, bool win, IReadOnlyList<EndData> users)
    {
        Shown = null;
        var rows = users.Where(u => u != null).OrderBy(u => (int)u.roleclass).Select(u => (Action<GameEndUser>)(card => card.Display(u))).ToList();
        Present(winnerClass, win, rows);
    }

    private void Present(RoleClass winnerClass, bool win, List<Action<GameEndUser>> rows)
    {
        WinnerClass = winnerClass;
        Win = win;
        Complete = false;
        if (header != null) header.Color = LobbyColorSetting.Instance.GetClassColor(winnerClass).WithAlpha(header.Color.A);
        // The result line follows only the player's own result, not the player's row.
        if (wintext != null) LocalizationManager.SetText(wintext, win ? LanguageKeys.game_winned : LanguageKeys.game_losed);

        foreach (var card in cards) if (card.IsAlive) card.Node.Destroy();
        cards.Clear();
        if (winnersHolder != null)
        {
            for (int i = winnersHolder.Children.Count - 1; i >= 0; i--) winnersHolder.Children[i].Destroy();
            if (winnersHolder.GetComponent<GridLayoutGroup>() is { Constraint: GridConstraint.FixedColumnCount } grid)
                grid.ConstraintCount = EvenColumns(rows.Count, maxColumns);
        }

        // A new result drops the steps of the one before.
        _chain.Clear();
        var chain = _chain = new ActionQueue();
        chain.Add(() =>
        {
            void Opened()
            {
                OnPanelOpened -= Opened;
                if (chain == _chain) chain.Next();
            }
            OnPanelOpened += Opened;
            Open();
        });
        foreach (var row in rows)
        {
            chain.Add(() =>
            {
                if (userTemplate == null || winnersHolder == null || !winnersHolder.IsAlive)
                {
                    LogManager.LogWarning(Tag, "The end panel has no place for its cards");
                    chain.Next();
                    return;
                }
                var card = userTemplate.Instantiate<GameEndUser>(winnersHolder);
                cards.Add(card);
                void Entered(GameEndUser c)
                {
                    c.OnInitAnimationEnded -= Entered;
                    if (chain == _chain) chain.Next();
                }
                card.OnInitAnimationEnded += Entered;
                row(card);
            });
        }
        chain.OnActionsEnded += () => Complete = chain == _chain;
        chain.BeginCallChain();
    }

    /// <summary>The columns that spread <paramref name="count"/> cards over the fewest rows, as evenly as they go.</summary>
    public static int EvenColumns(int count, int maxColumns)
    {
        maxColumns = Math.Max(1, maxColumns);
        if (count <= maxColumns) return Math.Max(1, count);
        int lines = (count + maxColumns - 1) / maxColumns;
        return (count + lines - 1) / lines;
    }

    private void Open()
    {
        Node.SetActive(true);
        if (animator != null && animator.HasState(OpenState)) animator.Play(OpenState);
        else PanelOpened();
    }

    /// <summary>Called by the end of the opening animation.</summary>
    public void PanelOpened() => OnPanelOpened?.Invoke();

    protected override void OnDestroy()
    {
        _chain.Clear();
        OnPanelOpened = null;
    }
}
