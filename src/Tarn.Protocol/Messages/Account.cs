using Newtonsoft.Json.Linq;
using Tarn.Protocol.Json;
using Tarn.Protocol.Vocabulary;

namespace MessageStructures.Account;

/// <summary>Type codes of the "account" event.</summary>
public enum Type
{
    auth = 0,
    logout = 1,
}

public static class Authenticate
{
    /// <summary>The sign-in message, sent without envelope; <see cref="data"/> holds the platform record's envelope.</summary>
    public class Base
    {
        public User.Platform platform;
        public JToken? data;

        public Base() { }

        public Base(User.Platform platform, JToken? data)
        {
            this.platform = platform;
            this.data = data;
        }

        /// <summary>The sign-in message around a platform record's <c>wrappedMessage</c>.</summary>
        public Base(User.Platform platform, MessageBase<Type> wrapped) : this(platform, JsonParser.Parser.ToToken(wrapped)) { }
    }

    /// <summary>The games service's one-time server authorisation code.</summary>
    public class GoogleAuth : MessageStructures.Base<Type>
    {
        public string? ticket;

        public GoogleAuth() : base(Type.auth) { }

        public GoogleAuth(string? ticket) : this()
        {
            this.ticket = ticket;
        }
    }

    public class SteamAuth : MessageStructures.Base<Type>
    {
        public string? ticket;

        public SteamAuth() : base(Type.auth) { }

        public SteamAuth(string? ticket) : this()
        {
            this.ticket = ticket;
        }
    }

    /// <summary>The sign-in answer; <see cref="data"/> is a <see cref="LoginData"/> when <see cref="issucceed"/>.</summary>
    public class In
    {
        public bool issucceed;
        public JToken? data;
    }

    public class LoginData
    {
        public User.Platform platform;
        public Member? user;
        public int money;
        public int coin;
    }
}

/// <summary>A server announcement, on the "message" event with type code 2.</summary>
public class Notification
{
    /// <summary>The integer type code of an announcement.</summary>
    public const int MessageType = 2;

    public ulong? userid;
    public List<Message>? messages;
}

public class Message
{
    /// <summary>A lower-case language name such as "english".</summary>
    public string? language;
    public string? message;
}
