namespace Tarn.Protocol.Tests.Messages;

/// <summary>Members as they appear on the wire, with every key in record order.</summary>
internal static class WireTexts
{
    public const string Ann = """{"id":"g-1","username":"Ann","avatarurl":"https://img.example/a.png","region":"eu","platform":1}""";
    public const string Bob = """{"id":"g-2","username":"B\u00f6b","avatarurl":null,"region":"eu","platform":1}""";
    public const string Cid = """{"id":"s-3","username":"Cid","avatarurl":null,"region":"us","platform":0}""";

    /// <summary>Replaces the placeholders ANN, BOB and CID with their members.</summary>
    public static string With(string text) => text.Replace("ANN", Ann).Replace("BOB", Bob).Replace("CID", Cid);
}
