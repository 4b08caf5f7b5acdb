namespace Tarn.Engine;

/// <summary>
/// A picture made at run time (a fetched avatar, a screenshot, a drawing layer) filling the
/// node's rectangle, tinted by its colour. Changes to the picture's pixels show once the
/// picture is applied (<see cref="Picture.Apply"/>). Without a picture it fills the rectangle
/// with its colour.
/// </summary>
public sealed class RawImage : Graphic
{
    public Picture? Texture { get; set; }

    /// <summary>Keep the picture's proportions, centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Smooth (linear) or blocky (nearest) scaling.</summary>
    public bool Smooth { get; set; } = true;
}
