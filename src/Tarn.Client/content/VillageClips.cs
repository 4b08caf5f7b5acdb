/*
 * Builds the animator controllers of houses and villagers from curves written in code, each on the
 * first read of its property. BuildHouse makes one layer per entry of HouseLayers, so marks on
 * different layers can play side by side while states of one layer replace each other.
 * BuildCharacter makes a single layer where idle and walk follow a bool and each listed skill gets
 * a clip from Skill. The curve helpers turn pairs of time and value into curves for a node path,
 * and Clip adds the event that tells the owner a one-shot is over.
 */
using Tarn.Engine;
using Clips = Tarn.Client.Character.CharacterAnimationController;
using HouseClips = Tarn.Client.House.HouseAnimationController;

namespace Tarn.Client.Content;

/// <summary>
/// The clips of houses and villagers as data, on the animator controllers the templates use.
/// Every one-shot clip ends with the event its owner listens to ("AnimationEnded" on a house,
/// "SkillAnimationEnded" on a villager); marks that stay on a house (trap, blood, bomb, paint,
/// candle, scorch) hold their last frame until a later clip of their layer replaces them.
/// </summary>
public static class VillageClips
{
    /// <summary>
    /// Taking the event text from the member with nameof means a rename changes the clips too, or
    /// stops the build, where a plain string would go on naming the old member.
    /// </summary>
    public const string HouseEnd = nameof(House.AnimationEnded);
    public const string CharacterEnd = nameof(Character.SkillAnimationEnded);
    public const string Idle = "idle";
    public const string Walk = "walk";
    public const string None = "none";

    /// <summary>The house layers in order; a clip's layer is its index here.</summary>
    public static readonly string[] HouseLayers = { "Door", "Effect", "Trap", "Blood", "Explode", "Bomb", "Lightning", "Paint", "Candle" };

    /// <summary>
    /// Null until the matching property is first read, then kept. Readers of a property share one
    /// controller, so a change made to it reaches them all.
    /// </summary>
    private static AnimatorController? _house, _fakeHouse, _character;

    public static AnimatorController HouseController => _house ??= BuildHouse(withCurves: true);

    /// <summary>The same states and lengths without pictures, for the invisible house of a hidden actor.</summary>
    public static AnimatorController FakeHouseController => _fakeHouse ??= BuildHouse(withCurves: false);

    public static AnimatorController CharacterController => _character ??= BuildCharacter();

    // ---- curve helpers ---------------------------------------------------------------

    private static PropertyCurve Active(string path, params (float t, bool on)[] keys) =>
        PropertyCurve.Node(path, "active", new AnimationCurve(keys.Select(k => Keyframe.Step(k.t, k.on ? 1 : 0)).ToArray()));

    private static PropertyCurve Sprite(string path, params (float t, string sprite)[] keys) =>
        new(path, typeof(SpriteRenderer), "sprite", new StringCurve(keys.Select(k => new StringKeyframe(k.t, k.sprite)).ToArray()));

    /// <summary>
    /// Takes smooth keys, for values that glide from key to key; Active uses step keys because a
    /// node is either on or off.
    /// </summary>
    private static PropertyCurve Node(string path, string property, params (float t, float v)[] keys) =>
        PropertyCurve.Node(path, property, new AnimationCurve(keys.Select(k => Keyframe.Smooth(k.t, k.v)).ToArray()));

    private static PropertyCurve Alpha(string path, params (float t, float v)[] keys) =>
        new(path, typeof(SpriteRenderer), "color.a", new AnimationCurve(keys.Select(k => Keyframe.Smooth(k.t, k.v)).ToArray()));

    private static PropertyCurve Light(string path, params (float t, float v)[] keys) =>
        new(path, typeof(Light2D), "intensity", new AnimationCurve(keys.Select(k => Keyframe.Smooth(k.t, k.v)).ToArray()));

