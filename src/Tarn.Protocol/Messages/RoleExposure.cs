using Newtonsoft.Json.Linq;
using Tarn.Protocol.Vocabulary;

namespace MessageStructures.Game;

public class RelevantDataUpdate
{
    public List<RelevantData>? data;

    public class RoleInfo
    {
        public Member? member;
        /// <summary>The left and the right candidate role shown for the player.</summary>
        public List<RoleData>? data;
    }

    public class RoleData
    {
        public RoleClass roleclass;
        public RoleType type;
    }
}

public class RelevantData
{
    /// <summary>The player the item is about.</summary>
    public Member? user;
    public RelevantDataBase? data;
}

public class RelevantDataBase
{
    /// <summary>Selects the shape of <see cref="data"/>.</summary>
    public RoleType interest;
    /// <summary>Kept as it came until <see cref="interest"/> names its shape.</summary>
    public JToken? data;
}

public class RoleExposeData
{
    public RoleClass roleclass;
    public RoleType roletype;
    public RoleClass publicroleclass;
    public RoleType publicroletype;
    public int? remaineduse;
    /// <summary>The houses an exposed Bomber has bombed, or null.</summary>
    public List<Member>? placedplayers;
    /// <summary>The house holding an exposed Haunter's candle, or null.</summary>
    public Member? storedCandle;
    /// <summary>Carried beside <see cref="storedCandle"/>; read through <see cref="HaunterExpose"/>.</summary>
    public Member? removedCandle;
}

public class BomberExpose
{
    public List<Member>? placedplayers;
}

public class HaunterExpose
{
    public Member? storedCandle;
    public Member? removedCandle;
}

public class InspectorInvestigatedExpose
{
    public List<RelevantDataUpdate.RoleInfo>? userRolePairs;
}
