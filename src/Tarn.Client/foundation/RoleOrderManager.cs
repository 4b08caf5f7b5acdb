/*
 * Builds a flat list of night-action entries, each carrying the heading of its order group. The
 * constructor walks a fixed table from top to bottom and appends one entry per row, so row order
 * becomes list order. A group's heading comes from its first row, so moving rows can change
 * headings as well as sequence.
 */
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client;

/// <summary>The order of night actions, and the reference table the lobby shows of it.</summary>
public sealed class RoleOrderManager : SingletonAsset<RoleOrderManager>
{
    public sealed class Order
    {
        /// <summary>The heading of the entry's order group.</summary>
        public LanguageKeys translation;
        public RoleOrder order;
        public RoleType roleType;
        public RoleClass roleClass;
    }

    public List<Order> roleOrders = new();

    public RoleOrderManager()
    {
        // Each group is headed by the name of the role that opens it; the panel numbers the groups.
        (RoleOrder, RoleType, RoleClass)[] table =
        {
            (RoleOrder.Immune, RoleType.Trapper, RoleClass.innocent),
            (RoleOrder.Immune, RoleType.Survivor, RoleClass.netural),
            (RoleOrder.PreBlock, RoleType.Provoker, RoleClass.innocent),
            (RoleOrder.Block, RoleType.Blocker, RoleClass.innocent),
            (RoleOrder.RegularKiller, RoleType.SerialKiller, RoleClass.netural),
            (RoleOrder.RegularKiller, RoleType.Stealer, RoleClass.netural),
            (RoleOrder.LateKiller, RoleType.Bomber, RoleClass.netural),
            (RoleOrder.LateKiller, RoleType.Sorcerer, RoleClass.innocent),
            (RoleOrder.Healer, RoleType.Doctor, RoleClass.innocent),
            (RoleOrder.PostKill, RoleType.Cleaner, RoleClass.impostor),
            (RoleOrder.PostKill, RoleType.Blamer, RoleClass.impostor),
            (RoleOrder.PostKill, RoleType.Haunter, RoleClass.netural),
            (RoleOrder.Informative, RoleType.Invest, RoleClass.innocent),
            (RoleOrder.Informative, RoleType.Insane, RoleClass.innocent),
            (RoleOrder.Informative, RoleType.Snitch, RoleClass.innocent),
            (RoleOrder.LateInformative, RoleType.LookOut, RoleClass.innocent),
            (RoleOrder.LateInformative, RoleType.Tracker, RoleClass.innocent),
        };
        LanguageKeys header = default;
        // Null matches no order, so the first row always opens a group, even if its order is the
        // enum's default value.
        RoleOrder? current = null;
        foreach (var (order, type, cls) in table)
        {
            // Only neighbouring rows are compared: rows of one order must stay together, or the
            // group gets a second heading.
            if (current != order)
            {
                current = order;
                // The lowercased role name must match a key's exact spelling, else the heading is
                // unknown. Trapper opens Immune, so "trapper" is looked up once and Survivor's
                // entry reuses the result.
                header = Enum.TryParse<LanguageKeys>(type.ToString().ToLowerInvariant(), out var key) ? key : LanguageKeys.unknown;
            }
            roleOrders.Add(new Order { translation = header, order = order, roleType = type, roleClass = cls });
        }
    }
}
