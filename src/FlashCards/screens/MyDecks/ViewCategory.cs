/*
 * Keeps the decks of one group under a header and folds them away together. InstantiateDeck makes
 * each element through deckClone, tracks it in _viewDeckList and listens to its SafeDestroyed
 * event to forget it again. Header clicks reach SwitchExpendState, and Expend reports the new
 * state through onSwitchExpendState. ActiveDeck shows or hides a single deck without folding the
 * group.
 */
using Engine;
using Engine.UI;

namespace FlashCards.View;

/// <summary>A collapsible group of deck elements (one discipline, or the corrupted decks).</summary>
public class ViewCategory : Behaviour
{
    public Button? button;
    /// <summary>Told the new expanded state (the header's arrow follows it).</summary>
    public Action<bool>? onSwitchExpendState;
    public GameObject? deckContainer;
    /// <summary>Builds a deck element under the given parent.</summary>
    public Func<GameObject, ViewDeckComplex>? deckClone;
    public Label? disciplineTitle;

    protected readonly List<ViewDeckComplex> _viewDeckList = new();
    protected bool _isExpended = true;
    public int viewDeckCount;

    public bool Corrupted { get; private set; }
    public uint Id { get; private set; }
    public bool IsExpended => _isExpended;
    public IReadOnlyList<ViewDeckComplex> ViewDecks => _viewDeckList;

    private bool _buttonConnected;

    protected override void Start() => ConnectButton();

    public void ConnectButton()
    {
        // The flag stops a second listener, which would make one click fold and unfold at once. A
        // missing button leaves the flag clear, so a later call can still connect.
        if (_buttonConnected || button == null) return;
        _buttonConnected = true;
        button.OnClick.AddListener(SwitchExpendState);
    }

    public void SwitchExpendState() => Expend(!_isExpended);

    public virtual void Expend(bool expend)
    {
        _isExpended = expend;
        // Switching the container leaves each deck's own active flag alone, so a deck hidden by
        // ActiveDeck stays hidden after unfolding.
        if (deckContainer != null) deckContainer.SetActive(expend);
        else foreach (var deck in _viewDeckList) deck.GameObject.SetActive(expend);
        onSwitchExpendState?.Invoke(expend);
    }

    public virtual ViewDeckComplex InstantiateDeck(ViewDeckComplex.Data data)
    {
        if (deckClone == null) throw new InvalidOperationException("Category " + GameObject.Name + " has no deck template");
        var element = deckClone(deckContainer ?? GameObject);
        element.GameObject.SetActive(true);
        element.GameObject.Name = GameObject.Name + data.name;
        element.SetView(data);
        GameObject.SetActive(true);
        _viewDeckList.Add(element);
        // Only SafeDestroy raises this event; an element destroyed directly would stay in the
        // list.
        element.SafeDestroyed += () =>
        {
            _viewDeckList.Remove(element);
            if (_viewDeckList.Count == 0) GameObject.SetActive(false);
        };
        viewDeckCount++;
        return element;
    }

    public void SetNameAndId(string name, uint id, bool corrupted)
    {
        Id = id;
        Corrupted = corrupted;
        GameObject.Name = name;
        if (disciplineTitle != null) disciplineTitle.Text = name;
    }

    public void SetName(string? name = null)
    {
        // The fallback is the name SetNameAndId put on the GameObject, so SetName() undoes a
        // temporary title.
        if (disciplineTitle != null) disciplineTitle.Text = string.IsNullOrEmpty(name) ? GameObject.Name : name;
    }

    public bool ActiveDeck(ViewDeckComplex deck, bool active)
    {
        // Asking for the state a deck already has must not move the count a second time.
        if (deck.GameObject.ActiveSelf == active) return active;
        deck.GameObject.SetActive(active);
        viewDeckCount += active ? 1 : -1;
        GameObject.SetActive(viewDeckCount > 0);
        return active;
    }
}
