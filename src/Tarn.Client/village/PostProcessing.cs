namespace Tarn.Client;

/// <summary>The glow drawn around bright parts of the picture.</summary>
public sealed class Bloom
{
    public bool active = true;
    public float intensity = 1f;
}

/// <summary>The post-processing effects of the picture; the renderer reads them every frame.</summary>
public sealed class PostProcessProfile : SingletonAsset<PostProcessProfile>
{
    public Bloom? bloom = new();

    /// <summary>Whether the profile has a bloom effect and it is on.</summary>
    public bool BloomOn => bloom is { active: true };
}
