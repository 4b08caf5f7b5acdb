using Tarn.Protocol.Vocabulary;

namespace Tarn.Client;

/// <summary>
/// One row of an end panel built without a server (the tutorial's cast): the name shown, the
/// role, its class, the colour of the figure and whether the row won.
/// </summary>
public sealed class EndData
{
    public string username = "";
    public RoleType role;
    public RoleClass roleclass;
    public LobbyColor color = LobbyColor.White;
    public bool winned;
}
