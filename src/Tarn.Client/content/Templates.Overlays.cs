/*
 * Supplies the overlay templates (notifications, screen blocker, scene change panel and tip
 * bubble) together with the animator controllers that move them. The controllers are built once as
 * static fields, and each template's factory attaches one to the new node tree when it runs. Clips
 * address nodes by path and components by type, so names and placement in a factory must match the
 * curves in its controller. Clips that need a follow-up end with an event naming a method of the
 * component beside the animator. AddUIHelper finally puts the services that use these templates on
 * one node.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client.Content;

public static partial class Templates
{
    /// <summary>
    /// The three colours must stay above the notification templates in this file: static fields are
    /// initialised in text order, and the templates receive the colours by value at that moment.
    /// </summary>
    public static readonly Color ErrorColor = Color.FromHex("#7A2630");
    public static readonly Color WarningColor = Color.FromHex("#8A6420");
    public static readonly Color InfoColor = Color.FromHex("#24506E");

    public const float NotificationOpenSeconds = 0.25f;
    public const float NotificationCloseSeconds = 0.3f;
    /// <summary>
    /// Resting offset of the box. The slide clips and the box's own layout share it, so that
    /// opening ends and closing starts exactly where the box stands.
    /// </summary>
    private const float NotificationY = 24;

    /// <summary>
    /// Unlike the colours, the controllers are read inside the factories, so only when an instance
    /// is made.
    /// </summary>
    private static readonly AnimatorController NotificationController = BuildNotificationController();
    private static readonly AnimatorController BlockController = BuildBlockController();
    private static readonly AnimatorController ScenePanelController = BuildScenePanelController();
    private static readonly AnimatorController TipController = BuildTipController();

    /// <summary>
    /// Fades the CanvasGroup on the animator's own node over t seconds, which is why each root
    /// animated with it carries a CanvasGroup.
    /// </summary>
    private static PropertyCurve Alpha(float t, float from, float to) =>
        new("", typeof(CanvasGroup), "alpha", new AnimationCurve(Keyframe.Smooth(0, from), Keyframe.Smooth(t, to)));

    private static AnimatorController BuildNotificationController()
    {
        // Moves only the y position. Opening runs from -40 to 24, a rise of 64, while the alpha
        // goes from 0 to 1 in the same time.
        var slide = (float from, float to, float t) => new PropertyCurve("", typeof(RectTransform), "anchoredPosition.y",
            new AnimationCurve(Keyframe.Smooth(0, from), Keyframe.Smooth(t, to)));
        var open = new AnimationClip("Open", NotificationOpenSeconds,
            curves: new[] { Alpha(NotificationOpenSeconds, 0, 1), slide(-40, NotificationY, NotificationOpenSeconds) });
        // The event sits at the very end of the clip, so ClosingAnimationEnded comes once the box
        // has faded out.
        var close = new AnimationClip("Close", NotificationCloseSeconds,
            curves: new[] { Alpha(NotificationCloseSeconds, 1, 0), slide(NotificationY, -40, NotificationCloseSeconds) },
            events: new[] { new AnimationEvent(NotificationCloseSeconds, nameof(Notification.ClosingAnimationEnded)) });
        var controller = new AnimatorController("Notification").AddBool(Notification.ClosingParameter);
        var layer = controller.AddLayer("Base");
        // An exit time of 1 means after one full play. Shown has no clip and leaves the box as
        // Open left it.
        layer.AddState("Open", open).AddTransition(new AnimatorTransition("Shown") { ExitTime = 1 });
        layer.AddState("Shown");
        layer.AddState("Close", close);
        // Starts from any state, so a notification can be closed while it is still sliding in.
        layer.AddAnyStateTransition("Close", AnimatorCondition.Bool(Notification.ClosingParameter, true));
        return controller;
    }

    private static AnimatorController BuildBlockController()
    {
        var fadeIn = new AnimationClip("Open", 0.2f, curves: new[] { Alpha(0.2f, 0, 1) });
        var dots = new List<PropertyCurve>();
        for (int i = 0; i < 3; i++)
        {
            // Each dot starts 0.2 seconds after the one before. For i = 2, s is 0.4: dim until
            // 0.4, bright at 0.7, dim again at 1.0 and resting until the loop restarts at 1.2. A
            // larger delay or more dots must still end within 1.2.
            float s = i * 0.2f;
            dots.Add(new PropertyCurve("Dots/Dot" + i, typeof(Image), "color.a", new AnimationCurve(
                Keyframe.Smooth(0, 0.25f), Keyframe.Smooth(s, 0.25f), Keyframe.Smooth(s + 0.3f, 1f), Keyframe.Smooth(s + 0.6f, 0.25f), Keyframe.Smooth(1.2f, 0.25f))));
        }
        var pulse = new AnimationClip("Pulse", 1.2f, loop: true, curves: dots);
        var controller = new AnimatorController("ScreenBlock");
        // Two layers play side by side: the fade runs once while the dots keep looping. In a
        // single layer one state would replace the other.
        controller.AddLayer("Base").AddState("Open", fadeIn);
        controller.AddLayer("Dots").AddState("Pulse", pulse);
        return controller;
    }

    private static AnimatorController BuildScenePanelController()
    {
        // "Close" means closing the view: the panel itself fades in, and SceneOpen fades it out
        // again.
        var close = new AnimationClip("SceneClose", CoverSeconds, curves: new[] { Alpha(CoverSeconds, 0, 1) },
            events: new[] { new AnimationEvent(CoverSeconds, nameof(SceneChangeController.ScenePanelClosed)) });
        var open = new AnimationClip("SceneOpen", CoverSeconds, curves: new[] { Alpha(CoverSeconds, 1, 0) },
            events: new[] { new AnimationEvent(CoverSeconds, nameof(SceneChangeController.ScenePanelOpened)) });
        var controller = new AnimatorController("ScenePanel");
        var layer = controller.AddLayer("Base");
        // No transitions are defined, so the controller stays in Idle until code plays SceneClose
        // or SceneOpen by name. Renaming a state therefore affects its callers.
        layer.AddState("Idle");
        layer.AddState("SceneClose", close);
        layer.AddState("SceneOpen", open);
        return controller;
    }

    private static AnimatorController BuildTipController()
    {
        // Run for x and y alike, growing the bubble from 85% to full size in 0.2 seconds.
        var scale = (string axis) => PropertyCurve.Node("", "scale." + axis, new AnimationCurve(Keyframe.Smooth(0, 0.85f), Keyframe.Smooth(0.2f, 1f)));
        var open = new AnimationClip("Open", 0.2f, curves: new[] { Alpha(0.2f, 0, 1), scale("x"), scale("y") });
        // Despite the variable's name nothing moves: the arrow's alpha dips from 1 to 0.55 and
        // returns each second. It has its own layer below, so it runs during and after the
        // opening.
        var bob = new AnimationClip("Point", 1f, loop: true, curves: new[]
        {
            new PropertyCurve("Arrow", typeof(Image), "color.a", new AnimationCurve(Keyframe.Smooth(0, 1f), Keyframe.Smooth(0.5f, 0.55f), Keyframe.Smooth(1f, 1f))),
        });
        var controller = new AnimatorController("ScreenTip");
        controller.AddLayer("Base").AddState("Open", open);
        controller.AddLayer("Arrow").AddState("Point", bob);
        return controller;
    }

    /// <summary>
    /// Pins a node to a single point of its parent. With both anchors equal, SizeDelta is the real
    /// size, and the position is the distance from anchor to pivot.
    /// </summary>
    private static RectTransform Anchored(Node node, Vector2 anchor, Vector2 pivot, Vector2 size, Vector2 position)
    {
        var rt = node.GetOrAddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = pivot;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>
    /// Returns a recipe, not a node: the body runs for each notification. The Yes and No texts are
    /// therefore looked up in the language current at that time.
    /// </summary>
    private static Template NotificationTemplate(string name, Color color) => new(name, () =>
    {
        UiSprites.Register();
        var root = new Node(name);
        root.AddComponent<RectTransform>().Stretch();

        // The box, not the stretched root, carries the CanvasGroup, Animator and Notification,
        // because the curves and the closing event act on the animator's own node.
        var box = new Node("Notification");
        Anchored(box, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(700, 190), new Vector2(0, NotificationY));
        box.AddComponent(new Image { Sprite = UiSprites.Panel, Type = ImageType.Sliced, Color = color });
        box.AddComponent(new CanvasGroup());
        root.AddChild(box);

        var message = new Node("Message");
        var mrt = message.AddComponent<RectTransform>().Stretch();
        // Insets from the box's edges. Of 700 by 190 the message gets 652 by 104; the 70 on one
        // side keep it clear of the buttons, which take 14 to 62 there.
        mrt.OffsetMin = new Vector2(24, 16);
        mrt.OffsetMax = new Vector2(-24, -70);
        var text = message.AddComponent(new Text { FontSize = 28, Color = Palette.Mist, BestFit = true, MinSize = 14, MaxSize = 28, RaycastTarget = false });
        box.AddChild(message);

        var buttons = new Node("Buttons");
        Anchored(buttons, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(460, 48), new Vector2(0, -14));
        // Without forced expansion the buttons keep their preferred width: 200 + 20 + 200 = 420,
        // centred in 460.
        buttons.AddComponent(new HorizontalLayoutGroup { Spacing = 20, ChildAlignment = TextAlignment.Center, ChildForceExpandWidth = false });
        box.AddChild(buttons);
        // Both button colours derive from the notification's own: accept a quarter of the way to
        // white, decline 35% towards black.
        var accept = Widgets.TextButton(buttons, "AcceptButton", LocalizationManager.GetLocalizedText(LanguageKeys.yes), Color.Lerp(color, Color.White, 0.25f));
        accept.Node.AddComponent(new LayoutElement { PreferredWidth = 200 });
        var decline = Widgets.TextButton(buttons, "DeclineButton", LocalizationManager.GetLocalizedText(LanguageKeys.no), Color.Lerp(color, Color.Black, 0.35f));
        decline.Node.AddComponent(new LayoutElement { PreferredWidth = 200 });

        box.AddComponent(new Animator { Controller = NotificationController });
        box.AddComponent(new Notification { mainMessage = text, acceptButton = accept, declineButton = decline });
        return root;
    });

    public static readonly Template ErrorNotification = NotificationTemplate("ErrorNotification", ErrorColor);
    public static readonly Template WarningNotification = NotificationTemplate("WarningNotification", WarningColor);
    public static readonly Template InfoNotification = NotificationTemplate("InfoNotification", InfoColor);

    /// <summary>The screen blocker's cover: a dimmed full screen that takes every pointer event, a text and three pulsing dots.</summary>
    public static readonly Template ScreenBlock = new("ScreenBlock", () =>
    {
        // Repeated in the factories that use these sprites, so they do not depend on a scene
        // having registered them first.
        UiSprites.Register();
        var root = new Node("ScreenBlock");
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent(new Image { Color = Palette.Cover.WithAlpha(0.78f) });
        root.AddComponent(new CanvasGroup());
        var label = new Node("Text");
        Anchored(label, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(900, 80), new Vector2(0, -20));
        var text = label.AddComponent(new Text { FontSize = 36, Color = Palette.Mist, RaycastTarget = false });
        root.AddChild(label);
        var dots = new Node("Dots");
        // Three dots of 20 at steps of 32 span 64 + 20 = 84, so the row is centred exactly.
        Anchored(dots, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(84, 20), new Vector2(0, 50));
        root.AddChild(dots);
        for (int i = 0; i < 3; i++)
        {
            // The name and the parent "Dots" form the path the pulse curves look for. Changing
            // either, or the number of dots, needs the same change in BuildBlockController.
            var dot = new Node("Dot" + i);
            Anchored(dot, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(20, 20), new Vector2(i * 32, 0));
            // Starts at alpha 0.25, the pulse's lowest value, so there is no jump when the loop
            // begins.
            dot.AddComponent(new Image { Sprite = UiSprites.Knob, Color = Palette.Lantern.WithAlpha(0.25f), RaycastTarget = false });
            dots.AddChild(dot);
        }
        root.AddComponent(new Animator { Controller = BlockController });
        root.AddComponent(new ScreenBlock { text = text });
        return root;
    });

    /// <summary>The scene change panel of the screen blocker.</summary>
    public static readonly Template SceneChangePanel = new("SceneChangePanel", () =>
    {
        var root = new Node("SceneChangePanel");
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent(new Image { Color = Palette.Cover });
        // Idle has no clip, so this starting alpha is what keeps the panel invisible until
        // SceneClose plays.
        root.AddComponent(new CanvasGroup { Alpha = 0 });
        root.AddComponent(new Animator { Controller = ScenePanelController });
        root.AddComponent<SceneChangeController>();
        return root;
    });

    /// <summary>The tip's text size when the caller keeps the template's, and the size of its hint line.</summary>
    public const float TipFontSize = 22, TipHintFontSize = 15;

    /// <summary>The tip bubble: a light panel with dark text and an arrow on its edge.</summary>
    public static readonly Template ScreenTip = new("ScreenTip", () =>
    {
        UiSprites.Register();
        var root = new Node("ScreenTip");
        // Anchored at the parent's zero corner with a centred pivot, so the anchored position is
        // the bubble's centre measured from that corner.
        Anchored(root, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(400, 100), Vector2.Zero);
        root.AddComponent(new CanvasGroup());
        var bg = new Node("Background");
        var bgRect = Anchored(bg, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(400, 100), Vector2.Zero);
        bg.AddComponent(new Image { Sprite = UiSprites.Panel, Type = ImageType.Sliced, Color = Palette.Mist });
        root.AddChild(bg);
        var arrow = new Node("Arrow");
        // Anchor on the bubble's edge and pivot on the arrow's opposite one: it sticks outward
        // from the panel instead of covering it.
        var arrowRect = Anchored(arrow, new Vector2(0.5f, 1), new Vector2(0.5f, 0), new Vector2(32, 20), Vector2.Zero);
        arrow.AddComponent(new Image { Sprite = UiSprites.Arrow, Color = Palette.Mist, RaycastTarget = false });
        root.AddChild(arrow);
        var label = new Node("Text");
        // The background's 400 by 100 less 16 on every side, the same margin that is passed on as
        // bgMargin below. Keep the two in step.
        Anchored(label, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(368, 68), Vector2.Zero);
        var text = label.AddComponent(new Text { FontSize = TipFontSize, Color = Palette.Night, Alignment = TextAlignment.Center, RaycastTarget = false });
        root.AddChild(label);
        // How to go on, under the text, when the tip waits for the player.
        var hintNode = new Node("Hint");
        Anchored(hintNode, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(368, 24), Vector2.Zero);
        var hint = hintNode.AddComponent(new Text { FontSize = TipHintFontSize, Color = Palette.Night.WithAlpha(0.62f), Alignment = TextAlignment.Center, RaycastTarget = false });
        root.AddChild(hintNode);
        // Hidden at first; the component holds the text and can switch its node on for a tip that
        // waits.
        hintNode.SetActive(false);
        root.AddComponent(new Animator { Controller = TipController });
        // Receives the rectangles of arrow and background, not just the texts, so it can fit the
        // bubble to each tip.
        root.AddComponent(new ScreenTip { text = text, hint = hint, arrow = arrowRect, background = bgRect, bgMargin = 16 });
        return root;
    });

    /// <summary>Adds the overlay services (notifications, blocker, tips) to a node.</summary>
    public static UIHelper AddUIHelper(Node node)
    {
        // The services get templates, not finished nodes, so no overlay is created here. UIHelper
        // comes last because it takes references to the other three.
        var notificate = node.AddComponent(new Notificate
        {
            errorNotification = ErrorNotification,
            warningNotification = WarningNotification,
            infoNotification = InfoNotification,
        });
        var blocker = node.AddComponent(new ScreenBlocker { screenBlockTemplate = ScreenBlock, sceneChangePanelTemplate = SceneChangePanel });
        var focuser = node.AddComponent(new ScreenFocuser { tipTemplate = ScreenTip });
        return node.AddComponent(new UIHelper { notificate = notificate, screenBlocker = blocker, screenTip = focuser });
    }
}
