/*
 * Lobby traffic on the main connection is described here, grouped by request. The outgoing records
 * derive from Base and hand it their type code; the code is kept out of the record's own JSON and
 * travels in the envelope that asJson builds around it. Answers are plain classes without a code
 * of their own, so a reader has to pick the class from the envelope's type before converting its
 * data. RawLobby is the lobby description that both the join answer and the lobby list carry.
 */
using Newtonsoft.Json;
using Tarn.Protocol.Vocabulary;

namespace MessageStructures.Lobby.GameLobby;

public static class Create
{
    public enum LobbyCreateResult
    {
        OK = 0,
        FAIL = 1,
    }

    /// <summary>Create a lobby with this member limit.</summary>
    public class Out : Base<Type>
    {
        public int size;

        public Out() : base(Type.CreateLobby) { }

        /// <summary>
        /// Chaining to the parameterless constructor keeps the type code set in one place. Json.NET
        /// also picks that constructor when it reads a record back, then fills the fields.
        /// </summary>
        public Out(int size) : this()
        {
            this.size = size;
        }
    }

    /// <summary>A successful create is followed by a join answer.</summary>
    public class In
    {
        public LobbyCreateResult result;
        public string? lobbyid;
    }
}

public static class Join
{
    public enum LobbyJoinResponse
    {
        OK = 0,
        FAIL = 1,
    }

    public class Out : Base<Type>
    {
        public string? lobbyid;

        public Out() : base(Type.JoinLobby) { }

        public Out(string? lobbyid) : this()
        {
            this.lobbyid = lobbyid;
        }
    }

    /// <summary>Also the answer to <see cref="FindAvailableLobby"/>.</summary>
    public class In
    {
        public LobbyJoinResponse response;
        /// <summary>
        /// Stays null when the answer carries no lobby, so check it before use.
        /// </summary>
        public RawLobby? lobby;
    }
}

/// <summary>Join any open lobby of this language.</summary>
public class FindAvailableLobby : Base<Type>
{
    public string? language;

    public FindAvailableLobby() : base(Type.FindAvailableLobby) { }

    public FindAvailableLobby(string? language) : this()
    {
        this.language = language;
    }
}

public static class Leave
{
    public class Out : Base<Type>
    {
        public string? lobbyid;

        public Out() : base(Type.LeaveLobby) { }

        public Out(string? lobbyid) : this()
        {
            this.lobbyid = lobbyid;
        }
    }
}

public static class Data
{
    /// <summary>One or more lobby data keys to set.</summary>
    public class Set : Base<Type>
    {
        /// <summary>
        /// A JSON null is skipped on reading, so the empty map made here stays; on writing, a null
        /// map drops the key altogether.
        /// </summary>
        [JsonProperty(NullValueHandling = NullValueHandling.Ignore)]
        public Dictionary<string, string> datas = new();
        public string? lobbyid;

        public Set() : base(Type.LobbyData) { }

        public Set(string? lobbyid) : this()
        {
            this.lobbyid = lobbyid;
        }
    }

    /// <summary>The lobby's complete data map.</summary>
    public class Update
    {
        public string? lobbyid;
        /// <summary>
        /// Without the null handling that Set.datas has, this is null when the key is missing or
        /// null. RawLobby.SetData accepts that and turns it into an empty map.
        /// </summary>
        public Dictionary<string, string>? data;
    }
}

public static class Chat
{
    /// <summary>A chat line or chat command.</summary>
    public class Out : Base<Type>
    {
        public string? lobbyid;
        public string? message;

        public Out() : base(Type.Chat) { }

        public Out(string? lobbyid, string? message) : this()
        {
            this.lobbyid = lobbyid;
            this.message = message;
        }
    }

    public class In
    {
        public string? lobbyid;
        public Member? sender;
        public string? message;
    }

    /// <summary>A member joined, left, was kicked or was banned.</summary>
    public class Update
    {
        /// <summary>
        /// Inside Update this enum hides the lobby's own Type, so the field below holds 0 to 3 for
        /// the member change and not an envelope code.
        /// </summary>
        public enum Type
        {
            Join = 0,
            Leave = 1,
            Kick = 2,
            Ban = 3,
        }

        public string? lobbyid;
        public Type type;
        public Member? user;
    }
}

public static class Owner
{
    /// <summary>Ask for an owner change, or the lobby's new owner.</summary>
    public class Set : Base<Type>
    {
        public string? lobbyid;
        public Member? owner;

        public Set() : base(Type.Owner) { }

        public Set(string? lobbyid, Member? owner) : this()
        {
            this.lobbyid = lobbyid;
            this.owner = owner;
        }
    }

    /// <summary>
    /// The same two fields as Set, but without the envelope base.
    /// </summary>
    public class Get
    {
        public string? lobbyid;
        public Member? owner;
    }
}

public static class Request
{
    /// <summary>Ask for the list of lobbies.</summary>
    public class Out : Base<Type>
    {
        /// <summary>
        /// The record has no fields and serializes as an empty object; type code 9 in the envelope
        /// is the whole request.
        /// </summary>
        public Out() : base(Type.LobbyRequest) { }
    }

    public class In
    {
        [JsonProperty(NullValueHandling = NullValueHandling.Ignore)]
        public List<RawLobby> lobbys = new();
    }
}

/// <summary>One lobby as the server describes it.</summary>
public class RawLobby
{
    public string? id;
    public Member? owner;
    public int memberlimit;
    [JsonProperty(NullValueHandling = NullValueHandling.Ignore)]
    public List<Member> members = new();
    [JsonProperty(NullValueHandling = NullValueHandling.Ignore)]
    public Dictionary<string, string> data = new();

    /// <summary>
    /// Replaces the whole map and does not merge, so keys absent from the new map are gone. The
    /// caller's dictionary is kept by reference, and null becomes an empty map.
    /// </summary>
    public void SetData(Dictionary<string, string> map)
    {
        data = map ?? new();
    }

    public void SetOwner(Member? member)
    {
        owner = member;
    }
}
