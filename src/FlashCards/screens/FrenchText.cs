using System.Globalization;

namespace FlashCards.View;

/// <summary>Dates as the student reads them: French, whatever culture the machine runs in.</summary>
public static class FrenchText
{
    public static string Date(DateTime date) => date.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture);
}
