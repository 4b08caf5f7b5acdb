using System.Globalization;
using Tarn.Engine;

namespace Tarn.Client;

/// <summary>
/// The vote panel of one house: the vote count, the vote button that opens when the house is
/// tapped, and the cancel button on the house that holds the local player's vote.
/// </summary>
public sealed class VoteActionUI : Behaviour, IActionUI
{
    public Text? votecount;
    /// <summary>The count's badge, shown with the count.</summary>
    public Node? countBadge;
    public GameUIButton? cancelButton;
    /// <summary>The owning house, passed along with a vote.</summary>
    public Component? house;
    /// <summary>The button that casts the vote.</summary>
    public GameUIButton? voteButton;
    private int vc;
    private bool _enabled;
    private bool _wired;

    public bool Used { get; set; }
    public Action<object?>? OnActionUsed { get; set; }
    public Action<object?>? OnActionCanceled { get; set; }

    /// <summary>The votes on this house; setting it writes the count.</summary>
    public int VoteCount
    {
        get => vc;
        set
        {
            vc = value;
            if (votecount != null) votecount.Value = value.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Whether the control accepts actions (not the component's own switch, which stays on).</summary>
    public new bool Enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            if (value) return;
            voteButton?.Node.SetActive(false);
            cancelButton?.Node.SetActive(false);
            ShowCurrentActionData(false);
        }
    }

    protected override void Awake() => Wire();

    public void Wire()
    {
        if (_wired) return;
        _wired = true;
        if (voteButton != null)
        {
            voteButton.OnElementClicked += _ => UseAction(house);
            // The button sits over the house: leaving the button for anything but the house closes it.
            var exit = voteButton.Node.GetComponent<PointerExitReport>() ?? voteButton.Node.AddComponent<PointerExitReport>();
            exit.Exited += _ =>
            {
                var hit = EventSystem.Of(World).LastHit.Node;
                if (hit == null || house == null || !Within(hit, house.Node)) ShowAction(false);
            };
        }
        if (cancelButton != null) cancelButton.OnElementClicked += _ => CancelAction(house);
        voteButton?.Node.SetActive(false);
        cancelButton?.Node.SetActive(false);
        ShowCurrentActionData(false);
    }

    /// <summary>Opens (or closes) the vote button, only while voting is enabled here.</summary>
    public void ShowAction(bool show)
    {
        if (!_enabled && show) return;
        // The pointer leaving the house for its own vote button keeps the button open.
        if (!show && Node.World != null && EventSystem.Of(World).LastHit.Node is { } hit && Within(hit, Node)) return;
        voteButton?.Node.SetActive(show && _enabled);
    }

    public void UseAction(object? user)
    {
        if (!_enabled) return;
        voteButton?.Node.SetActive(false);
        if (OnActionUsed != null) InputLimiter.LimitInputStrictSecond(OnActionUsed, RoleUseController.PressSpacing, user);
    }

    public void CancelAction(object? canceler)
    {
        if (OnActionCanceled != null) InputLimiter.LimitInputStrictSecond(OnActionCanceled, RoleUseController.PressSpacing, canceler);
    }

    /// <summary>Shows the cancel button (on the house the local player voted for), while voting is enabled.</summary>
    public void ShowCancelAction(bool show) => cancelButton?.Node.SetActive(show && _enabled);

    /// <summary>Shows or hides the vote count.</summary>
    public void ShowCurrentActionData(bool show)
    {
        (countBadge ?? votecount?.Node)?.SetActive(show);
    }

    private static bool Within(Node node, Node ancestor)
    {
        for (var n = node; n != null; n = n.Parent)
            if (ReferenceEquals(n, ancestor)) return true;
        return false;
    }
}
