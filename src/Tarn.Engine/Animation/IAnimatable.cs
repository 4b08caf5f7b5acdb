namespace Tarn.Engine;

/// <summary>
/// A component whose properties clips can drive. Return false for a property the component
/// does not have; the animator then stops driving that curve and says so once in the log.
/// </summary>
public interface IAnimatable
{
    bool SetAnimatedFloat(string property, float value);

    /// <summary>Stepped string values, such as a sprite name.</summary>
    bool SetAnimatedString(string property, string value) => false;
}
