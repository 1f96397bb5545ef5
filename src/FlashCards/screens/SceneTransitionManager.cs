/*
 * Keeps a background canvas that plays the logos and hides scene loads. SplashScreens and
 * ChangeScene start a load with activation held back, then play a sequence whose last callback
 * sets _allowActivation; WaitForActivation polls that flag and releases the scene. The
 * ActiveSceneChanged event that follows triggers FadeIn, which uncovers the new scene and switches
 * the canvas off. BuildLayer creates the canvas and the three sequences once, on first use, so the
 * timings and _splashes must be set before then.
 */
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Norvane.SplashScreen;

/// <summary>A window of the logo time line during which a touch jumps to its end.</summary>
public readonly record struct SkipLogoStep(float StartSkip, float EndSkip);

/// <summary>One logo of the start-up sequence and its timings.</summary>
public sealed class Splash
{
    public Texture? _logo;
    public string _name = "Logo";
    public float _startScale = 0.9f;
    public float _endScale = 1f;
    public float _delay = 0.5f;
    public float _fadeDuration = 0.6f;
    public float _scaleDuration = 3.5f;
    public float _fadeOutDelay = 2.6f;
    /// <summary>Called when the logo's animation starts (its fade-in): the logo's sound.</summary>
    public Action? _onStateEnter;

    public CanvasGroup? CanvasGrp { get; internal set; }
    public RectTransform? Rect { get; internal set; }
}

/// <summary>An animation sequence that is kept when it ends and made paused, so it can be replayed.</summary>
public sealed class ReusableSequence
{
    /// <summary>
    /// Tells a sequence that has never run from one under way, since neither is complete. Without
    /// it, a first Play(true) would finish the sequence before starting it.
    /// </summary>
    private bool _played;

    public ReusableSequence(Action<Sequence> fill)
    {
        // Paused before it is filled, so nothing moves until Play. Without SetAutoKill(false) the
        // sequence would be gone after its first run and Restart would have nothing to replay.
        Sequence = Tween.Sequence().SetAutoKill(false).Pause();
        fill(Sequence);
    }

    public Sequence Sequence { get; }

    public bool IsPlaying => Sequence.IsPlaying;

    /// <summary>Restarts from the beginning; a run still going is first finished at once when asked.</summary>
    public void Play(bool completeBeforeRestart = false)
    {
        if (completeBeforeRestart && _played && !Sequence.IsComplete) Sequence.Complete();
        _played = true;
        Sequence.Restart();
    }
}

/// <summary>Plays the logos at start-up and covers every change of scene with a fade, while the next scene
/// loads behind it. The first instance stays for the whole run.</summary>
public sealed class SceneTransitionManager : AutoSingleton<SceneTransitionManager>
{
    public Vector2 _referenceResolution = new(1920, 1080);
    public float _backgroundFadeDuration = 0.5f;
    public string _sceneToLoadAfterSplashes = "";
    public float _startDelay = 0.2f;
    public Color _backgroundColor = Color.White;
    public float _backgroundColorChangeDuration = 0.1f;
    public float _afterSlpashesDelay = 1f;
    public List<Splash> _splashes = new();
    public bool _allowSkipLogos;
    public bool _launchSplashesAtStart;
    /// <summary>Side of each logo's square, in reference pixels.</summary>
    public float _logoSize = 560;

    private Canvas? _layer;
    private Image? _background;
    private Button? _backgroundButton;
    private ReusableSequence? _logoSequence;
    private ReusableSequence? _fadeOutSequence;
    private ReusableSequence? _fadeInSequence;
    private readonly List<SkipLogoStep> _skipSteps = new();
    private SceneLoadOperation? _loading;
    private bool _allowActivation;

    public IReadOnlyList<SkipLogoStep> SkipSteps => _skipSteps;
    public Sequence? LogoSequence => _logoSequence?.Sequence;
    public Canvas? Layer => _layer;
    public Image? Background => _background;

    protected override void Start()
    {
        // A second instance must not play the logos again over the first one's run.
        if (IsDuplicate) return;
        if (_launchSplashesAtStart) SplashScreens("");
    }

