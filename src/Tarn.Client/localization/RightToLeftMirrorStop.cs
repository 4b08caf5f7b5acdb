using Tarn.Engine;

namespace Tarn.Client;

/// <summary>Marks a part that lays itself out for right-to-left languages; a mirror above it leaves it alone.</summary>
public sealed class RightToLeftMirrorStop : Component
{
}
