using Engine;
using Engine.UI;

namespace Norvane.WebView.Embedded;

/// <summary>Cycles a label through a list of texts (waiting dots), one step per <see cref="textFrameDuration"/>.</summary>
public sealed class TextAnimation : Behaviour
{
    public float textFrameDuration = 0.5f;
    public string[] textFrames = { "Chargement", "Chargement.", "Chargement..", "Chargement..." };

    private float _timer;
    private int _index;
    private Label? _label;

    protected override void Awake() => _label = GetComponent<Label>();

    protected override void Update()
    {
        _timer += Time.DeltaTime;
        if (_timer < textFrameDuration || textFrames.Length == 0) return;
        _timer -= textFrameDuration;
        if (_label != null) _label.Text = textFrames[_index % textFrames.Length];
        _index++;
    }
}
