namespace FlashCards.Data;

/// <summary>Where a card stands in its repetition cycle.</summary>
public enum CardStatus : byte
{
    NEW = 0,
    LEARNING = 1,
    REVIEW = 2,
    LAPSE = 3,
    LEECH = 4,
}

/// <summary>The four ratings a student can give to a card.</summary>
public enum PlayerAnswer : byte
{
    AGAIN = 0,
    HARD = 1,
    GOOD = 2,
    EASY = 3,
}

/// <summary>Labels and colours of the card statuses.</summary>
public static class EnumExtensions
{
    public static string CardStatusToString(this CardStatus status) => status switch
    {
        CardStatus.NEW => "Inédite",
        CardStatus.LEARNING => "À repasser",
        CardStatus.REVIEW => "À réviser",
        CardStatus.LAPSE => "Échec",
        CardStatus.LEECH => "Abandonné",
        _ => "",
    };

    public static Engine.Color CardStatusColor(this CardStatus status) => status switch
    {
        CardStatus.NEW => Engine.Color.FromHex("#FFFFFF"),
        CardStatus.LEARNING => Engine.Color.FromHex("#FA9419"),
        CardStatus.REVIEW => Engine.Color.FromHex("#27D4B8"),
        CardStatus.LAPSE => Engine.Color.FromHex("#FA9419"),
        _ => Engine.Color.Clear,
    };
}
