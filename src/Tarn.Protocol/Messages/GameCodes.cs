namespace MessageStructures.Game;

/// <summary>Type codes on the "gamejoin" event.</summary>
public enum GameServerMessage
{
    JoinRequest = 0,
    JoinResponse = 1,
    GameStart = 2,
    /// <summary>A player back in a running match: what it missed (<see cref="CatchUp"/>), before its start data.</summary>
    CatchUp = 3,
}

/// <summary>Type codes on the "game" event.</summary>
public enum MessageType
{
    Init = 0,
    GameStateChange = 1,
    GameEnd = 2,
    Disconnect = 3,
    ReadyPing = 4,
    Vote = 5,
    VoteResult = 6,
    TargetSelect = 7,
    RoleApplyData = 8,
    Die = 9,
    Leave = 10,
    UseCountupdate = 11,
    ImpostorUpdate = 12,
    SpeakChange = 13,
    RoleExpose = 14,
    RoleUseDataUpdate = 15,
}

/// <summary>The phases of a match.</summary>
public enum State
{
    /// <summary>Day turns into night.</summary>
    NightTransition = 0,
    /// <summary>The night's role actions are played.</summary>
    NightActionShow = 1,
    /// <summary>Night turns into day.</summary>
    DayTransition = 2,
    /// <summary>Deaths and daytime events are played.</summary>
    DayAnimation = 3,
    DayDiscuss = 4,
    /// <summary>Vote on whom to hang.</summary>
    DayVoting = 5,
    PresidentVoting = 6,
    Hang = 7,
    /// <summary>Players choose their night targets.</summary>
    NightTargetSelect = 8,
}

public enum DeathReason
{
    Hang = 0,
    Kill = 1,
    Disconnect = 2,
    Sorcerer = 3,
}