    protected override void OnDestroy()
    {
        // BuildLayer adds this handler, so without a layer there is none to remove. The sequences
        // are killed because their setters would otherwise go on writing to objects being
        // destroyed.
        if (_layer != null) SceneManager.ActiveSceneChanged -= OnActiveSceneChanged;
        _logoSequence?.Sequence.Kill();
        _fadeOutSequence?.Sequence.Kill();
        _fadeInSequence?.Sequence.Kill();
        base.OnDestroy();
    }

    /// <summary>Plays the logos and loads <paramref name="sceneToLoadAfter"/> (or the configured scene) behind them.</summary>
    public void SplashScreens(string sceneToLoadAfter)
    {
        BuildLayer();
        _layer!.GameObject.SetActive(true);
        _background!.Color = Color.Black;
        foreach (var splash in _splashes)
        {
            // Hides the logos and returns them to their start size, because an earlier run may
            // have changed both and each logo must stay unseen until its own start time.
            if (splash.CanvasGrp != null) splash.CanvasGrp.Alpha = 0;
            if (splash.Rect != null) splash.Rect.Scale = new Vector2(splash._startScale, splash._startScale);
        }
        var scene = string.IsNullOrEmpty(sceneToLoadAfter) ? _sceneToLoadAfterSplashes : sceneToLoadAfter;
        // With neither an argument nor a configured scene, the logos play and nothing is loaded.
        if (!string.IsNullOrEmpty(scene)) BeginLoad(scene);
        _logoSequence!.Play();
    }

    /// <summary>Loads <paramref name="sceneName"/> behind a fade to opaque; it activates when the fade ends.</summary>
    public void ChangeScene(string sceneName)
    {
        BuildLayer();
        // Must come before the fade: BeginLoad clears _allowActivation, which the end of the fade
        // sets. In the other order the flag could be wiped after it was set, and the scene would
        // stay held back.
        BeginLoad(sceneName);
        FadeOut();
    }

    public void FadeOut()
    {
        BuildLayer();
        _layer!.GameObject.SetActive(true);
        // Changes the alpha alone, so the colour left by the logos is kept. The background is
        // built opaque, and without this reset a first fade to opaque would have nothing to show.
        _background!.Color = _background.Color.WithAlpha(0);
        _fadeOutSequence!.Play(true);
    }

    public void FadeIn()
    {
        BuildLayer();
        _layer!.GameObject.SetActive(true);
        _background!.Color = _background.Color.WithAlpha(1);
        _fadeInSequence!.Play(true);
    }

    /// <summary>A touch on the background: jumps to the end of the current logo's window, if any.</summary>
    public void SkipLogo()
    {
        var sequence = _logoSequence?.Sequence;
        if (sequence == null || !sequence.IsPlaying || sequence.IsComplete) return;
        var elapsed = sequence.Position;
        foreach (var step in _skipSteps)
        {
            // Neighbouring windows overlap and the first match wins. With two default logos they
            // run from 0.2 to 3.9 and from 3.3 to 7.0: a touch at 3.5 jumps to 3.9, just after the
            // second logo came in at 3.8. A touch before 0.2 does nothing.
            if (step.StartSkip <= elapsed && elapsed <= step.EndSkip)
            {
                sequence.Goto(step.EndSkip, andPlay: true);
                return;
            }
        }
    }

    private void BeginLoad(string sceneName)
    {
        _allowActivation = false;
        _loading = SceneManager.LoadSceneAsync(sceneName);
        _loading.AllowSceneActivation = false;
        StartRoutine(WaitForActivation(_loading));
    }

    private System.Collections.IEnumerator WaitForActivation(SceneLoadOperation operation)
    {
        while (!_allowActivation && ReferenceEquals(_loading, operation)) yield return null;
        // Reached when the covering sequence has ended, or when a newer BeginLoad has replaced
        // _loading; in the second case the older load is released too instead of being held for
        // good.
        operation.AllowSceneActivation = true;
    }

    private void AllowActivation() => _allowActivation = true;

    /// <summary>
    /// Once the layer exists this runs for every change of active scene, also for one that was not
    /// started here.
    /// </summary>
    private void OnActiveSceneChanged(Scene previous, Scene next) => FadeIn();