    /// <summary>A flashing lamp: bright and lit in every other step of 0.15 s (the first or the second), dim between.</summary>
    private static IEnumerable<PropertyCurve> Siren(string path, float length, int phase)
    {
        var alpha = new List<Keyframe>();
        var light = new List<Keyframe>();
        int step = 0;
        // One key is written per step, the last one before the end: a length of 1.4 gives ten
        // keys, from 0 to 1.35.
        for (float t = 0; t < length; t += 0.15f, step++)
        {
            // Phase 0 is bright from 0, 0.3, 0.6 and so on, phase 1 from 0.15, 0.45 and so on.
            // Another phase would never match, as the remainder is only 0 or 1.
            bool on = step % 2 == phase;
            alpha.Add(Keyframe.Step(t, on ? 1f : 0.25f));
            light.Add(Keyframe.Step(t, on ? 0.8f : 0f));
        }
        yield return new PropertyCurve(path, typeof(SpriteRenderer), "color.a", new AnimationCurve(alpha.ToArray()));
        yield return new PropertyCurve(path, typeof(Light2D), "intensity", new AnimationCurve(light.ToArray()));
    }

    /// <summary>A pop in: scale from 0 with a small overshoot.</summary>
    private static IEnumerable<PropertyCurve> Pop(string path, float at, float size = 1f)
    {
        (float, float)[] keys = { (0, 0), (at, 0), (at + 0.18f, size * 1.15f), (at + 0.3f, size) };
        // Both axes share the keys, so the mark keeps its proportions. With at 0.1 and size 1 it
        // stays at 0 until 0.1, reaches 1.15 at 0.28 and settles at 1 at 0.4.
        yield return Node(path, "scale.x", keys);
        yield return Node(path, "scale.y", keys);
    }

    /// <summary>
    /// Extra times fire the same event as the end, so a listener hears one call more for each of
    /// them.
    /// </summary>
    private static AnimationClip Clip(string name, float length, string endEvent, IEnumerable<PropertyCurve> curves, bool loop = false, params float[] extraEvents)
    {
        var events = new List<AnimationEvent>();
        foreach (var t in extraEvents) events.Add(new AnimationEvent(t, endEvent));
        // A looping clip has no end to report. Idle and walk do not come through here at all; they
        // are built directly and carry no event.
        if (!loop) events.Add(new AnimationEvent(length, endEvent));
        return new AnimationClip(name, length, loop, curves, events);
    }

    // ---- houses ------------------------------------------------------------------------

