using Engine;
using Engine.UI;

namespace FlashCards.View;

/// <summary>Base of a deck element: its name and two count fields.</summary>
public class ViewDeckElt : Behaviour
{
    public Label? deckName;
    public Label? field1;
    public Label? field2;

    public void OnButtonParameters() => StudyScreenServices.Shell.OpenTab(ScreenTab.RevisionParameters);

    public void OnButtonDownload() { }
}
