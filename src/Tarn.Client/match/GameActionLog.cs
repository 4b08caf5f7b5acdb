using MessageStructures.Game;
using MessageStructures.Game.Roles;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client;

/// <summary>
/// One entry of the action log, drawn with swatches and icons: who acted (or died), the action's
/// icon, on whom, and a side panel with the outcome (a tick or a cross, the candidate or revealed
/// roles, the visitors seen, the player caught). A copy of the template is filled once.
/// </summary>
public sealed class GameActionLog : Behaviour
{
    private static readonly string Tag = LogManager.Prefix(nameof(GameActionLog));

    public Image? caster;
    public Image? arrow;
    public IconObject? iconobject;
    public IconObject? innocentRole;
    public IconObject? impostorRole;
    public Image? lookoutPerson;
    public GridLayoutGroup? lookoutPersonGrid;
    public Image? target;
    public Image? applyInfo;
    public Image? trappedUserImage;
    public Color tickColor = Color.FromHex("#6BD17A");
    public Color xColor = Color.FromHex("#E8605A");
    public Text? countlog;
    public string? appliedSprite;
    public string? notAppliedSprite;
    public string? trappedUserSprite;
    /// <summary>The arrow for left to right and for right to left (a drawn image is never flipped by its scale).</summary>
    public string? arrowSprite;
    public string? arrowBackSprite;

    /// <summary>The lobby colour of a player; none for a player this client does not know.</summary>
    public Func<Member, LobbyColor?> colorOf = LobbyManager.GetUserColor;

    /// <summary>Visitor swatches shown in the grid, in the order given.</summary>
    public readonly List<Image> visitors = new();

    // ---- deaths ------------------------------------------------------------------------

    public void DisplayDieData(Die die)
    {
        var icon = die.reason switch
        {
            DeathReason.Hang => IconType.Hang,
            DeathReason.Disconnect => IconType.Disconnect,
            _ => IconType.Kill,
        };
        iconobject?.Display(IconData.Instance.GetIcon(icon));
        Swatch(caster, die.user, "dead player");
        Show(target, false);
        CloseSidePanels();
        ShowRole(innocentRole, die.role, die.roleclass);
        Finish();
    }

    // ---- night actions -----------------------------------------------------------------

    /// <summary>Fills the entry from a night action; a record that cannot be read keeps the template's look.</summary>
    public void DisplayRoleData(Base data)
    {
        Fill(data);
        Finish();
    }

