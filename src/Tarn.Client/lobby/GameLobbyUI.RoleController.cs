/*
 * Runs the room's role editor as a mirror of the lobby data "roles". A click on a RoleShower
 * raises a static event, the handler here only sends a request through LobbyManager, and the rows
 * change when OnDataChanged compares them with the lobby data. Initalize builds the containers and
 * palette and subscribes; ResetController undoes all of that and may be called at any time. Owner
 * rights are applied separately, to palette, rows and buttons alike.
 */
using System.Globalization;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client;

public sealed partial class GameLobbyUI
{
    /// <summary>The role editor: the palette of roles and the chosen roles by class.</summary>
    public sealed class RoleController : Behaviour
    {
        /// <summary>
        /// Containers are created in this order but addressed by the numeric value of the class, so
        /// a class's position here must equal its enum value, and classCounts needs a slot for
        /// each.
        /// </summary>
        private static readonly RoleClass[] Classes = { RoleClass.innocent, RoleClass.impostor, RoleClass.netural };

        public readonly List<RoleShower> allroles = new();
        public readonly List<RoleShower> roles = new();
        /// <summary>Where the palette's entries go.</summary>
        public Node? paletteRoot;
        /// <summary>The chosen roles, one container per class in class order.</summary>
        public VerticalExpandableLayer? layer;
        /// <summary>Builds one role entry (a <see cref="RoleShower"/> on its root).</summary>
        public Template? roleTemplate;
        /// <summary>Builds the header of a class container and gives its count text.</summary>
        public Func<RoleClass, (Node header, Text? count)>? headerFactory;
        public Text? allCount;
        public readonly Text?[] classCounts = new Text?[3];
        public Node? OwnerButtons;
        public Button? AutoButton;

        /// <summary>
        /// Keeps ResetController from unsubscribing what was never subscribed, as it also runs
        /// before the first Initalize.
        /// </summary>
        private bool _subscribed;

        /// <summary>Builds the palette and follows the current lobby's roles and owner.</summary>
        public void Initalize()
        {
            // Resetting first makes a repeated Initalize harmless: no handler is attached twice
            // and no second set of containers appears.
            ResetController();
            foreach (var cls in Classes)
            {
                var header = headerFactory?.Invoke(cls);
                // A container is created even without a header, so that the indexes stay in step
                // with the classes.
                layer?.CreateContainer(header?.header);
                classCounts[(int)cls] = header?.count;
            }
            _subscribed = true;
            RoleShower.OnRoleAddRequest += OnRoleAddRequest;
            RoleShower.OnRoleRemoveRequest += OnRoleRemoveRequest;
            LobbyManager.Lobby.OnLobbyOwnerChanged += OnOwnerChanged;
            LobbyManager.Lobby.OnLobbyDataChanged += OnDataChanged;
            BuildPalette();
            // The event reports only later changes, so data already in the lobby is read once by
            // hand. ApplyOwnerState comes last because it needs the palette entries to exist.
            OnDataChanged();
            ApplyOwnerState();
        }

        /// <summary>Empties the editor and stops following the lobby.</summary>
        public void ResetController()
        {
            _openOnAdd = null;
            if (_subscribed)
            {
                _subscribed = false;
                RoleShower.OnRoleAddRequest -= OnRoleAddRequest;
                RoleShower.OnRoleRemoveRequest -= OnRoleRemoveRequest;
                LobbyManager.Lobby.OnLobbyOwnerChanged -= OnOwnerChanged;
                LobbyManager.Lobby.OnLobbyDataChanged -= OnDataChanged;
            }
            roles.Clear();
            foreach (var entry in allroles) entry.Node.Destroy();
            allroles.Clear();
            // With roles already empty this writes 0 to the count texts, which must happen before
            // classCounts forgets them below.
            Recount();
            layer?.RemoveAll(true, true);
            Array.Clear(classCounts);
        }

        /// <summary>
        /// The static RoleShower events would otherwise keep calling a destroyed controller.
        /// </summary>
        protected override void OnDestroy() => ResetController();

        private void BuildPalette()
        {
            if (roleTemplate == null || paletteRoot == null) return;
            foreach (var role in IconData.Instance.roles)
            {
                if (role.hidden) continue;
                var entry = roleTemplate.Instantiate<RoleShower>(paletteRoot);
                entry.Init(role);
                entry.SetBackgroundColor(role.@class, role.roleside);
                allroles.Add(entry);
            }
        }

        /// <summary>Brings the chosen roles in line with the lobby data "roles", one unit at a time.</summary>
        private void OnDataChanged()
        {
            // Null data is treated as an empty map, so the last loop then removes every row.
            var data = LobbyManager.GetData<Dictionary<string, List<LobbyRoleData>>>(GameLobby.LobbyDataKey.roles) ?? new();
            foreach (var (key, list) in data)
            {
                if (!TryClass(key, out var cls) || list == null) continue;
                foreach (var entry in list)
                {
                    if (entry == null) continue;
                    var row = Find(cls, entry.type);
                    if (row == null)
                    {
                        // For a count of 3 the first call builds the row and the other two raise
                        // it; a count of 0 adds nothing.
                        for (int i = 0; i < entry.count; i++) AddOne(cls, entry.type);
                        continue;
                    }
                    for (int have = row.count; have < entry.count; have++) AddOne(cls, entry.type);
                    // Going from 3 to 1 calls RemoveOne twice. The checks on the row end the loop
                    // once it has been removed, even if the count asked for is below zero.
                    for (int have = row.count; have > entry.count && row.IsAlive && roles.Contains(row); have--) RemoveOne(row);
                }
            }
            // A type gone from its class's list leaves the editor altogether, whatever its count was.
            foreach (var row in roles.ToArray())
            {
                // The loop walks a copy because RemoveOne changes roles. An entry with count 0
                // still counts as listed, but the loop above has already dealt with it.
                if (Listed(data, row.@class, row.type)) continue;
                while (roles.Contains(row)) RemoveOne(row);
            }
        }