    private static AnimatorController BuildHouse(bool withCurves)
    {
        var c = new AnimatorController(withCurves ? "House" : "FakeHouse");
        c.AddBool(HouseClips.exploded).AddBool(HouseClips.isKillLightning).AddBool(HouseClips.candlePlaced);
        var layers = HouseLayers.Select(n => c.AddLayer(n)).ToArray();
        // None has no clip, so it writes nothing. A clip that returns to it must switch its own
        // mark off before it ends.
        foreach (var l in layers) l.AddState(None);

        // For the fake house the curves are dropped but the clip is still made with its length and
        // end event, so code waiting for AnimationEnded is answered at the same moment as on a
        // visible house.
        IEnumerable<PropertyCurve> Curves(params PropertyCurve[] curves) => withCurves ? curves : Array.Empty<PropertyCurve>();
        IEnumerable<PropertyCurve> Many(IEnumerable<PropertyCurve> curves) => withCurves ? curves : Array.Empty<PropertyCurve>();
        // Adds a one-shot state to the layer of the given index in HouseLayers. With backToNone
        // the state leaves for None after one full run; without it the state stays on its last
        // frame.
        AnimatorState Add(int layer, string name, float length, IEnumerable<PropertyCurve> curves, bool backToNone)
        {
            var state = layers[layer].AddState(name, Clip(name, length, HouseEnd, curves));
            if (backToNone) state.AddTransition(new AnimatorTransition(None) { ExitTime = 1 });
            return state;
        }

        // Door, window and the inspection glint share the first layer.
        Add(0, HouseClips.dooropen, 0.3f, Curves(Sprite("Door", (0, VillageSprites.DoorClosed), (0.1f, VillageSprites.DoorAjar), (0.2f, VillageSprites.DoorOpen))), false);
        Add(0, HouseClips.doorclose, 0.3f, Curves(Sprite("Door", (0, VillageSprites.DoorOpen), (0.1f, VillageSprites.DoorAjar), (0.2f, VillageSprites.DoorClosed))), false);
        // Shares the door's layer, so playing it takes the place of a door or inspection state
        // there.
        Add(0, HouseClips.housenormal, 0.2f, Curves(Sprite("Window", (0, VillageSprites.Window))), false);
        // The state does not go back to None, so the glint is switched off by its own last key at
        // 0.9, after sweeping from left to right and back to the middle.
        Add(0, HouseClips.inspection, 0.9f, Many(new[]
        {
            Active("Marks/Inspect", (0, true), (0.9f, false)),
            Node("Marks/Inspect", "position.x", (0, -0.25f), (0.45f, 0.25f), (0.9f, 0)),
        }.Concat(Pop("Marks/Inspect", 0))), false);

        // The mark climbs from 0.45 to 0.8 while it fades in by 0.3 and out from 1.0, and is
        // inactive by the time the layer returns to None.
        Add(1, HouseClips.healhouse, 1.4f, Many(new[]
        {
            Active("Marks/Heal", (0, true), (1.4f, false)),
            Alpha("Marks/Heal", (0, 0), (0.3f, 1), (1.0f, 1), (1.4f, 0)),
            Node("Marks/Heal", "position.y", (0, 0.45f), (1.4f, 0.8f)),
        }.Concat(Pop("Marks/Heal", 0))), true);
        Add(1, HouseClips.kill, 1.0f, Many(new[]
        {
            Active("Marks/Kill", (0, true), (1.0f, false)),
            Alpha("Marks/Kill", (0, 0), (0.15f, 1), (0.7f, 1), (1.0f, 0)),
            Sprite("Window", (0, VillageSprites.Window)),
        }.Concat(Pop("Marks/Kill", 0.05f))), true);
        // The window is shown whole until 0.15 and broken from then on, so the break has a visible
        // moment before it.
        Add(1, HouseClips.glassbreak, 0.4f, Curves(Sprite("Window", (0, VillageSprites.Window), (0.15f, VillageSprites.WindowBroken))), true);

        // Sets the picture as well as the node, because removetrap puts the sprung trap on this
        // same node.
        Add(2, HouseClips.trap, 0.6f, Many(new[]
        {
            Active("Marks/Trap", (0, true)),
            Sprite("Marks/Trap", (0, VillageSprites.Trap)),
        }.Concat(Pop("Marks/Trap", 0.1f))), false);
        // On the trap's own layer, so it takes over from the held trap. The sprung picture stays
        // solid until 0.5 and is gone at 0.8, before the layer goes back to None.
        Add(2, HouseClips.removetrap, 0.8f, Many(new[]
        {
            Sprite("Marks/Trap", (0, VillageSprites.TrapSprung)),
            Alpha("Marks/Trap", (0, 1), (0.5f, 1), (0.8f, 0)),
            Active("Marks/Trap", (0, true), (0.8f, false)),
        }), true);
        Add(3, HouseClips.blamerblood, 0.7f, Many(new[] { Active("Marks/Blood", (0, true)), Alpha("Marks/Blood", (0, 1)) }.Concat(Pop("Marks/Blood", 0.05f))), false);

        // With size 1.2 the blast swells to 1.38 at 0.18 and settles at 1.2. The scorch appears at
        // 0.25 while the blast is still solid, which hides the switch, and it stays with the
        // broken window since the state is held.
        Add(4, HouseClips.explode, 1.2f, Many(new[]
        {
            Active("Marks/Explosion", (0, true), (1.0f, false)),
            Alpha("Marks/Explosion", (0, 1), (0.6f, 1), (1.0f, 0)),
            Active("Marks/Scorch", (0, false), (0.25f, true)),
            Sprite("Window", (0, VillageSprites.WindowBroken)),
        }.Concat(Pop("Marks/Explosion", 0, 1.2f))), false);
        // Keeps the state at hand, as the way out of it is added below, once its target exists.
        var bomb = Add(5, HouseClips.placebomb, 0.5f, Many(new[] { Active("Marks/Bomb", (0, true)) }.Concat(Pop("Marks/Bomb", 0))), false);
        // The bomb is gone once its house has exploded.
        layers[5].AddState("gone", new AnimationClip("gone", 0.05f, false, Curves(Active("Marks/Bomb", (0, false)))));
        // The explosion plays on another layer and so cannot replace the held bomb; the exploded
        // bool carries the news across. The gone state is built without Clip and so asks for no
        // second AnimationEnded.
        bomb.AddTransition(new AnimatorTransition("gone", AnimatorCondition.Bool(HouseClips.exploded, true)));
        // The bolt flickers from 1 to 0.3 and back within 0.14 and is off at 0.5, yet the end
        // event comes only at 0.8.
        Add(6, HouseClips.lightning, 0.8f, Many(new[]
        {
            Active("Marks/Lightning", (0, true), (0.5f, false)),
            Alpha("Marks/Lightning", (0, 1), (0.08f, 0.3f), (0.14f, 1), (0.5f, 0)),
            Node("Marks/Lightning", "scale.y", (0, 0.2f), (0.08f, 1)),
        }), true);
        Add(7, HouseClips.tracepaint, 0.6f, Many(new[] { Active("Marks/Paint", (0, true)), Alpha("Marks/Paint", (0, 0), (0.4f, 0.9f)) }), false);
        // Starts at alpha 0.9, where tracepaint stops, so the paint does not jump when the fade
        // takes over. Keep the two values equal.
        Add(7, HouseClips.tracepaintfade, 1.5f, Many(new[] { Alpha("Marks/Paint", (0, 0.9f), (1.5f, 0)), Active("Marks/Paint", (0, true), (1.5f, false)) }), true);
        var candle = Add(8, HouseClips.jestercandleplacement, 0.6f, Many(new[]
        {
            Active("Marks/Candle", (0, true)),
            Light("Marks/Candle", (0, 0), (0.6f, 0.9f)),
        }.Concat(Pop("Marks/Candle", 0))), false);
        // Taking the candle away puts it out.
        layers[8].AddState("out", new AnimationClip("out", 0.05f, false, Curves(Active("Marks/Candle", (0, false)))));
        // The way out is open whenever candlePlaced is false, so the bool has to be true by the
        // time the placement state plays, or the candle can go out at once.
        candle.AddTransition(new AnimatorTransition("out", AnimatorCondition.Bool(HouseClips.candlePlaced, false)));
        // Takes over the candle's layer. The light starts from 0.9, where the placement left it,
        // dies by 0.4, and the candle node goes at 0.5 while the ghost is still rising.
        Add(8, HouseClips.jestercandlekill, 1.4f, Many(new[]
        {
            Active("Marks/Ghost", (0, true), (1.4f, false)),
            Alpha("Marks/Ghost", (0, 0), (0.3f, 0.85f), (1.0f, 0.85f), (1.4f, 0)),
            Node("Marks/Ghost", "position.y", (0, 0.2f), (1.4f, 1.0f)),
            Light("Marks/Candle", (0, 0.9f), (0.4f, 0)),
            Active("Marks/Candle", (0, true), (0.5f, false)),
        }), true);
        return c;
    }

