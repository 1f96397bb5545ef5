using Engine;
using Engine.UI;
using Engine.Web;

namespace Norvane.WebView.Embedded;

/// <summary>Measures of the on-screen keyboard and of the usable screen height. On a phone they come from the
/// platform's bridge (the names below); on desktop there is no on-screen keyboard: its height is 0 and hiding
/// it does nothing.</summary>
public static class NativeKeyboardHelper
{
    // names of the phone bridge calls
    public const string PLAYER_ACTIVITY = "currentActivity";
    public const string PLAYER_VIEW = "getView";
    public const string PLAYER_VIEW_HEIGHT = "height";
    public const string KEYBOARD_RECT = "android.graphics.Rect";
    public const string KEYBOARD_DISPLAY_FRAME = "getWindowVisibleDisplayFrame";
    public const string KEYBOARD_DIALOG = "mSoftInputDialog";
    public const string KEYBOARD_WINDOW = "getWindow";
    public const string KEYBOARD_DECOR_VIEW = "getDecorView";
    public const string KEYBOARD_DECOR_VIEW_HEIGHT = "getHeight";
    public const string GET_SYSTEM_SERVICE = "getSystemService";
    public const string INPUT_METHOD = "input_method";
    public const string GET_WINDOW_TOKEN = "getWindowToken";
    public const string HIDE_KEYBOARD = "hideSoftInputFromWindow";

    /// <summary>The keyboard's height in pixels (0 while none is shown); the desktop has none.</summary>
    public static Func<float> KeyboardPixels { get; set; } = () => 0f;

    /// <summary>The height the keyboard takes, in layout units; 0 when there is none.</summary>
    public static float GetKeyboardHeight(Canvas? rootCanvas) => KeyboardPixels() / Scale(rootCanvas);

    /// <summary>The band at the edge of the screen outside the safe area, in pixels (the safe area's y
    /// counted from the bottom edge).</summary>
    public static float BottomDeadArea
    {
        get
        {
            var safe = Screen.SafeArea;
            var yFromBottom = Screen.Height - (safe.Y + safe.Height);
            return Math.Abs(Screen.Height - yFromBottom - safe.Height);
        }
    }

    /// <summary>The usable screen height in layout units.</summary>
    public static float ScreenHeight(Canvas? rootCanvas) => (Screen.Height - BottomDeadArea) / Scale(rootCanvas);

    /// <summary>Hides the on-screen keyboard; nothing to hide on desktop.</summary>
    public static void HideKeyboard(BrowserView? canvasWebView)
    {
    }

    private static float Scale(Canvas? rootCanvas) => rootCanvas?.ScaleFactor is > 0 and var s ? s : 1f;
}
