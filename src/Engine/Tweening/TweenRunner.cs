namespace Engine.Tweening;

/// <summary>Advances the live tweens once per frame: scaled ones by <see cref="Time.DeltaTime"/>,
/// real-time ones by <see cref="Time.UnscaledDeltaTime"/>. Made on first use, one per engine run.</summary>
public sealed class TweenRunner : AutoSingleton<TweenRunner>
{
    private readonly List<Tween> _tweens = new();

    /// <summary>Top-level tweens not yet killed (playing or paused).</summary>
    public int LiveCount => _tweens.Count(t => !t.IsKilled);

    internal void Register(Tween tween)
    {
        if (_tweens.Contains(tween)) return;
        _tweens.Add(tween);
        tween.StartPlaying();
    }

    internal void Unregister(Tween tween) => _tweens.Remove(tween);

    internal int KillById(object id, bool complete)
    {
        var count = 0;
        foreach (var tween in _tweens.ToArray())
        {
            if (tween.IsKilled || !Equals(tween.Id, id)) continue;
            tween.Kill(complete);
            count++;
        }
        return count;
    }

    internal bool HasLive(object id) => _tweens.Any(t => !t.IsKilled && Equals(t.Id, id));

    protected internal override void Update()
    {
        var scaled = Time.DeltaTime;
        var unscaled = Time.UnscaledDeltaTime;
        foreach (var tween in _tweens.ToArray())
        {
            if (tween.IsKilled || !tween.IsPlaying || tween.Parent != null) continue;
            try
            {
                tween.Step(tween.IsUnscaled ? unscaled : scaled);
            }
            catch (Exception e)
            {
                // one broken callback must not stop every other animation
                Log.Exception(e, "Tween failed and was killed:");
                tween.Kill();
            }
        }
        _tweens.RemoveAll(t => t.IsKilled);
    }

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        foreach (var tween in _tweens) tween.MarkKilled();
        _tweens.Clear();
    }
}
