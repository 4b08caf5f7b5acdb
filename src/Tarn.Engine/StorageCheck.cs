namespace Tarn.Engine;

/// <summary>Whether a storage takes writes: writing and removing a small file is the only sure test.</summary>
public static class StorageCheck
{
    public const string ProbeName = "/.write-check";

    /// <summary>True when a file can be written and removed in the data folder; else false with the reason.</summary>
    public static bool CanWrite(this IPersistentStorage storage, out string problem)
    {
        var probe = storage.DataPath + ProbeName;
        try
        {
            storage.WriteAllText(probe, "");
            storage.DeleteFile(probe);
            problem = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = e.Message;
            return false;
        }
    }
}
