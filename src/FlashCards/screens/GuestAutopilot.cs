using Engine;
using Engine.UI;

namespace FlashCards.View;

/// <summary>Plays the student who continues as a guest (demos, tests): presses each listed button once it is
/// shown, can be pressed and is not covered, as a finger would. Gone once the main scene is open.</summary>
public sealed class GuestAutopilot : Behaviour
{
    /// <summary>The buttons, found afresh each frame (they belong to the launcher's scene).</summary>
    public readonly List<Func<Button?>> steps = new();
    public string stopScene = FlashCardsApp.MainScene;

    private Vector2? _pressed;

    public static GuestAutopilot Start(params Func<Button?>[] buttons)
    {
        var obj = new GameObject("GuestAutopilot");
        GameObject.DontDestroyOnLoad(obj);
        var pilot = obj.AddComponent<GuestAutopilot>();
        pilot.steps.AddRange(buttons);
        return pilot;
    }

    protected override void Update()
    {
        var input = EngineRuntime.Current.Input;
        if (_pressed is { } point)
        {
            input.ReleasePointer(point);
            _pressed = null;
            return;
        }
        if (SceneManager.ActiveScene.Name == stopScene)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        foreach (var step in steps)
        {
            var button = step();
            if (button == null || !button.IsInteractable()) continue;
            var center = RectTransform.Of(button.GameObject).ScreenRect.Center;
            var hit = EventSystem.Raycast(center);
            if (hit == null || !ReferenceEquals(EventSystem.FindHandler<IPointerClickHandler>(hit.GameObject), button)) continue;
            input.PressPointer(center);
            _pressed = center;
            Log.Info("[GuestAutopilot] pressing \"" + (UIFactory.LabelOf(button)?.PlainText ?? button.Name) + "\"");
            return;
        }
    }
}
