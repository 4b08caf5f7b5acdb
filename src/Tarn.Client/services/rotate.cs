namespace Tarn.Client;

/// <summary>
/// Spins its object about its forward axis by <see cref="vel"/> degrees a second. The report
/// panels pause the game while they are open, so it turns with real time.
/// </summary>
#pragma warning disable CS8981 // the name is the component's authored one
public sealed class rotate : Tarn.Engine.Behaviour
#pragma warning restore CS8981
{
    public float vel = 1;

    protected override void Update() => Node.LocalRotation = (Node.LocalRotation + vel * Time.UnscaledDeltaTime) % 360f;
}
