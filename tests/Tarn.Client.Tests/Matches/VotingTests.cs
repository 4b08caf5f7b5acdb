/*
 * Checks the vote controller's counting and the highlight manager's outlines with small fakes
 * instead of a scene. House acts as both candidate and voter and stores each count it is told, and
 * its Mark stores the last material set, so the tests can read what the controller pushed out.
 * Both managers are static state shared between tests, so the constructor resets them before each
 * one.
 */
namespace Tarn.Client.Tests.Matches;

public class VotingTests
{
    private sealed class Mark : IHighlightable
    {
        /// <summary>
        /// Null stands for the default look, so a null check means that no highlight is showing.
        /// </summary>
        public HighlightMaterial? Material;
        public void SetMaterial(HighlightMaterial mat) => Material = mat;
        public void SetDefaultMaterial() => Material = null;
    }

    private sealed class House(string name) : ICandidate, IVoter
    {
        public readonly Mark mark = new();
        /// <summary>
        /// Keeps the whole history of counts, not only the last, so a test can see both the rise
        /// and the fall.
        /// </summary>
        public readonly List<int> Shown = new();
        public bool Open;
        public string Name { get; } = name;
        public IHighlightable? highlightObject => mark;
        public void VotingStarted(VotingSettings settings) => Open = settings.EnableVoteUI;
        public void VotingEnded() => Open = false;
        public void UpdateVoteData(CandidateData data) => Shown.Add(data.Count);
        /// <summary>
        /// Throws so that a test fails if the controller ever hands the vote to the voter instead
        /// of recording it itself.
        /// </summary>
        public void Vote(ICandidate candidate) => throw new InvalidOperationException("votes are recorded by the vote controller");
    }

    public VotingTests()
    {
        VoteController.Reset();
        HighligtManager.Instance.Reset();
    }

    [Fact]
    public void A_repeated_vote_withdraws_and_a_moved_vote_moves_the_count_on_both_houses()
    {
        var a = new House("a");
        var b = new House("b");
        var voter = new House("voter");
        VoteController.AddCandidate(a);
        VoteController.AddCandidate(b);
        // Adding the same candidate again must change nothing, hence two candidates after three
        // calls.
        VoteController.AddCandidate(a);
        Assert.Equal(2, VoteController.voting.candidates.Count);

        Assert.True(VoteController.Vote(voter, a));
        Assert.Equal(1, VoteController.CountOf(a));

        // Moved: a drops, b rises.
        Assert.True(VoteController.Vote(voter, b));
        // House a was told 1 for the first vote and 0 when it moved; b was told only 1.
        Assert.Equal(new[] { 1, 0 }, a.Shown);
        Assert.Equal(new[] { 1 }, b.Shown);
        Assert.Same(b, VoteController.GetVoted(voter));

        // The same vote again withdraws it.
        Assert.False(VoteController.Vote(voter, b));
        Assert.Equal(0, VoteController.CountOf(b));
        Assert.Null(VoteController.GetVoted(voter));

        // Votes from no particular voter add up every time.
        VoteController.Vote(a);
        VoteController.Vote(a);
        Assert.Equal(2, VoteController.CountOf(a));

        VoteController.ResetVotes();
        Assert.Equal(0, VoteController.CountOf(a));
        // A reset must also be reported to the houses, so the last count shown is 0.
        Assert.Equal(0, a.Shown[^1]);
    }

    [Fact]
    public void Voting_outlines_every_candidate_only_while_the_local_player_may_vote()
    {
        var a = new House("a");
        var b = new House("b");
        VoteController.AddCandidate(a);
        VoteController.AddCandidate(b);

        VoteController.StartVoting();
        Assert.True(a.Open && b.Open);
        Assert.Same(HighligtManager.Instance.outlineMaterial, a.mark.Material);
        VoteController.StopVoting();
        Assert.False(a.Open);
        Assert.Null(a.mark.Material);

        // With the vote interface off, voting still starts but nothing opens or is outlined.
        VoteController.settings.EnableVoteUI = false;
        VoteController.StartVoting();
        Assert.False(a.Open);
        Assert.Null(b.mark.Material);

        VoteController.RemoveCandidate(a);
        Assert.Single(VoteController.voting.candidates);
    }

    [Fact]
    public void The_single_highlight_is_demoted_and_restored_by_the_registry()
    {
        var m = HighligtManager.Instance;
        var a = new Mark();
        var b = new Mark();
        m.Highlight(a);
        m.HighlightSingle(a);
        Assert.Same(m.singleHighlightMaterial, a.Material);
        // An ordinary highlight on the single one demotes it: the single slot empties and the
        // outline returns.
        m.Highlight(a);
        Assert.Null(m.singleHighlighted);
        Assert.Same(m.outlineMaterial, a.Material);

        m.HighlightSingle(a);
        m.HighlightSingle(b);
        Assert.Null(a.Material);
        // Losing the single slot to b clears a's material, yet a stays registered as highlighted.
        Assert.Contains(a, m.highlighteds);
        Assert.Equal(m.singleHighlightColor, b.Material!.color);

        m.LowLight(b);
        Assert.Null(m.singleHighlighted);
        Assert.Null(b.Material);
    }
}
