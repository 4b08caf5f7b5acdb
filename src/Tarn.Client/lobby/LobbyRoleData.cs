/*
 * Pairs a role type with its count, edited in place by LobbyManager.
 */
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client;

public sealed class LobbyRoleData
{
    public RoleType type;
    public int count;
}
