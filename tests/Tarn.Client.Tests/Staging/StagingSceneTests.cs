using Tarn.Client.Content;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client.Tests.Staging;

public class StagingSceneTests
{
    private static GameplayFaker Open(ClientFixture f)
    {
        Scenes.Register(f.World, new ClientOptions());
        f.World.LoadScene(SceneNames.Staging);
        f.Host.Step(3);
        return f.World.ActiveScene.Root.GetComponentsInChildren<GameplayFaker>().Single();
    }

    [Fact]
    public void Probe_lookout()
    {
        using var f = new ClientFixture(frameTime: 0.05);
        var faker = Open(f);
        Assert.True(faker.PerformRole(RoleType.LookOut, 1, 3, new List<GamePlayer> { faker.fakePlayers[4], faker.fakePlayers[6] }, true, false, false));
        for (int i = 0; i < 200; i++)
        {
            f.Host.Step();
            var fakes = f.World.ActiveScene.Root.GetComponentsInChildren<Character>().Where(c => c.Node.Name.StartsWith("Fake")).ToList();
            if (i % 10 == 0) Console.WriteLine($"{i * 0.05:0.0}: " + string.Join(" | ", fakes.Select(c => $"{c.Node.Position} {c.Node.ActiveInHierarchy}")) + " lookout " + faker.fakePlayers[1].character.Node.Position);
        }
    }
}
