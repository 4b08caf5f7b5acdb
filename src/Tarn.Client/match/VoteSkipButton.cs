using System.Globalization;
using Tarn.Engine;

namespace Tarn.Client;

/// <summary>The skip candidate of a vote: a button with the number of skip votes.</summary>
public sealed class VoteSkipButton : Behaviour, ICandidate, IHighlightable
{
    public Text? count;
    public Button? button;
    /// <summary>The outline around the button, shown while highlighted.</summary>
    public Image? outline;
    public Color selectedColor = Color.FromHex("#FFB23E");
    public Color selectableColor = Color.FromHex("#F6E7B0");
    private bool _wired;

    /// <summary>The local player skips (raised with no player).</summary>
    public event Action? OnVotedSkip;

    public IHighlightable? highlightObject => this;

    protected override void Awake()
    {
        Wire();
        Node.SetActive(false);
    }

    public void Wire()
    {
        if (_wired) return;
        _wired = true;
        button?.OnClick.AddListener(Skip);
        SetDefaultMaterial();
    }

    /// <summary>Pressing the button: one skip vote, then no more presses this vote.</summary>
    public void Skip()
    {
        if (button != null && !button.IsInteractable()) return;
        OnVotedSkip?.Invoke();
        if (button != null) button.Interactable = false;
    }

    public void VotingStarted(VotingSettings settings)
    {
        if (button != null) button.Interactable = settings.EnableVoteUI;
        Node.SetActive(true);
    }

    public void VotingEnded()
    {
        if (button != null) button.Interactable = false;
        Node.SetActive(false);
    }

    public void UpdateVoteData(CandidateData data)
    {
        if (count != null) count.Value = data.Count.ToString(CultureInfo.InvariantCulture);
    }

    public void SetMaterial(HighlightMaterial mat)
    {
        if (outline == null) return;
        outline.Color = mat.color;
        outline.Node.SetActive(true);
    }

    public void SetDefaultMaterial()
    {
        if (outline == null) return;
        outline.Color = selectableColor;
        outline.Node.SetActive(false);
    }
}
