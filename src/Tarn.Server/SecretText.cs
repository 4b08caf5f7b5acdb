namespace Tarn.Server;

/// <summary>A secret from the configuration; it prints as hidden, so logging the options never shows it.</summary>
public sealed class SecretText(string value)
{
    public string Value { get; } = value;

    public override string ToString() => "(hidden)";
}
