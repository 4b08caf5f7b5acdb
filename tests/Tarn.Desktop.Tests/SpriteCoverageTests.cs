/*
 * Checks that the sprites which the client's scenes, templates and animation clips use are in the
 * catalogue and have a painter, and that the art scene shows the whole sheet. Both tests install
 * the client into a new world, step it headless and then search its node trees. Collect and
 * FromClips gather the names for the first test, which compares them as sets. Installing changes
 * static state, so each test resets it in a finally block.
 */
using Tarn.Client;
using Tarn.Client.Content;
using Tarn.Desktop.Art;
using Tarn.Engine;

namespace Tarn.Desktop.Tests;

[Collection(nameof(ClientStatics))]
public class SpriteCoverageTests
{
    /// <summary>Every sprite name a node of <paramref name="root"/> shows or an animator of it switches to, inactive nodes included.</summary>
    internal static void Collect(Node root, HashSet<string> into)
    {
        foreach (var c in root.Components)
        {
            switch (c)
            {
                case SpriteRenderer sr when sr.Sprite != null: into.Add(sr.Sprite); break;
                case Image img when img.Sprite != null: into.Add(img.Sprite); break;
                case ParticleSystem ps when ps.Sprite != null: into.Add(ps.Sprite); break;
                case SpriteMask m when m.Sprite != null: into.Add(m.Sprite); break;
                // An animator may switch to a sprite that no node shows at the moment, so its
                // clips are read as well.
                case Animator a when a.Controller != null: FromClips(a.Controller, into); break;
            }
        }
        // Children are followed without a look at their active state, which is how hidden nodes
        // get counted.
        foreach (var child in root.Children) Collect(child, into);
    }

    /// <summary>
    /// Adds the value of each key on a "sprite" curve in the controller's layers and states. A
    /// state without a clip adds nothing, and curves for other properties or without string keys
    /// are passed over.
    /// </summary>
    internal static void FromClips(AnimatorController controller, HashSet<string> into)
    {
        foreach (var layer in controller.Layers)
            foreach (var state in layer.States)
                foreach (var curve in state.Clip?.Curves ?? Array.Empty<PropertyCurve>())
                    if (curve.Property == "sprite" && curve.Strings != null)
                        foreach (var key in curve.Strings.Keys) into.Add(key.Value);
    }

    [Fact]
    public void Every_sprite_the_scenes_templates_and_clips_use_is_catalogued_and_painted()
    {
        var painters = new SpritePainters();
        // Ordinal comparison keeps names that differ only in case apart, so a wrongly cased name
        // is not hidden by a right one.
        var used = new HashSet<string>(StringComparer.Ordinal);
        var world = new World();
        var host = new HeadlessHost(world, frameTime: 0.1);
        try
        {
            ClientApp.Install(world, new ClientOptions { Headless = true });
            foreach (var scene in SceneNames.All)
            {
                world.LoadScene(scene);
                host.Step(3);
                Collect(world.ActiveScene.Root, used);
                // Nodes under the persistent root are not part of the active scene's tree and need
                // their own walk.
                Collect(world.PersistentRoot, used);
            }
            // Templates a scene makes only during a match.
            foreach (var template in new[] { VillageTemplates.House(0), VillageTemplates.House(1), VillageTemplates.House(2), VillageTemplates.House(3), VillageTemplates.Villager, VillageTemplates.FakeHouse, VillageTemplates.FakeVillager, VillageTemplates.FootPrint })
                Collect(template.Build(), used);
            foreach (var background in Templates.MenuBackgrounds) Collect(background.Build(), used);
        }
        finally
        {
            // Runs after a failed assertion too, so that the next test does not start with this
            // world and client state.
            ClientState.ResetAll();
            World.Current = null;
        }

        // Guards the checks below, which would pass on an empty set if the walk found nothing.
        Assert.True(used.Count > 100, $"only {used.Count} sprite names were found");
        var notCatalogued = used.Where(n => SpriteCatalog.Get(n) == null).OrderBy(n => n).ToList();
        Assert.True(notCatalogued.Count == 0, "used but not in the catalogue: " + string.Join(", ", notCatalogued));
        // Joins in the whole catalogue, so a sprite that no scene uses still needs a painter.
        var unpainted = used.Concat(SpriteCatalog.All.Select(s => s.Name)).Distinct().Where(n => !painters.Has(n)).OrderBy(n => n).ToList();
        Assert.True(unpainted.Count == 0, "shown with the initials placeholder: " + string.Join(", ", unpainted));
    }

    [Fact]
    public void The_art_scene_shows_every_catalogued_sprite_and_plays_every_clip_of_its_animators()
    {
        var world = new World();
        var host = new HeadlessHost(world, frameTime: 0.1);
        try
        {
            ClientApp.Install(world, new ClientOptions { Headless = true, Scene = SceneNames.Art });
            host.Step(3);
            var shown = new HashSet<string>(StringComparer.Ordinal);
            // Inactive images count, so a sprite may sit on a part of the sheet that is hidden at
            // the time.
            foreach (var image in world.ActiveScene.Root.GetComponentsInChildren<Image>(includeInactive: true))
                if (image.Sprite != null) shown.Add(image.Sprite);
            var missing = ArtScene.Sheet().Select(s => s.Name).Where(n => !shown.Contains(n)).ToList();
            Assert.True(missing.Count == 0, "not on the sheet: " + string.Join(", ", missing));

            var cyclers = world.ActiveScene.Root.GetComponentsInChildren<ClipCycler>(includeInactive: true);
            var played = cyclers.Select(c => c.animator!.Controller!.Name).ToHashSet();
            foreach (var name in new[] { "House", "Villager", "Bird", "Bunny", "Butterfly", "Nest", "Gallows" })
                Assert.Contains(name, played);
            foreach (var c in cyclers)
            {
                // A cycler's plan needs one entry for each state, summed over the layers: layers
                // with 3 and 2 states need 5.
                int states = c.animator!.Controller!.Layers.Sum(l => l.States.Count);
                Assert.Equal(states, c.Plan.Count);
            }

            // The clip pages hold every villager clip and every house clip side by side.
            var poses = world.ActiveScene.Root.GetComponentsInChildren<ClipPose>(includeInactive: true);
            var villager = poses.Where(p => p.animator!.Controller == VillageClips.CharacterController).Select(p => p.state).ToHashSet();
            // The first argument is the set that must be contained, so further poses are allowed
            // but a missing clip fails.
            Assert.Superset(Character.CharacterAnimationController.Clips.ToHashSet(), villager);
            // Clip and layer are compared as a pair, so a clip posed on the wrong layer counts as
            // missing.
            var house = poses.Where(p => p.animator!.Controller == VillageClips.HouseController).Select(p => (p.state, p.layer)).ToHashSet();
            Assert.Superset(House.HouseAnimationController.Clips.Select(c => (c.clip, c.layer)).ToHashSet(), house);
        }
        finally
        {
            ClientState.ResetAll();
            World.Current = null;
        }
    }
}

/// <summary>Tests that install the client touch its process-wide state: they run one at a time.</summary>
[CollectionDefinition(nameof(ClientStatics), DisableParallelization = true)]
public sealed class ClientStatics { }
