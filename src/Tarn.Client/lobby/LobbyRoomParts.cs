/*
 * Drives the parts of the game room that mirror lobby data (role editor, integer steppers,
 * countdowns) and the reference of the night order. The first three subscribe to the current
 * lobby's events and redraw from LobbyManager.GetData; a click sends a request through
 * LobbyManager and leaves the display to the data change that follows. LobbyRoomOwner.MayAct
 * decides whether the owner's controls are open. These three follow the lobby from their init
 * method until their reset or unsubscribe method, which OnDestroy also runs. The order reference
 * follows no lobby and is rebuilt from RoleOrderManager whenever it is enabled.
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
        /// Containers are created in this order but addressed by (int)cls, as is classCounts, so
        /// each class's position here must equal its enum value.
        /// </summary>
        private static readonly RoleClass[] Classes = { RoleClass.innocent, RoleClass.impostor, RoleClass.netural };

        /// <summary>
        /// Palette entries, one per role that is not hidden; they carry no chosen count, unlike the
        /// rows in roles.
        /// </summary>
        public readonly List<RoleShower> allroles = new();
        /// <summary>
        /// Rows of the chosen roles, at most one per class and type, because AddOne looks for an
        /// existing row before it builds one.
        /// </summary>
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
        /// <summary>
        /// Indexed by (int)RoleClass. A slot is null when headerFactory is missing or gives no
        /// count text, and SetCount then skips it.
        /// </summary>
        public readonly Text?[] classCounts = new Text?[3];
        public Node? OwnerButtons;
        public Button? AutoButton;

        /// <summary>
        /// Guards the unsubscribing in ResetController, so that a reset before the first Initalize
        /// leaves the events alone.
        /// </summary>
        private bool _subscribed;

        /// <summary>Builds the palette and follows the current lobby's roles and owner.</summary>
        public void Initalize()
        {
            // Starting from a reset makes a second call harmless: handlers are not added twice and
            // old containers do not pile up.
            ResetController();
            foreach (var cls in Classes)
            {
                var header = headerFactory?.Invoke(cls);
                // Runs even without a header, because rows find their container by index and a
                // skipped one would shift those after it.
                layer?.CreateContainer(header?.header);
                classCounts[(int)cls] = header?.count;
            }
            _subscribed = true;
            RoleShower.OnRoleAddRequest += OnRoleAddRequest;
            RoleShower.OnRoleRemoveRequest += OnRoleRemoveRequest;
            LobbyManager.Lobby.OnLobbyOwnerChanged += OnOwnerChanged;
            LobbyManager.Lobby.OnLobbyDataChanged += OnDataChanged;
            // The palette and the chosen rows must exist before ApplyOwnerState, which walks both
            // lists to set their buttons.
            BuildPalette();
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
                // These two events are static on RoleShower, so a handler left behind would keep a
                // destroyed controller reachable and still called.
                RoleShower.OnRoleAddRequest -= OnRoleAddRequest;
                RoleShower.OnRoleRemoveRequest -= OnRoleRemoveRequest;
                LobbyManager.Lobby.OnLobbyOwnerChanged -= OnOwnerChanged;
                LobbyManager.Lobby.OnLobbyDataChanged -= OnDataChanged;
            }
            roles.Clear();
            foreach (var entry in allroles) entry.Node.Destroy();
            allroles.Clear();
            // With roles already empty this writes 0 to the count texts. It has to come before
            // classCounts is cleared, or the class texts could no longer be reached.
            Recount();
            layer?.RemoveAll(true, true);
            Array.Clear(classCounts);
        }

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
            // Missing data counts as an empty choice, so the last loop below then removes all
            // rows.
            var data = LobbyManager.GetData<Dictionary<string, List<LobbyRoleData>>>(GameLobby.LobbyDataKey.roles) ?? new();
            foreach (var (key, list) in data)
            {
                // Skips keys that name no known class and classes whose list is null; rows of such
                // a class are taken out by the last loop.
                if (!TryClass(key, out var cls) || list == null) continue;
                foreach (var entry in list)
                {
                    if (entry == null) continue;
                    var row = Find(cls, entry.type);
                    if (row == null)
                    {
                        // The first AddOne builds the row and the later ones find it and raise its
                        // count. A count of 0 builds nothing.
                        for (int i = 0; i < entry.count; i++) AddOne(cls, entry.type);
                        continue;
                    }
                    // The starting count is read once and stepped locally. With 1 shown and 3 in
                    // the lobby, have runs 1, 2 and AddOne is called twice.
                    for (int have = row.count; have < entry.count; have++) AddOne(cls, entry.type);
                    // With 3 shown and 1 in the lobby, RemoveOne runs twice. Going down to 0 takes
                    // the row out on the last step, hence the checks that it is still alive and
                    // listed.
                    for (int have = row.count; have > entry.count && row.IsAlive && roles.Contains(row); have--) RemoveOne(row);
                }
            }
            // A type gone from its class's list leaves the editor altogether, whatever its count was.
            foreach (var row in roles.ToArray())
            {
                if (Listed(data, row.@class, row.type)) continue;
                while (roles.Contains(row)) RemoveOne(row);
            }
        }

        /// <summary>
        /// Enum.TryParse also accepts numbers, so "0" would parse; comparing the name with the key
        /// lets through the exact spelling alone, which is also the spelling Listed looks up.
        /// </summary>
        private static bool TryClass(string key, out RoleClass cls) =>
            Enum.TryParse(key, out cls) && Array.IndexOf(Classes, cls) >= 0 && cls.ToString() == key;

        private static bool Listed(Dictionary<string, List<LobbyRoleData>> data, RoleClass cls, RoleType type) =>
            data.TryGetValue(cls.ToString(), out var list) && list != null && list.Any(e => e != null && e.type == type);

        /// <summary>
        /// Gives null when the class has no row of that type. The same type under another class is
        /// a different row.
        /// </summary>
        public RoleShower? Find(RoleClass cls, RoleType type) => roles.FirstOrDefault(r => r.@class == cls && r.type == type);

        /// <summary>
        /// Raises the count of the existing row or builds a new one, then refreshes the totals. An
        /// unknown role, or a missing template or layer, leaves the editor as it was.
        /// </summary>
        private void AddOne(RoleClass cls, RoleType type)
        {
            var row = Find(cls, type);
            if (row != null) row.AddCount(1);
            else
            {
                var role = IconData.Instance.GetRole(type);
                if (role == null || roleTemplate == null || layer == null) return;
                // Built without a parent, unlike the palette entries, since the layer places the
                // node in the container of its class.
                var node = roleTemplate.Build();
                layer.Add((int)cls, node);
                row = node.GetComponent<RoleShower>()!;
                row.Init(role, cls);
                row.SetBackgroundColor(cls, role.roleside);
                row.SetAsRemover();
                // ApplyOwnerState runs at start and on a change of owner, so a row that arrives in
                // between has to get its button state here.
                row.SetOwnerButtonsActive(LobbyRoomOwner.MayAct());
                roles.Add(row);
            }
            // Opens the container for the first unit to arrive in the awaited class, whatever its
            // type. Clearing the mark first keeps later arrivals from switching the view again.
            if (_openOnAdd == cls && layer != null && (int)cls < layer.containers.Count)
            {
                _openOnAdd = null;
                layer.containers[(int)cls].Select();
            }
            Recount();
        }

        /// <summary>
        /// Takes off one unit. A row with a count of 1 leaves the list and the layer instead of
        /// staying at 0, which is what ends the loops in OnDataChanged.
        /// </summary>
        private void RemoveOne(RoleShower row)
        {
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
            // Sums units, not rows: one row with count 3 and one with count 1 give 4.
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
            // The static flag of GameLobbyUI blocks adding and removing alike while it is false.
            if (!interactable) return;
            var data = LobbyManager.GetData<Dictionary<string, List<LobbyRoleData>>>(GameLobby.LobbyDataKey.roles);
            // Counted from the lobby data rather than the rows, over all its keys; null lists and
            // entries add nothing, and missing data gives 0.
            int sum = data?.Values.Where(l => l != null).Sum(l => l.Where(e => e != null).Sum(e => e.count)) ?? 0;
            // With a maximum of 15, a sum of 14 lets one more through and a sum of 15 drops the
            // request without a message.
            if (sum < LobbyManager.lobbysettings.maxrolesize)
            {
                // Set before the request, so that AddOne finds it even if the data change arrives
                // during the call.
                _openOnAdd = cls;
                LobbyManager.AddRole(cls, type);
            }
        }

        // The class the player last added to: its container opens when the role arrives, so the new row is seen.
        private RoleClass? _openOnAdd;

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

        /// <summary>
        /// Opens or closes the owner's controls on palette, rows and buttons together. It asks
        /// MayAct afresh each time, so it can be called at any moment after Initalize.
        /// </summary>
        public void ApplyOwnerState()
        {
            bool owner = LobbyRoomOwner.MayAct();
            foreach (var entry in allroles) entry.SetOwnerButtonsActive(owner);
            foreach (var entry in roles) entry.SetOwnerButtonsActive(owner);
            OwnerButtons?.SetActive(owner);
            if (AutoButton != null) AutoButton.Interactable = owner;
        }
    }
}

/// <summary>Whether the local player may use the owner's controls of the current lobby.</summary>
public static class LobbyRoomOwner
{
    /// <summary>
    /// The order matters: without a current user there is no member to ask about, and a lobby
    /// already left is refused before its rights are looked up.
    /// </summary>
    public static bool MayAct() =>
        User.current != null && !LobbyManager.Lobby.Leaved && LobbyManager.OwnerActionAvailable(User.current.member, LobbyManager.Lobby.ID);
}

/// <summary>One owner stepper over an integer lobby data key.</summary>
public sealed class LobbySetting : Behaviour
{
    /// <summary>Spacing of the owner's steps, in seconds.</summary>
    public const float stepSpacing = 0.5f;

    public string lobbyDataKey = "";
    /// <summary>
    /// The texts to choose from. The lobby stores the position in this list, not the text, so
    /// reordering it changes what a stored number means.
    /// </summary>
    public List<string> indexes = new();
    public int currentIndex;
    public Button? minus;
    public Button? plus;
    public Text? text;

    private bool _subscribed;
    /// <summary>
    /// Result of the last MayAct call, kept so that a data change can refresh the buttons without
    /// asking again. ApplyOwnerState must run when the rights change.
    /// </summary>
    private bool _ownerMayAct;

    public void Init()
    {
        // Drops earlier handlers first, so calling Init again does not make one change run twice.
        UnSubscribe();
        _subscribed = true;
        LobbyManager.Lobby.OnLobbyDataChanged += OnDataChanged;
        LobbyManager.Lobby.OnLobbyOwnerChanged += OnOwnerChanged;
        ApplyOwnerState();
        OnDataChanged();
    }

    public void UnSubscribe()
    {
        if (!_subscribed) return;
        _subscribed = false;
        LobbyManager.Lobby.OnLobbyDataChanged -= OnDataChanged;
        LobbyManager.Lobby.OnLobbyOwnerChanged -= OnOwnerChanged;
    }

    protected override void OnDestroy() => UnSubscribe();

    private void OnDataChanged()
    {
        // The server clamps an index outside the list; so does the display.
        int value = LobbyManager.GetData<int>(lobbyDataKey);
        // The empty case is needed because Math.Clamp throws when the maximum, here -1, is below
        // the minimum. With 4 entries, a stored 9 becomes 3.
        currentIndex = indexes.Count == 0 ? 0 : Math.Clamp(value, 0, indexes.Count - 1);
        if (text != null) text.Value = indexes.Count == 0 ? "" : indexes[currentIndex];
        ApplyButtons();
    }

    private void OnOwnerChanged(Member? old, Member? owner) => ApplyOwnerState();

    public void ApplyOwnerState()
    {
        _ownerMayAct = LobbyRoomOwner.MayAct();
        ApplyButtons();
    }

    private void ApplyButtons()
    {
        // At either end the button that would leave the list is closed; with an empty list both
        // are, since 0 is not below -1.
        if (plus != null) plus.Interactable = _ownerMayAct && currentIndex < indexes.Count - 1;
        if (minus != null) minus.Interactable = _ownerMayAct && currentIndex > 0;
    }

    public void Plus()
    {
        // Repeats the button's test, since the method can be called without the button. With 4
        // entries at index 2 it sends 3; currentIndex itself moves in OnDataChanged.
        if (_ownerMayAct && currentIndex < indexes.Count - 1) InputLimiter.LimitInputStrictSecond<int>(Save, stepSpacing, currentIndex + 1);
    }

    public void Minus()
    {
        if (_ownerMayAct && currentIndex > 0) InputLimiter.LimitInputStrictSecond<int>(Save, stepSpacing, currentIndex - 1);
    }

    private void Save(int index) => LobbyManager.SaveData(lobbyDataKey, index);
}

/// <summary>The quick-play countdowns and the strip of role icons.</summary>
public sealed class LobbyCountDownController : Behaviour
{
    public Counter? longCounter;
    public Counter? gameCounter;
    public int defaultLongTime = 100;
    public int defaultStartTime = 10;
    public readonly List<Node> globalUIEnable = new();
    public readonly List<Node> globalUIDisable = new();
    public Node? roleStrip;
    /// <summary>Builds one icon of the strip (an <see cref="IconObject"/> on its root).</summary>
    public Template? iconTemplate;
    /// <summary>A start waiting to be sent; leaving cancels it.</summary>
    public Routine? delayedStart;

    /// <summary>
    /// Set once the icons are built and not cleared by ResetCountDown, so entering another lobby
    /// does not add a second set.
    /// </summary>
    private bool _stripShown;
    private bool _subscribed;

    public void Init()
    {
        ShowStrip();
        bool global = LobbyManager.GetData<bool>(GameLobby.LobbyDataKey.isglobal);
        foreach (var node in globalUIEnable) node.SetActive(global);
        foreach (var node in globalUIDisable) node.SetActive(!global);
        if (!_subscribed)
        {
            _subscribed = true;
            LobbyManager.Lobby.OnLobbyDataChanged += OnDataChanged;
        }
        OnDataChanged();
    }

    private void ShowStrip()
    {
        // Returns before setting the flag when a part is missing, so a later Init can still build
        // the strip.
        if (_stripShown || roleStrip == null || iconTemplate == null) return;
        _stripShown = true;
        foreach (var role in IconData.Instance.roles)
        {
            if (role.hidden) continue;
            var icon = iconTemplate.Instantiate<IconObject>(roleStrip);
            icon.Display(role);
            // Roles of the shared side keep the look Display gave them, without a class.
            if (role.roleside != RoleSide.shared) icon.SetClass(role.@class);
        }
    }

    /// <summary>
    /// A start countdown takes precedence: it stops the long counter and shows and runs the game
    /// counter. Without one the game counter is hidden, and the long counter runs if it has a time
    /// or rests at its default.
    /// </summary>
    private void OnDataChanged()
    {
        var longMs = LobbyManager.GetData<long?>(GameLobby.LobbyDataKey.longCountdown);
        var startMs = LobbyManager.GetData<long?>(GameLobby.LobbyDataKey.startCountdown);
        if (longCounter != null)
        {
            longCounter.Node.SetActive(true);
            if (startMs != null) longCounter.Stop();
            else if (longMs == null) Hold(longCounter, defaultLongTime);
            else longCounter.StartCount(Seconds(longMs.Value));
        }
        if (gameCounter != null)
        {
            gameCounter.Node.SetActive(startMs != null);
            if (startMs == null) Hold(gameCounter, defaultStartTime);
            else gameCounter.StartCount(Seconds(startMs.Value));
        }
    }

    /// <summary>
    /// Whole seconds, rounded down: 9999 ms gives 9. Negative times give 0, and the upper limit
    /// keeps the cast to int from overflowing.
    /// </summary>
    private static int Seconds(long milliseconds) => (int)Math.Clamp(milliseconds / 1000, 0, int.MaxValue);

    private static void Hold(Counter counter, int seconds)
    {
        counter.Stop();
        counter.remainedTime = seconds;
    }

    /// <summary>Stops and hides both counters and stops following the lobby.</summary>
    public void ResetCountDown()
    {
        foreach (var counter in new[] { longCounter, gameCounter })
        {
            if (counter == null) continue;
            counter.Stop();
            counter.Node.SetActive(false);
        }
        // The counters above are hidden even if Init never ran; the event is touched only after a
        // subscription.
        if (!_subscribed) return;
        _subscribed = false;
        LobbyManager.Lobby.OnLobbyDataChanged -= OnDataChanged;
    }

    protected override void OnDestroy() => ResetCountDown();

    /// <summary>Leaving: hide and stop the long counter, cancel a pending delayed start.</summary>
    public void Stop()
    {
        // The flag is static and shared with the role editor, whose requests are dropped while it
        // is false.
        GameLobbyUI.interactable = true;
        if (longCounter != null)
        {
            longCounter.Stop();
            longCounter.Node.SetActive(false);
        }
        delayedStart?.Stop();
        delayedStart = null;
        // This key is not one of the two that OnDataChanged reads. The subscription also stays in
        // place here; ResetCountDown is what ends it.
        LobbyManager.SaveData(GameLobby.LobbyDataKey.countdown, 0);
        LobbyManager.SetJoinable(true);
    }
}

/// <summary>The reference of the night order: one panel per order group.</summary>
public sealed class RoleOrderDisplayer : Behaviour
{
    /// <summary>Where the panels go, in order.</summary>
    public Node? panelsRoot;
    /// <summary>Builds one panel (a <see cref="RoleOrderPanel"/> on its root).</summary>
    public Template? panelTemplate;
    public Template? iconTemplate;
    public readonly List<RoleOrderPanel> panels = new();

    protected override void OnEnable() => Display();

    public void Display()
    {
        // Rebuilds from nothing on each call, so enabling the node again does not double the
        // panels.
        foreach (var panel in panels) panel.Node.Destroy();
        panels.Clear();
        if (panelsRoot == null || panelTemplate == null) return;
        foreach (var entry in RoleOrderManager.Instance.roleOrders)
        {
            // Groups by order value even when equal orders are not adjacent: orders A, B, A give
            // two panels, and the third entry adds its icon to the first.
            var panel = panels.FirstOrDefault(p => p.order == entry.order);
            if (panel == null)
            {
                panel = panelTemplate.Instantiate<RoleOrderPanel>(panelsRoot);
                // The number is the panel's position, not its order value, and the header text
                // comes from the first entry of the group.
                panel.Init(entry.order, entry.translation, panels.Count + 1);
                panels.Add(panel);
            }
            panel.AddIcon(entry.roleType, entry.roleClass, iconTemplate);
        }
    }
}

/// <summary>One order group of the night order: a numbered header and the icons of its roles.</summary>
public sealed class RoleOrderPanel : Behaviour
{
    public RoleOrder order;
    public LanguageKeys headerKey;
    public int number;
    public Text? header;
    public Node? icons;
    public readonly List<IconObject> iconObjects = new();

    public void Init(RoleOrder order, LanguageKeys key, int number)
    {
        this.order = order;
        headerKey = key;
        this.number = number;
        // Reads the three fields set above, so they have to be filled first. The same method is
        // then given to LanguageRefresh to redo the header.
        ShowHeader();
        LanguageRefresh.Follow(Node, ShowHeader);
    }

    private void ShowHeader()
    {
        if (header == null) return;
        // Number and translated name are joined here into text such as "2. Name", so the finished
        // string is set directly rather than through a key.
        LocalizationManager.SetTextDirect(header, LocalizationManager.selectedLanguage,
            number.ToString(CultureInfo.InvariantCulture) + ". " + LocalizationManager.GetLocalizedText(headerKey));
    }

    public void AddIcon(RoleType type, RoleClass cls, Template? template)
    {
        if (icons == null || template == null) return;
        var icon = template.Instantiate<IconObject>(icons);
        icon.Display(IconData.Instance.GetRole(type));
        // The class comes from the order entry, not from the role looked up by type.
        icon.SetClass(cls);
        iconObjects.Add(icon);
    }
}