    // ---- villagers ---------------------------------------------------------------------

    private static AnimatorController BuildCharacter()
    {
        var c = new AnimatorController("Villager");
        c.AddBool(Clips.movingtext);
        var layer = c.AddLayer("Base");
        // The single keys for rotation, height and feet look idle but put back what a walk or
        // skill moved. First and last scale keys are equal, so the 3.2 second loop has no jump;
        // the blink lasts 0.15.
        var idle = layer.AddState(Idle, new AnimationClip(Idle, 3.2f, true, new[]
        {
            Node("Figure/Body", "scale.y", (0, 1), (1.6f, 1.04f), (3.2f, 1)),
            Node("Figure/Body", "scale.x", (0, 1), (1.6f, 0.98f), (3.2f, 1)),
            Node("Figure/Body", "rotation", (0, 0)),
            Node("Figure/Body", "position.y", (0, 0)),
            Sprite("Figure/Body/Face", (0, VillageSprites.Face), (2.9f, VillageSprites.FaceBlink), (3.05f, VillageSprites.Face)),
            Node("Figure/FootL", "position.y", (0, 0.02f)),
            Node("Figure/FootR", "position.y", (0, 0.02f)),
        }));
        // One cycle is two steps: the left foot lifts at 0.11 and the right at 0.33, each with a
        // rise of the body. The values at 0 and 0.44 match so the loop closes smoothly.
        var walk = layer.AddState(Walk, new AnimationClip(Walk, 0.44f, true, new[]
        {
            Node("Figure/Body", "position.y", (0, 0), (0.11f, 0.05f), (0.22f, 0), (0.33f, 0.05f), (0.44f, 0)),
            Node("Figure/Body", "rotation", (0, -4), (0.22f, 4), (0.44f, -4)),
            Node("Figure/Body", "scale.y", (0, 1)),
            Node("Figure/FootL", "position.y", (0, 0.02f), (0.11f, 0.07f), (0.22f, 0.02f)),
            Node("Figure/FootR", "position.y", (0.22f, 0.02f), (0.33f, 0.07f), (0.44f, 0.02f)),
            Sprite("Figure/Body/Face", (0, VillageSprites.Face)),
        }));
        // The bool moves the figure between these two states only. No transition leads into a
        // skill state, so a skill has to be started by its name.
        idle.AddTransition(Walk, AnimatorCondition.Bool(Clips.movingtext, true));
        walk.AddTransition(Idle, AnimatorCondition.Bool(Clips.movingtext, false));

        // Distinct keeps a name that is listed twice from being added as two states.
        foreach (var name in Clips.Clips.Distinct())
        {
            var clip = Skill(name);
            var state = layer.AddState(name, clip);
            // Other skills fall back to idle after one run; from there movingtext can lead on to
            // walk.
            if (!Holds(name)) state.AddTransition(new AnimatorTransition(Idle) { ExitTime = 1 });
        }
        return c;
    }

