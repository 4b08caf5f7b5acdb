using Newtonsoft.Json;
using Tarn.Engine;
using Tarn.Protocol.Json;

namespace Tarn.Client;

/// <summary>The region list: fetched from the master address and read with the codec.</summary>
public static class RegionManager
{
    private static readonly string Tag = LogManager.Prefix(nameof(RegionManager));

    /// <summary>
    /// Fetches the list and calls back with it. A request that fails or a list that cannot be read
    /// is logged, calls nothing back and is reported to <paramref name="onFailure"/> when given.
    /// </summary>
    public static HttpRequest FetchRegions(string address, Action<List<Region>> callback, Action<RegionSearchFailure>? onFailure = null)
    {
        LogManager.Log(Tag, "Fetching Regions from ", address);
        var fetcher = Fetcher.Instance;
        if (fetcher == null || !fetcher.IsAlive) throw new InvalidOperationException("No fetcher to fetch the region list.");
        return fetcher.GetText(address, body =>
        {
            LogManager.LogDebug(Tag, "Regions Fetched ", body);
            List<Region> regions;
            try
            {
                regions = ParseRegions(body);
            }
            catch (JsonException e)
            {
                LogManager.LogError(Tag, "The region list cannot be read: ", e.Message);
                onFailure?.Invoke(RegionSearchFailure.Unreadable);
                return;
            }
            callback(regions);
        }, onFailure == null ? null : _ => onFailure(RegionSearchFailure.Unreachable));
    }

    /// <exception cref="JsonException">not a JSON array of regions</exception>
    public static List<Region> ParseRegions(string json) =>
        JsonParser.Parser.Parse<List<Region>>(json) ?? throw new JsonSerializationException("The region list is null.");
}
