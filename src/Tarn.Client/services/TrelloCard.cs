namespace Tarn.Client;

/// <summary>A card the relay files on the issue board: the report's title, description and list.</summary>
public sealed class TrelloCard
{
    public string name = "";
    public string desc = "";
    public string pos = "top";
    /// <summary>The name of the board list that receives the card.</summary>
    public string idList = "";
    public string due = "";
    public string urlSource = "";
}

/// <summary>The relay's answer to a created card.</summary>
public sealed class CardUploadResponse
{
    public string? id;
    public string? idBoard;
    public string? idList;
}
