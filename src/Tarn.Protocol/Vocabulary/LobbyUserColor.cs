namespace Tarn.Protocol.Vocabulary;

/// <summary>One entry of a lobby's colour assignments.</summary>
public class LobbyUserColor
{
    public Member? user;
    public LobbyColor color;

    public LobbyUserColor() { }

    public LobbyUserColor(Member? user, LobbyColor color)
    {
        this.user = user;
        this.color = color;
    }
}

/// <summary>One entry of a lobby's ready states.</summary>
public class LobbyUserReady
{
    public Member? user;
    public bool ready;

    public LobbyUserReady() { }

    public LobbyUserReady(Member? user, bool ready)
    {
        this.user = user;
        this.ready = ready;
    }
}
