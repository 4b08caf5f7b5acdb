using MessageStructures.Game;

namespace Tarn.Client;

/// <summary>Interprets the result of the vote that just closed.</summary>
public class VoteResultManager
{
    public GameController? game;

    public VoteResultManager(GameController? game) => this.game = game;

    public virtual void ProcessVoteResult(Vote.Result result) => VoteController.StopVoting();
}

/// <summary>The president vote: the elected player's house shows the president's sign.</summary>
public sealed class PresidentVoteResult(GameController? game) : VoteResultManager(game)
{
    public override void ProcessVoteResult(Vote.Result result)
    {
        VoteController.StopVoting();
        if (game == null || game.IsGlobalLobby || result.voted is null) return;
        var president = game.GetPlayerFromAll(result.voted);
        if (president == null)
        {
            LogManager.LogWarning(LogManager.Prefix(nameof(PresidentVoteResult)), "The president is not a player of this match: ", result.voted.ToString());
            return;
        }
        president.house.ModeratorSign?.SetActive(true);
        GameController.Notify(LanguageKeys.president_select, UIHelper.Settings.notificationDuration, Tarn.Engine.RichText.Literal(president.owner?.username ?? result.voted.username ?? ""));
    }
}

/// <summary>The hang vote: names the one to be hanged; the hanging itself comes with the death.</summary>
public sealed class HangVoteResult(GameController? game) : VoteResultManager(game)
{
    public const float NoticeSeconds = 1.2f;

    public override void ProcessVoteResult(Vote.Result result)
    {
        VoteController.StopVoting();
        if (result.voted is null) return;
        var name = game?.GetPlayerFromAll(result.voted)?.owner?.username ?? result.voted.username ?? "";
        GameController.Notify(LanguageKeys.hang_description, NoticeSeconds, Tarn.Engine.RichText.Literal(name));
    }
}