    private void BuildLayer()
    {
        if (_layer != null) return;
        _layer = UIFactory.Canvas("Canvas - Container", 10);
        _layer.GameObject.SetParent(GameObject);
        _layer.ReferenceResolution = _referenceResolution;
        _background = UIFactory.Image(_layer, Color.Black, name: "Background");
        _backgroundButton = _background.GameObject.AddComponent<Button>();
        _backgroundButton.TargetGraphic = null;
        if (_allowSkipLogos) _backgroundButton.OnClick.AddListener(SkipLogo);
        // Has to run before the sequences are made: the ReusableSequence constructor calls
        // FillLogoSequence at once, and that method uses CanvasGrp and Rect without a null check.
        foreach (var splash in _splashes)
        {
            var name = splash._logo?.Name is { Length: > 0 } n ? n : splash._name;
            var image = UIFactory.Image(_background, Color.White, splash._logo != null ? new Sprite(splash._logo) : null, name);
            image.PreserveAspect = true;
            image.RaycastTarget = false;
            // a square in the middle of the screen rather than the whole width of a portrait screen
            image.Anchor(0.5f, 0.5f, _logoSize, _logoSize);
            splash.CanvasGrp = image.GameObject.AddComponent<CanvasGroup>();
            splash.CanvasGrp.BlocksRaycasts = false;
            splash.Rect = image.RectTransform;
        }
        _logoSequence = new ReusableSequence(FillLogoSequence);
        _fadeOutSequence = new ReusableSequence(s =>
        {
            s.Append(Tween.ToAlpha(() => _background.Color, c => _background.Color = c, 1, _backgroundFadeDuration).SetEase(Ease.Linear));
            s.AppendCallback(AllowActivation);
        });
        _fadeInSequence = new ReusableSequence(s =>
        {
            s.Append(Tween.ToAlpha(() => _background.Color, c => _background.Color = c, 0, _backgroundFadeDuration).SetEase(Ease.Linear));
            // Leaves the new scene free of the transparent background, which would otherwise still
            // lie over it with its button.
            s.AppendCallback(() => _layer.GameObject.SetActive(false));
        });
        SceneManager.ActiveSceneChanged += OnActiveSceneChanged;
    }

    private void FillLogoSequence(Sequence s)
    {
        var background = _background!;
        _skipSteps.Clear();
        var t = _startDelay;
        s.Insert(t, Tween.To(() => background.Color, c => background.Color = c, _backgroundColor, _backgroundColorChangeDuration)
            .From(Color.Black).SetEase(Ease.Linear));
        foreach (var splash in _splashes)
        {
            var group = splash.CanvasGrp!;
            var rect = splash.Rect!;
            // With the default timings the first logo starts at 0.2 + 0.5 = 0.7, begins to fade
            // out at 0.7 + 2.6 = 3.3 and is gone at 3.3 + 0.6 = 3.9.
            var start = t + splash._delay;
            s.Insert(start, Tween.To(() => group.Alpha, a => group.Alpha = a, 1, splash._fadeDuration).From(0).SetEase(Ease.Linear));
            if (splash._onStateEnter is { } entered) s.InsertCallback(start, entered);
            s.Insert(start, Tween.To(() => rect.Scale, v => rect.Scale = v, new Vector2(splash._endScale, splash._endScale), splash._scaleDuration)
                .From(new Vector2(splash._startScale, splash._startScale)).SetEase(Ease.Linear));
            var fadeOut = start + splash._fadeOutDelay;
            s.Insert(fadeOut, Tween.To(() => group.Alpha, a => group.Alpha = a, 0, splash._fadeDuration).From(1).SetEase(Ease.Linear));
            if (_allowSkipLogos) _skipSteps.Add(new SkipLogoStep(t, fadeOut + splash._fadeDuration));
            // The next delay counts from the start of this fade-out, not from its end: a second
            // default logo enters at 3.3 + 0.5 = 3.8, while the first is still fading until 3.9.
            t = fadeOut;
        }
        // Appended after the latest end so far, which can be a scale tween: for a single default
        // logo that is 0.7 + 3.5 = 4.2, past its fade-out, so activation is allowed at 5.2.
        s.AppendInterval(_afterSlpashesDelay);
        s.AppendCallback(AllowActivation);
    }
}
