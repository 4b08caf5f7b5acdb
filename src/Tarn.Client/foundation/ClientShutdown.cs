using Tarn.Engine;

namespace Tarn.Client;

/// <summary>The end of a run, once its frames have stopped.</summary>
public static class ClientShutdown
{
    private static readonly string Tag = LogManager.Prefix(nameof(ClientShutdown));

    /// <summary>
    /// Closes both connections (the servers see the player leave at once) and writes out what is
    /// kept in memory. Waits at most <paramref name="wait"/> for the sockets to finish closing.
    /// </summary>
    public static void Run(World world, TimeSpan? wait = null)
    {
        var closing = new List<Task>();
        foreach (var connection in new[] { GameServerConnection.Connection, ConnectionManager.Instance })
        {
            if (connection == null || !connection.IsAlive) continue;
            try
            {
                connection.Disconnect();
                closing.Add(connection.Closing);
            }
            catch (Exception e)
            {
                LogManager.LogError(Tag, "Closing a connection failed: ", e.Message);
            }
        }
        try
        {
            world.Preferences.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogManager.LogError(Tag, "The preferences could not be saved: ", e.Message);
        }
        try
        {
            Task.WaitAll(closing.ToArray(), wait ?? TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
            // A socket that failed while closing is closed all the same.
        }
    }
}
