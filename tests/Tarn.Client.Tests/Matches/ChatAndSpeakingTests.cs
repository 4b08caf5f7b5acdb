/*
 * Checks which chat channel the own player may write to and when speaking is sent or shown, by
 * feeding server messages in batches to a running match from MatchSetup. The phase last received
 * decides both, so the order of the batches is the scenario. The own player is Ada, and Bo stands
 * for another player.
 */
using MessageStructures.Game;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;
using static Tarn.Client.Tests.Matches.MatchSetup;

namespace Tarn.Client.Tests.Matches;

public class ChatAndSpeakingTests
{
    /// <summary>
    /// Both cases walk through day, night, day, own death and night; they differ in the first
    /// night, when the innocent stays on the Alive channel with the input locked.
    /// </summary>
    [Theory]
    [InlineData(RoleClass.innocent, RoleType.Doctor)]
    [InlineData(RoleClass.impostor, RoleType.Blamer)]
    public void The_chat_follows_the_match_channels(RoleClass cls, RoleType role)
    {
        using var s = new MatchSetup(role, cls);
        var chat = s.Game.chat!;
        Assert.Equal(ChatType.Alive, chat.chatType);
        Assert.True(chat.input!.Interactable);

        s.Batch(StateOf(State.NightTransition));
        if (cls == RoleClass.impostor)
        {
            // The impostors talk among themselves by night.
            Assert.Equal(ChatType.Imposter, chat.chatType);
            Assert.True(chat.input.Interactable);
        }
        else
        {
            Assert.Equal(ChatType.Alive, chat.chatType);
            Assert.False(chat.input.Interactable);
        }
        s.Batch(StateOf(State.DayTransition));
        Assert.Equal(ChatType.Alive, chat.chatType);
        Assert.True(chat.input.Interactable);

        // The own death switches to the dead's channel at once, before it is played.
        s.Batch(Env(MessageType.Die, new Die { reason = DeathReason.Hang, user = Ada, role = role, roleclass = cls }));
        Assert.Equal(ChatType.Dead, chat.chatType);
        Assert.True(s.Game.CurrentPlayerDied);
        // A night after death no longer matters: even the innocent, whose input was locked the
        // night before, stays on the Dead channel and can write.
        s.Batch(StateOf(State.NightTransition));
        Assert.Equal(ChatType.Dead, chat.chatType);
        Assert.True(chat.input.Interactable);
    }

    [Fact]
    public void Holding_the_speaking_key_speaks_by_day_only_and_marks_come_only_by_day()
    {
        using var s = new MatchSetup();
        s.Run(8);
        var bo = s.Player(Bo);
        s.Batch(StateOf(State.DayDiscuss));
        // The key is held for three frames but yields one message, and its release another:
        // speaking is sent when it changes, not per frame.
        s.World.Input.SetKey(Key.Space, true);
        s.F.Host.Step(3);
        s.World.Input.SetKey(Key.Space, false);
        s.F.Host.Step(2);
        var said = s.SentOf(MessageType.SpeakChange);
        Assert.Equal(new[] { true, false }, said.Select(j => (bool)j["speaking"]!));
        Assert.All(said, j => Assert.Equal("ada", (string?)j["user"]!["id"]));

        s.Batch(Env(MessageType.SpeakChange, new SpeakStatus.In { user = Bo, speaking = true }));
        Assert.Equal(SpriteMaterial.Speaking, bo.character.mainSprite!.Material);

        // By night nothing is sent, and marks that come are ignored.
        s.Later();
        // Nightfall also clears the mark Bo got by day, although no message said that he stopped
        // speaking.
        s.Batch(StateOf(State.NightTransition), StateOf(State.NightTargetSelect));
        Assert.NotEqual(SpriteMaterial.Speaking, bo.character.mainSprite!.Material);
        s.Batch(Env(MessageType.SpeakChange, new SpeakStatus.In { user = Bo, speaking = true }));
        Assert.NotEqual(SpriteMaterial.Speaking, bo.character.mainSprite!.Material);
        s.World.Input.SetKey(Key.Space, true);
        s.F.Host.Step(3);
        s.World.Input.SetKey(Key.Space, false);
        s.F.Host.Step(2);
        // The count still stands at the two messages sent by day, so pressing and releasing at
        // night added none.
        Assert.Equal(2, s.SentOf(MessageType.SpeakChange).Count);
    }
}