    private void Fill(Base data)
    {
        var record = GameRecords.RoleRecord(data);
        if (record == null)
        {
            if (!data.iskilldata && !HasRecord(data.type))
            {
                // No rule for this role: the entry stays as the template shows it.
                LogManager.LogWarning(Tag, "No log entry rule for a ", data.type.ToString(), " action");
                return;
            }
            LogManager.LogWarning(Tag, "A ", data.iskilldata ? "kill" : data.type.ToString(), " action whose record cannot be read is logged as far as it can be");
            if (data.iskilldata) iconobject?.Display(IconData.Instance.GetIcon(IconType.Kill));
            else RoleIcon(data.type);
            return;
        }
        if (record is Impostor.Kill kill)
        {
            iconobject?.Display(IconData.Instance.GetIcon(IconType.Kill));
            Show(caster, false);
            Swatch(target, kill.target, "target");
            ApplyInfo(true);
            return;
        }
        switch (record)
        {
            case Doctor.Heal heal:
                Pair(data.type, heal.casteruser, heal.targetuser);
                ApplyInfo(heal.ishealed);
                break;
            case Blocker.Block block:
                Pair(data.type, block.casteruser, block.targetuser);
                ApplyInfo(block.isblocked);
                break;
            case LookOut.RoleOut watch:
                Pair(data.type, watch.casteruser, watch.targetuser);
                ShowVisitors(watch.visitedplayers);
                break;
            case Inspector.RoleInfo inspect:
                Pair(data.type, inspect.casteruser, inspect.targetuser);
                CloseSidePanels();
                ShowRole(innocentRole, inspect.leftRoleType, inspect.leftRoleClass);
                ShowRole(impostorRole, inspect.rightRoleType, inspect.rightRoleClass);
                break;
            case Trapper.TrapOut trap:
                Pair(data.type, trap.casteruser, trap.targetuser);
                if (trap.istrapped) CatchSwatch(trap.trappeduser);
                break;
            case Survivor.RoleData survive:
                RoleIcon(data.type);
                Swatch(caster, survive.casteruser, "caster");
                Show(target, false);
                ApplyInfo(survive.iskilled);
                break;
            case Bomber.RoleData bomb:
                RoleIcon(data.type);
                Swatch(caster, bomb.casteruser, "caster");
                if (bomb.exploded) Show(target, false);
                else Swatch(target, bomb.targetuser, "target");
                if (bomb.exploded && innocentRole != null)
                {
                    innocentRole.Node.SetActive(true);
                    innocentRole.Display(IconData.Instance.GetIcon(IconType.Kill));
                }
                if (bomb.explodedplayers is { Count: > 0 } blown) ShowCount(blown.Count);
                break;
            case Rat.RoleData rat:
                Pair(data.type, rat.casteruser, rat.targetuser);
                CloseSidePanels();
                if (!rat.nightaction) ShowRole(innocentRole, rat.roleType, rat.roleClass);
                break;
            case Tracer.RoleData trace:
                Pair(data.type, trace.casteruser, trace.targetuser);
                CloseSidePanels();
                if (trace.visiteduser != null) CatchSwatch(trace.visiteduser, caught: false);
                break;
            case Sorcerer.RoleData sorcerer:
                Pair(data.type, sorcerer.casteruser, sorcerer.targetuser);
                ApplyInfo(sorcerer.isKilled);
                break;
            case Cleaner.RoleData r: Plain(data.type, r.casteruser, r.targetuser); break;
            case SerialKiller.RoleData r: Plain(data.type, r.casteruser, r.targetuser); break;
            case Stealer.RoleData r: Plain(data.type, r.casteruser, r.targetuser); break;
            case Provoker.RoleData r: Plain(data.type, r.casteruser, r.targetuser); break;
            case Blamer.RoleData r: Plain(data.type, r.casteruser, r.targetuser); break;
            case Haunter.RoleData r: Plain(data.type, r.casteruser, r.targetuser); break;
        }
    }

    /// <summary>The roles whose night action carries a record of its own.</summary>
    public static bool HasRecord(RoleType type) => type is RoleType.Doctor or RoleType.Blocker or RoleType.LookOut or RoleType.Invest
        or RoleType.Trapper or RoleType.Cleaner or RoleType.Survivor or RoleType.SerialKiller or RoleType.Bomber or RoleType.Stealer
        or RoleType.Snitch or RoleType.Provoker or RoleType.Blamer or RoleType.Tracker or RoleType.Haunter or RoleType.Sorcerer;

    private void Pair(RoleType type, Member? from, Member? to)
    {
        RoleIcon(type);
        Swatch(caster, from, "caster");
        Swatch(target, to, "target");
    }

    private void Plain(RoleType type, Member? from, Member? to)
    {
        Pair(type, from, to);
        CloseSidePanels();
    }

    private void RoleIcon(RoleType type)
    {
        if (IconData.Instance.GetIcon(type) is { } role) iconobject?.Display(role);
    }

    // The arrow points at a target only when there is one, and the other way round when reading right to left.
    private void Finish()
    {
        if (arrow == null) return;
        Show(arrow, target != null && target.Node.ActiveSelf);
        bool rtl = CultureManager.IsRightToLeft(CultureManager.CurrentCulture);
        if ((rtl ? arrowBackSprite : arrowSprite) is { } sprite) arrow.Sprite = sprite;
    }

    // ---- the common steps --------------------------------------------------------------

