using Tarn.Protocol.Vocabulary;

namespace MessageStructures.Lobby;

/// <summary>Type codes of the "lobby" event.</summary>
public enum Type
{
    StartGame = 0,
    StartFail = 1,
    StartResponse = 2,
    CreateLobby = 3,
    JoinLobby = 4,
    LeaveLobby = 5,
    LobbyData = 6,
    Chat = 7,
    Owner = 8,
    LobbyRequest = 9,
    ChatUpdate = 10,
    FindAvailableLobby = 11,
}

public enum StartFailReason
{
    OwnerCheck = 0,
    Internal = 1,
    RoleCountMatch = 2,
    RoleRequirmentFail = 3,
    UsersNotReady = 4,
}

/// <summary>The owner asks the server to start the match.</summary>
public class StartGame : Base<Type>
{
    public string? lobbyid;

    public StartGame() : base(Type.StartGame) { }

    public StartGame(string? lobbyid) : this()
    {
        this.lobbyid = lobbyid;
    }
}

/// <summary>The start was refused (batched envelope, type 1).</summary>
public class StartFailMessage
{
    public StartFailReason reason;
}

/// <summary>The answer to a start (batched envelope, type 2): where to connect and the credentials to present.</summary>
public class GameStartResult
{
    public GameStartResponse startResponse;
    public StartFailReason reason;
    public Member? user;
    public string? lobbyid;
    public string? token;
    public GameServerStat? gameserver;
}

/// <summary>The local player's role and the match timings at match start.</summary>
public class StartData
{
    /// <summary>The role can target its own player.</summary>
    public bool selfuseable;
    /// <summary>Uses left.</summary>
    public int remained;
    public int number;
    public int playerCount;
    /// <summary>Day length in seconds.</summary>
    public float dayTime;
    /// <summary>Night-action time in seconds.</summary>
    public float nightActionTime;
    public RoleType role;
    public RoleClass roleClass;
    /// <summary>The fellow impostors, for an impostor.</summary>
    public List<RoleExpose>? imposters;

    public class RoleExpose
    {
        public Member? user;
        public RoleType role;
    }
}
