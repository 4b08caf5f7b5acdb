/*
 * Maps lobby colours and role classes to screen colours through two lists that the constructor
 * fills and the getters scan from the front. Both lists are public and can be changed, so a pair
 * added later takes effect at the next lookup, but only if no earlier pair has the same type. The
 * getters differ in their fallback: a lobby colour without a pair becomes transparent black, a
 * role class without one becomes UnknownColor.
 */
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client;

public sealed class ColorPair
{
    public LobbyColor type;
    public Color color;
}

public sealed class RoleClassColorPair
{
    public RoleClass type;
    public Color color;
}

/// <summary>The screen colour of every lobby colour and role class.</summary>
public sealed class LobbyColorSetting : SingletonAsset<LobbyColorSetting>
{
    public List<ColorPair> colors = new();
    public List<RoleClassColorPair> roleClassColors = new();
    public Color UnknownColor = Color.FromHex("#9AA3AE");

    public LobbyColorSetting()
    {
        (LobbyColor, string)[] table =
        {
            (LobbyColor.White, "#F2F2F0"), (LobbyColor.Orange, "#F08A24"), (LobbyColor.Purple, "#8E4FD1"),
            (LobbyColor.Green, "#3FA34D"), (LobbyColor.Blue, "#3A7BE0"), (LobbyColor.Red, "#D63A3A"),
            (LobbyColor.Yellow, "#F2D13A"), (LobbyColor.Lime, "#A6E23A"), (LobbyColor.Cyan, "#3AD6D6"),
            (LobbyColor.Pink, "#F28FC4"), (LobbyColor.Brown, "#8A5A3A"), (LobbyColor.Magenta, "#D63AB8"),
            (LobbyColor.DarkBlue, "#23358F"), (LobbyColor.DarkGreen, "#1F5E2E"), (LobbyColor.DarkOrange, "#B8561A"),
        };
        foreach (var (type, hex) in table) colors.Add(new ColorPair { type = type, color = Color.FromHex(hex) });
        roleClassColors.Add(new RoleClassColorPair { type = RoleClass.innocent, color = Color.FromHex("#4FA3E0") });
        roleClassColors.Add(new RoleClassColorPair { type = RoleClass.impostor, color = Color.FromHex("#D64545") });
        roleClassColors.Add(new RoleClassColorPair { type = RoleClass.netural, color = Color.FromHex("#9A6FD6") });
    }

    /// <summary>The colour of a lobby colour; transparent black when absent or without a pair.</summary>
    public Color GetColor(LobbyColor? color)
    {
        // Null is what LobbyManager.GetUserColor gives for a member without a colour entry, so its
        // result can be passed straight in.
        if (color is not { } c) return new Color(0, 0, 0, 0);
        foreach (var pair in colors) if (pair.type == c) return pair.color;
        return new Color(0, 0, 0, 0);
    }

    public Color GetClassColor(RoleClass cls)
    {
        // Unlike GetColor, a miss here yields a visible colour, so the class still shows on
        // screen.
        foreach (var pair in roleClassColors) if (pair.type == cls) return pair.color;
        return UnknownColor;
    }
}