        /// <summary>
        /// Enum.TryParse also accepts numeric text such as "1". Comparing with ToString admits only
        /// the exact name, which is the key Listed looks up later.
        /// </summary>
        private static bool TryClass(string key, out RoleClass cls) =>
            Enum.TryParse(key, out cls) && Array.IndexOf(Classes, cls) >= 0 && cls.ToString() == key;

        private static bool Listed(Dictionary<string, List<LobbyRoleData>> data, RoleClass cls, RoleType type) =>
            data.TryGetValue(cls.ToString(), out var list) && list != null && list.Any(e => e != null && e.type == type);

        /// <summary>
        /// Class and type together identify a row, so the same type can stand in two classes, as a
        /// random role may.
        /// </summary>
        public RoleShower? Find(RoleClass cls, RoleType type) => roles.FirstOrDefault(r => r.@class == cls && r.type == type);

        private void AddOne(RoleClass cls, RoleType type)
        {
            var row = Find(cls, type);
            if (row != null) row.AddCount(1);
            else
            {
                var role = IconData.Instance.GetRole(type);
                // A type without a known role is skipped and stays out of the counts.
                if (role == null || roleTemplate == null || layer == null) return;
                var node = roleTemplate.Build();
                layer.Add((int)cls, node);
                row = node.GetComponent<RoleShower>()!;
                row.Init(role, cls);
                // The colour follows the class the role was added to, whereas the palette uses the
                // role's own class.
                row.SetBackgroundColor(cls, role.roleside);
                row.SetAsRemover();
                // ApplyOwnerState reaches only rows that exist when it runs, so a new row takes
                // the owner state itself.
                row.SetOwnerButtonsActive(LobbyRoomOwner.MayAct());
                roles.Add(row);
            }
            // Only a role arriving in the awaited class uses up the wish; arrivals in other
            // classes leave it waiting.
            if (_openOnAdd == cls && layer != null && (int)cls < layer.containers.Count)
            {
                _openOnAdd = null;
                layer.containers[(int)cls].Select();
            }
            Recount();
        }

        private void RemoveOne(RoleShower row)
        {
            // The last unit takes the whole row with it, so 2 becomes 1 but 1 never becomes a row
            // showing 0.
            if (row.count < 2)
            {
                roles.Remove(row);
                layer?.Remove(row.Node);
            }
            else row.RemoveCount(1);
            Recount();
        }

        private void Recount()
        {
            SetCount(allCount, roles.Sum(r => r.count));
            foreach (var cls in Classes) SetCount(classCounts[(int)cls], roles.Where(r => r.@class == cls).Sum(r => r.count));
        }

        private static void SetCount(Text? text, int value)
        {
            if (text != null) text.Value = value.ToString(CultureInfo.InvariantCulture);
        }

        /// <summary>Asks for one more role unless the lobby already holds the most roles allowed.</summary>
        public void OnRoleAddRequest(RoleType type, RoleClass cls)
        {
            if (!interactable) return;
            var data = LobbyManager.GetData<Dictionary<string, List<LobbyRoleData>>>(GameLobby.LobbyDataKey.roles);
            // The total spans all classes and comes from the lobby data, not the rows. With a
            // maximum of 10, a total of 9 lets the request through and 10 does not.
            int sum = data?.Values.Where(l => l != null).Sum(l => l.Where(e => e != null).Sum(e => e.count)) ?? 0;
            if (sum < LobbyManager.lobbysettings.maxrolesize)
            {
                _openOnAdd = cls;
                LobbyManager.AddRole(cls, type);
            }
        }

        // The class the player last added to: its container opens when the role arrives, so the new row is seen.
        private RoleClass? _openOnAdd;

        /// <summary>
        /// Leaves the rows untouched; the count falls when the changed lobby data arrives.
        /// </summary>
        public void OnRoleRemoveRequest(RoleType type, RoleClass cls)
        {
            if (!interactable) return;
            LobbyManager.RemoveRole(cls, type);
        }

        /// <summary>The automatic role assignment, for an owner who may act.</summary>
        public void AssignAuto()
        {
            if (!interactable || !LobbyRoomOwner.MayAct()) return;
            LobbyManager.AssignAutoRoles();
        }

        private void OnOwnerChanged(Member? old, Member? owner) => ApplyOwnerState();

        public void ApplyOwnerState()
        {
            // Without the right to act, OwnerButtons is hidden entirely, while AutoButton stays
            // visible but cannot be pressed.
            bool owner = LobbyRoomOwner.MayAct();
            foreach (var entry in allroles) entry.SetOwnerButtonsActive(owner);
            foreach (var entry in roles) entry.SetOwnerButtonsActive(owner);
            OwnerButtons?.SetActive(owner);
            if (AutoButton != null) AutoButton.Interactable = owner;
        }
    }
}
