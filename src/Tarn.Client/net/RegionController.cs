namespace Tarn.Client;

/// <summary>Finds the region with the lowest round-trip time and connects to it.</summary>
public sealed class RegionController
{
    private static readonly string Tag = LogManager.Prefix(nameof(RegionController));

    /// <summary>
    /// Fetches the list, echoes every region at once and, when all have answered or failed, calls
    /// back with the first recorded of the fastest. Failed regions count as the slowest possible.
    /// A list that cannot be fetched or read, or that is empty, is reported to
    /// <paramref name="onFailure"/> when given.
    /// </summary>
    public void GetBestRegion(string address, Action<Region, bool> callback, Action<RegionSearchFailure>? onFailure = null)
    {
        var results = new List<(Region Region, long Time)>();
        RegionManager.FetchRegions(address, regions =>
        {
            LogManager.Log(Tag, "Pinging regions");
            if (regions.Count == 0)
            {
                LogManager.LogWarning(Tag, "The region list is empty");
                onFailure?.Invoke(RegionSearchFailure.Empty);
            }
            foreach (var listed in regions)
            {
                var copy = listed.Copy();
                copy.Ping((time, isError) =>
                {
                    if (isError)
                    {
                        results.Add((copy, long.MaxValue));
                    }
                    else
                    {
                        LogManager.Log(Tag, copy.region, " ping : ", time);
                        results.Add((copy, time));
                    }
                    if (results.Count == regions.Count) Finish(results, callback);
                });
            }
        }, onFailure);
    }

    private static void Finish(List<(Region Region, long Time)> results, Action<Region, bool> callback)
    {
        LogManager.Log(Tag, "All regions pinged");
        var best = results[0];
        for (int i = 1; i < results.Count; i++)
            if (results[i].Time < best.Time) best = results[i];
        callback(best.Region, false);
    }

    public void ConnectBestRegion(string address, ConnectionManager connection, Action<RegionSearchFailure>? onFailure = null)
    {
        LogManager.Log(Tag, "Finding Best Region");
        GetBestRegion(address, (region, isError) =>
        {
            if (isError) throw new InvalidOperationException("Error when finding best region!");
            connection.Connect(region);
        }, onFailure);
    }
}