    /// <summary>Clips after which the figure stays as it ended (lying, struck, gone).</summary>
    private static bool Holds(string name) => name is Clips.crawltext or Clips.dietext or Clips.kiraDieAppear or Clips.kiraDieDisappear or Clips.hangtext
        // The lookout keeps its lantern up until it closes its lookout.
        or Clips.lookouttext;

    /// <summary>
    /// Null means the skill has no prop, and Skill then leaves Figure/Extra untouched.
    /// </summary>
    private static string? PropOf(string clip) => clip switch
    {
        Clips.kiltext => VillageSprites.Knife,
        Clips.inspecttext or Clips.ratinspecttext => VillageSprites.Book,
        Clips.lookouttext or Clips.closelookouttext => VillageSprites.Lantern,
        Clips.trap => VillageSprites.TrapProp,
        Clips.cleantext => VillageSprites.Broom,
        Clips.stealtext => VillageSprites.Mask,
        Clips.placebombtext or Clips.explodebombtext => VillageSprites.BombProp,
        Clips.tracetext or Clips.blametext => VillageSprites.PaintBucket,
        Clips.jestertext => VillageSprites.CandleProp,
        Clips.kirawrite => VillageSprites.Book,
        Clips.provoketext or Clips.ratintext or Clips.ratouttext => VillageSprites.Speech,
        Clips.survivetext => VillageSprites.Shield,
        _ => null,
    };

    /// <summary>The prop's own light: the lantern comes up and stays until it is closed, the candle burns; others none.</summary>
    private static (float t, float v)[] Glow(string clip, float length) => clip switch
    {
        Clips.lookouttext => new[] { (0f, 0f), (length * 0.3f, 1f), (length, 1f) },
        Clips.closelookouttext => new[] { (0f, 1f), (length * 0.8f, 0f) },
        Clips.jestertext => new[] { (0f, 0.5f), (length * 0.2f, 1f), (length * 0.92f, 1f), (length, 0f) },
        _ => new[] { (0f, 0f) },
    };

