/*
 * Holds role suggestions keyed by member count, in two lists filled from an embedded JSON resource
 * when the object is constructed. If the resource is missing, both lists stay empty.
 */
using Newtonsoft.Json;
using Tarn.Protocol.Json;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client;

/// <summary>The role tables for automatic role assignment, by member count.</summary>
public sealed class LobbyAutoRoleAssigner : SingletonAsset<LobbyAutoRoleAssigner>
{
    public sealed class AutoRole
    {
        [JsonProperty("class")] public RoleClass @class;
        public RoleType type;
        public int count;
    }

    public sealed class RoleSuggestion
    {
        public int usercount;
        public List<AutoRole> roles = new();
    }

    public List<RoleSuggestion> roleSuggestions = new();
    public List<RoleSuggestion> globalRoleSuggestions = new();

    public LobbyAutoRoleAssigner()
    {
        using var stream = typeof(LobbyAutoRoleAssigner).Assembly.GetManifestResourceStream("Config.autoroles");
        if (stream == null) return;
        using var reader = new StreamReader(stream);
        // Populates this instance instead of creating another, which would run this constructor
        // again.
        JsonConvert.PopulateObject(reader.ReadToEnd(), this, JsonParser.Convert.DefaultSettings());
    }

    /// <summary>Sorts the list by member count and answers the smallest (0 for none).</summary>
    public static int MinSuggestion(List<RoleSuggestion> list)
    {
        // Reorders the caller's own list: counts 8, 5, 12 become 5, 8, 12 and the answer is 5.
        list.Sort((a, b) => a.usercount.CompareTo(b.usercount));
        return list.Count == 0 ? 0 : list[0].usercount;
    }
}
