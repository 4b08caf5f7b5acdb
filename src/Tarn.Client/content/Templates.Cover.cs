/*
 * Builds the animated full-screen cover that hides a scene change. Setting the bool coverStart
 * fades the panel in and ends with a call to SceneTransition.ScreenCovered; setting coverEnd fades
 * it out and ends with ScreenOpened. The animation events thus tell the transition component when
 * each half is done.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client.Content;

public static partial class Templates
{
    /// <summary>Seconds the cover takes to close and to open again.</summary>
    public const float CoverSeconds = 0.35f;

    /// <summary>
    /// Built once and shared by all covers; the template below reads it only when a cover is
    /// created.
    /// </summary>
    private static readonly AnimatorController CoverController = BuildCoverController();

    private static AnimatorController BuildCoverController()
    {
        var alpha = (float from, float to) => new PropertyCurve("", typeof(CanvasGroup), "alpha", AnimationCurve.Linear(0, from, CoverSeconds, to));
        // Zero length and constant alpha 0: the first state keeps the cover invisible until a bool
        // is set.
        var hidden = new AnimationClip("Hidden", 0, curves: new[] { new PropertyCurve("", typeof(CanvasGroup), "alpha", AnimationCurve.Constant(0)) });
        var cover = new AnimationClip("Cover", CoverSeconds, curves: new[] { alpha(0, 1) },
            events: new[] { new AnimationEvent(CoverSeconds, nameof(SceneTransition.ScreenCovered)) });
        var uncover = new AnimationClip("Uncover", CoverSeconds, curves: new[] { alpha(1, 0) },
            events: new[] { new AnimationEvent(CoverSeconds, nameof(SceneTransition.ScreenOpened)) });

        var controller = new AnimatorController("SceneCover")
            .AddBool("coverStart")
            .AddBool("coverEnd");
        var layer = controller.AddLayer("Base");
        layer.AddState("Hidden", hidden);
        layer.AddState("Cover", cover);
        layer.AddState("Uncover", uncover);
        // Leaving from any state lets a fade start whichever clip is playing.
        layer.AddAnyStateTransition("Cover", AnimatorCondition.Bool("coverStart", true));
        layer.AddAnyStateTransition("Uncover", AnimatorCondition.Bool("coverEnd", true));
        return controller;
    }

    /// <summary>The screen cover of scene changes: a full-screen panel over every canvas.</summary>
    public static readonly Template SceneCover = new("SceneCover", () =>
    {
        var root = new Node("SceneCover");
        // The high sort order puts the cover above canvases with lower ones.
        root.AddComponent(new Canvas { SortOrder = 1000 });
        root.AddComponent(new CanvasGroup { Alpha = 0, BlocksRaycasts = true });
        var panel = new Node("Panel");
        panel.AddComponent<RectTransform>().Stretch();
        panel.AddComponent(new Image { Color = Palette.Cover });
        root.AddChild(panel);
        root.AddComponent(new Animator { Controller = CoverController });
        root.AddComponent<SceneTransition>();
        return root;
    });
}
