using Engine;

namespace FlashCards.Scenes;

/// <summary>Builds the launcher scene.</summary>
public static class LauncherSceneBuilder
{
    public static void Build(Scene scene)
    {
        new GameObject("Launcher").AddComponent<TitleCard>();
    }
}

/// <summary>The application's name on the dark background, until the real launcher takes over.</summary>
public sealed class TitleCard : Behaviour, IDrawSource
{
    public string Title = FlashCardsApp.ApplicationName;
    public string Subtitle = "Révisez vos cours, carte après carte";

    public int SortOrder => 0;

    public void Emit(DrawList list)
    {
        var measurer = EngineRuntime.Current.TextMeasurer;
        float w = Screen.Width, h = Screen.Height;
        list.FillRect(new RectF(0, 0, w, h), Color.FromHex("#1B2430"), owner: this);
        var titleSize = MathF.Max(16, w / 10);
        var subSize = MathF.Max(10, w / 30);
        var titleWidth = measurer.MeasureWidth(Title, titleSize, FontStyle.Bold);
        var subWidth = measurer.MeasureWidth(Subtitle, subSize, FontStyle.Regular);
        var cardWidth = MathF.Max(titleWidth, subWidth) + w * 0.12f;
        var cardHeight = titleSize * 1.4f + subSize * 3f;
        var card = new RectF((w - cardWidth) / 2, (h - cardHeight) / 2, cardWidth, cardHeight);
        // a teal edge peeking out above the card
        list.FillRect(card with { Y = card.Y - 8, Height = card.Height + 8 }, Color.FromHex("#27D4B8"), 24, this);
        list.FillRect(card, Color.FromHex("#263241"), 24, this);
        list.DrawText(new RectF((w - titleWidth) / 2, card.Y + subSize, titleWidth, titleSize * 1.2f), Title, titleSize, FontStyle.Bold, Color.White, this);
        list.DrawText(new RectF((w - subWidth) / 2, card.Y + subSize + titleSize * 1.4f, subWidth, subSize * 1.2f), Subtitle, subSize, FontStyle.Regular, Color.FromHex("#27D4B8"), this);
    }
}