    /// <summary>
    /// Shows a swatch and tints it with the member's lobby colour. An anonymous member (null)
    /// keeps the template's colour; so does a member without a known colour, which is logged.
    /// </summary>
    public void Swatch(Image? swatch, Member? member, string what)
    {
        if (swatch == null) return;
        Show(swatch, true);
        if (member == null) return;
        if (ColorOf(member) is { } color) swatch.Color = color;
        else LogManager.Log(Tag, "No colour known for the ", what, " ", member.ToString(), "; drawn as unknown");
    }

    private Color? ColorOf(Member member)
    {
        var lobbyColor = colorOf(member);
        if (lobbyColor is not { } c || c == LobbyColor.Unknown) return null;
        var color = LobbyColorSetting.Instance.GetColor(c);
        return color.A > 0 ? color : null;
    }

    /// <summary>Hides the tick or cross, both role icons and the caught player's swatch.</summary>
    public void CloseSidePanels()
    {
        Show(applyInfo, false);
        if (innocentRole != null) innocentRole.Node.SetActive(false);
        if (impostorRole != null) impostorRole.Node.SetActive(false);
        Show(trappedUserImage, false);
    }

    /// <summary>A tick when the action took effect, a cross when not.</summary>
    public void ApplyInfo(bool applied)
    {
        CloseSidePanels();
        if (applyInfo == null) return;
        Show(applyInfo, true);
        applyInfo.Sprite = applied ? appliedSprite : notAppliedSprite;
        applyInfo.Color = applied ? tickColor : xColor;
    }

    /// <summary>The player caught (or, keeping the template's picture, visited), in their colour.</summary>
    public void CatchSwatch(Member? member, bool caught = true)
    {
        CloseSidePanels();
        if (trappedUserImage == null) return;
        if (caught && trappedUserSprite != null) trappedUserImage.Sprite = trappedUserSprite;
        Swatch(trappedUserImage, member, "caught player");
    }

    /// <summary>A role icon on the colour of its class.</summary>
    public void ShowRole(IconObject? icon, RoleType type, RoleClass roleClass)
    {
        if (icon == null) return;
        icon.Node.SetActive(true);
        icon.Display(IconData.Instance.GetIcon(type));
        icon.SetClass(roleClass);
    }

    /// <summary>One swatch per visitor seen; visitors whose colour is not known are left out (and logged).</summary>
    public void ShowVisitors(List<Member>? seen)
    {
        CloseSidePanels();
        if (lookoutPersonGrid == null || lookoutPerson == null) return;
        lookoutPersonGrid.Node.SetActive(true);
        // The visitors follow the target: from its right, or from its left when reading right to left.
        lookoutPersonGrid.ChildAlignment = CultureManager.IsRightToLeft(CultureManager.CurrentCulture) ? TextAlignment.Right : TextAlignment.Left;
        foreach (var member in seen ?? new List<Member>())
        {
            if (member == null) continue;
            if (ColorOf(member) is not { } color)
            {
                LogManager.Log(Tag, "A visitor this client does not know is left out: ", member.ToString());
                continue;
            }
            var swatch = new Node("Visitor");
            swatch.AddComponent<RectTransform>();
            var image = swatch.AddComponent(new Image { Sprite = lookoutPerson.Sprite, Color = color, PreserveAspect = true, RaycastTarget = false });
            lookoutPersonGrid.Node.AddChild(swatch);
            visitors.Add(image);
        }
        // Many visitors get smaller swatches so they still fit the panel.
        if (visitors.Count > 10)
        {
            var cell = lookoutPersonGrid.CellSize;
            lookoutPersonGrid.CellSize = cell * 0.7f;
        }
    }

    /// <summary>The "x {0}" counter.</summary>
    public void ShowCount(int count)
    {
        if (countlog == null) return;
        countlog.Node.SetActive(true);
        countlog.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, "x {0}", count);
    }

    private static void Show(Image? image, bool on)
    {
        if (image != null) image.Node.SetActive(on);
    }
}
