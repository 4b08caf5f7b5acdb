using Tarn.Engine;

namespace Tarn.Client;

/// <summary>The full-screen cover of the screen blocker with its one text.</summary>
public sealed class ScreenBlock : Behaviour
{
    public Text? text;
}