    /// <summary>The same alpha keys on the body, the face and both feet.</summary>
    private static IEnumerable<PropertyCurve> WholeFigureAlpha(params (float t, float v)[] keys) =>
        new[] { "Figure/Body", "Figure/Body/Face", "Figure/FootL", "Figure/FootR" }.Select(path => Alpha(path, keys));

    /// <summary>
    /// Each case sets the length and the body's curves; the face, the prop and the events are then
    /// added for all cases alike. A name without a case gets the default hop, so a new skill works
    /// before it has a clip of its own.
    /// </summary>
    private static AnimationClip Skill(string name)
    {
        var curves = new List<PropertyCurve>();
        var prop = PropOf(name);
        float length;
        float[] extra = Array.Empty<float>();
        switch (name)
        {
            case Clips.crawltext:
            case Clips.dietext:
                length = 1.4f;
                // Falls onto its side by 0.5 and then slides on to 0.18 until the end. The dead
                // face comes at 0.4, just before the body is down.
                curves.Add(Node("Figure/Body", "rotation", (0, 0), (0.5f, -82)));
                curves.Add(Node("Figure/Body", "position.y", (0, 0), (0.5f, 0.12f)));
                curves.Add(Node("Figure/Body", "position.x", (0, 0), (0.5f, 0.0f), (1.4f, 0.18f)));
                curves.Add(Sprite("Figure/Body/Face", (0, VillageSprites.Face), (0.4f, VillageSprites.FaceDead)));
                break;
            case Clips.kiraDieAppear:
                length = 1.6f;
                // Fades in by 0.6, stands until 0.8, and only then falls, so the figure is fully
                // seen before it dies.
                curves.AddRange(WholeFigureAlpha((0, 0), (0.6f, 1)));
                curves.Add(Node("Figure/Body", "rotation", (0, 0), (0.8f, 0), (1.3f, -82)));
                curves.Add(Node("Figure/Body", "position.y", (0, 0), (0.8f, 0), (1.3f, 0.12f)));
                curves.Add(Sprite("Figure/Body/Face", (0, VillageSprites.Face), (0.9f, VillageSprites.FaceDead)));
                break;
            // All three rise by 0.3 and differ in the fade: ghosttext stops at half alpha and
            // returns to idle, the other two go to 0 and are held there.
            case Clips.kiraDieDisappear:
            case Clips.ghosttext:
            case Clips.hangtext:
                length = 1.2f;
                curves.Add(Node("Figure/Body", "position.y", (0, 0), (1.2f, 0.3f)));
                // Face and feet go with the body, so nothing of the figure is left floating.
                curves.AddRange(WholeFigureAlpha((0, 1), (1.2f, name == Clips.ghosttext ? 0.5f : 0)));
                break;
            case Clips.scaretext:
            case Clips.trapped:
                // A startled jump and a shiver, eyes wide.
                length = 0.9f;
                curves.Add(Node("Figure/Body", "position.y", (0, 0), (0.12f, 0.22f), (0.3f, 0)));
                curves.Add(Node("Figure/Body", "scale.x", (0, 1), (0.12f, 0.85f), (0.3f, 1.1f), (0.45f, 1)));
                // The shiver's first key is at 0.3, the moment the jump lands, so the two
                // movements follow each other.
                curves.Add(Node("Figure/Body", "rotation", (0.3f, 0), (0.4f, -8), (0.5f, 8), (0.6f, -8), (0.7f, 0)));
                curves.Add(Sprite("Figure/Body/Face", (0, VillageSprites.FaceShock), (0.8f, VillageSprites.Face)));
                break;
            case Clips.block:
                // The police light: red and blue by turns over the blocker's head.
                length = 1.4f;
                curves.Add(Node("Figure/Body", "rotation", (0, 0), (0.15f, -6), (0.3f, 6), (0.45f, 0)));
                curves.Add(Active("Figure/Siren", (0, true), (length, false)));
                // Opposite phases over the same length, so one lamp is bright while the other is
                // dim.
                curves.AddRange(Siren("Figure/Siren/Red", length, 0));
                curves.AddRange(Siren("Figure/Siren/Blue", length, 1));
                break;
            case Clips.lightningAshe:
                length = 1.0f;
                // The bolt flashes twice down onto the figure, then the figure shakes it off.
                curves.Add(Active("Figure/Bolt", (0, true), (0.5f, false)));
                // Step keys make the flash jump where Alpha would blend it: full at 0, dim at 0.1,
                // full again at 0.18, then half and out at 0.42, before the node goes off at 0.5.
                curves.Add(new PropertyCurve("Figure/Bolt", typeof(SpriteRenderer), "color.a", new AnimationCurve(
                    Keyframe.Step(0, 1), Keyframe.Step(0.1f, 0.25f), Keyframe.Step(0.18f, 1), Keyframe.Step(0.32f, 0.5f), Keyframe.Step(0.42f, 0))));
                curves.Add(Light("Figure/Bolt", (0, 1.4f), (0.45f, 0), (1.0f, 0)));
                curves.Add(Node("Figure/Body", "rotation", (0, 0), (0.15f, -10), (0.3f, 10), (0.45f, -10), (0.6f, 0)));
                curves.Add(Sprite("Figure/Body/Face", (0, VillageSprites.FaceDead), (0.9f, VillageSprites.Face)));
                break;
            case Clips.blametext:
                // Reports twice: when the paint should appear on the house, and at its end.
                length = 1.2f;
                // SkillAnimationEnded fires at 0.5 and again at 1.2 under the same name, so the
                // listener has to tell the first call from the last.
                extra = new[] { 0.5f };
                curves.Add(Node("Figure/Body", "rotation", (0, 0), (0.3f, 12), (0.5f, -10), (0.8f, 0)));
                break;
            default:
                length = 1.0f;
                // Anticipation, a small hop with squash on landing.
                curves.Add(Node("Figure/Body", "scale.y", (0, 1), (0.15f, 0.88f), (0.35f, 1.1f), (0.6f, 0.92f), (0.8f, 1)));
                curves.Add(Node("Figure/Body", "scale.x", (0, 1), (0.15f, 1.1f), (0.35f, 0.92f), (0.6f, 1.06f), (0.8f, 1)));
                curves.Add(Node("Figure/Body", "position.y", (0, 0), (0.15f, 0), (0.4f, 0.14f), (0.6f, 0)));
                break;
        }
        // Eyes open at the start of a clip that does not set the face, so a blink caught by the
        // idle clip is not held through the whole action.
        if (!curves.Any(c => c.Path == "Figure/Body/Face" && c.Property == "sprite")) curves.Add(Sprite("Figure/Body/Face", (0, VillageSprites.Face)));
        if (prop != null)
        {
            curves.Add(Sprite("Figure/Extra", (0, prop)));
            // The last key decides whether the prop outlives the clip. Of the skills with a prop
            // only lookouttext is held, so its lantern stays on; a knife, for one, is hidden at
            // 1.0.
            curves.Add(Active("Figure/Extra", (0, true), (length, Holds(name))));
            if (name == Clips.cleantext)
            {
                // The broom's bristles on the ground, the handle swinging to and fro.
                curves.Add(Node("Figure/Extra", "position.y", (0, 0.24f), (0.12f, 0.02f), (length - 0.12f, 0.02f), (length, 0.24f)));
                curves.Add(Node("Figure/Extra", "rotation", (0, 0), (0.25f, 28), (0.5f, -18), (0.75f, 28), (length, 0)));
            }
            else
                curves.Add(Node("Figure/Extra", "rotation", (0, 0), (length * 0.4f, -25), (length * 0.7f, 10), (length, 0)));
            // Added for unlit props too: their single zero key darkens the light of this shared
            // node, which lookouttext leaves at 1.
            curves.Add(Light("Figure/Extra", Glow(name, length)));
        }
        return Clip(name, length, CharacterEnd, curves, false, extra);
    }
}
