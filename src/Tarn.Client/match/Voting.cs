namespace Tarn.Client;

/// <summary>Something one can vote for: a player's house or the skip button.</summary>
public interface ICandidate
{
    IHighlightable? highlightObject { get; }
    void VotingStarted(VotingSettings settings);
    void VotingEnded();
    void UpdateVoteData(CandidateData data);
}

/// <summary>Someone who votes; votes are recorded by the vote controller with the voter as identity.</summary>
public interface IVoter
{
    void Vote(ICandidate candidate);
}

/// <summary>What a house shows of a vote: the count and the vote button.</summary>
public interface IVoteUI
{
    void ShowVote(CandidateData data);
    void SetVotingUIVisibility(bool visible);
}

public sealed class VotingSettings
{
    /// <summary>Whether the local player may vote.</summary>
    public bool EnableVoteUI = true;
}

/// <summary>A candidate and who voted for it; an anonymous vote is an empty entry.</summary>
public sealed class CandidateData
{
    public CandidateData(ICandidate candidate) => this.candidate = candidate;

    public ICandidate candidate;
    public readonly List<IVoter?> voters = new();

    public int Count => voters.Count;
}

public sealed class Voting
{
    public readonly List<CandidateData> candidates = new();
    public VotingSettings Settings;

    public Voting(VotingSettings settings) => Settings = settings;

    /// <summary>The first entry for the candidate (by identity), or none.</summary>
    public CandidateData? Find(ICandidate candidate)
    {
        foreach (var data in candidates)
            if (ReferenceEquals(data.candidate, candidate)) return data;
        return null;
    }
}

/// <summary>
/// The vote bookkeeping of a match: the candidates, who voted for whom, and switching the vote
/// controls on and off. The server counts; this mirrors what it reports.
/// </summary>
public static class VoteController
{
    static VoteController() => ClientState.RegisterReset(Reset);

    public static VotingSettings settings = new();
    public static Voting voting = new(settings);

    public static void Reset()
    {
        settings = new VotingSettings();
        voting = new Voting(settings);
    }

    public static void AddCandidate(ICandidate candidate)
    {
        if (voting.Find(candidate) == null) voting.candidates.Add(new CandidateData(candidate));
    }

    public static void RemoveCandidate(ICandidate candidate) =>
        voting.candidates.RemoveAll(c => ReferenceEquals(c.candidate, candidate));

    /// <summary>
    /// Records <paramref name="voter"/>'s vote for <paramref name="candidate"/>: a vote elsewhere
    /// moves, the same vote again withdraws. Answers whether a vote now stands for the candidate.
    /// </summary>
    public static bool Vote(IVoter voter, ICandidate candidate)
    {
        var previous = GetVotedData(voter);
        if (previous != null)
        {
            previous.voters.Remove(voter);
            previous.candidate.UpdateVoteData(previous);
            if (ReferenceEquals(previous.candidate, candidate)) return false;
        }
        var data = voting.Find(candidate) ?? new CandidateData(candidate);
        if (data.voters.Contains(voter)) return false;
        data.voters.Add(voter);
        candidate.UpdateVoteData(data);
        return true;
    }

    /// <summary>A vote from no particular voter.</summary>
    public static bool Vote(ICandidate candidate)
    {
        var data = voting.Find(candidate) ?? new CandidateData(candidate);
        data.voters.Add(null);
        candidate.UpdateVoteData(data);
        return true;
    }

    public static void StartVoting()
    {
        foreach (var c in voting.candidates.ToArray()) c.candidate.VotingStarted(settings);
        if (settings.EnableVoteUI) StartVoteHighlight();
    }

    public static void StopVoting()
    {
        foreach (var c in voting.candidates.ToArray()) c.candidate.VotingEnded();
        StopVoteHighlight();
    }

    /// <summary>Clears every candidate's voters and tells each its zero count.</summary>
    public static void ResetVotes()
    {
        foreach (var c in voting.candidates.ToArray())
        {
            c.voters.Clear();
            c.candidate.UpdateVoteData(c);
        }
    }

    public static void StartVoteHighlight()
    {
        foreach (var c in voting.candidates.ToArray()) HighligtManager.Instance.Highlight(c.candidate.highlightObject);
    }

    public static void StopVoteHighlight()
    {
        foreach (var c in voting.candidates.ToArray()) HighligtManager.Instance.LowLight(c.candidate.highlightObject);
    }

    /// <summary>The candidate holding the voter's vote, or none.</summary>
    public static ICandidate? GetVoted(IVoter voter) => GetVotedData(voter)?.candidate;

    /// <summary>The number of votes the candidate holds (0 when it is not a candidate).</summary>
    public static int CountOf(ICandidate candidate) => voting.Find(candidate)?.Count ?? 0;

    private static CandidateData? GetVotedData(IVoter voter)
    {
        foreach (var c in voting.candidates)
            if (c.voters.Contains(voter)) return c;
        return null;
    }
}
