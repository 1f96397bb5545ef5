namespace Engine.UI;

/// <summary>The look of every screen: dark theme colours and sizes in reference pixels (1080×1920 portrait).</summary>
public static class Theme
{
    public static readonly Color Background = Color.FromHex("#1B2430");
    public static readonly Color Panel = Color.FromHex("#263241");
    /// <summary>A panel on a panel (list rows, fields).</summary>
    public static readonly Color PanelRaised = Color.FromHex("#314155");
    public static readonly Color Accent = Color.FromHex("#27D4B8");
    public static readonly Color Orange = Color.FromHex("#FA9419");
    public static readonly Color Error = Color.FromHex("#E5484D");
    /// <summary>Error text: the error red lightened to read at 4.5:1 on the background and the panels.</summary>
    public static readonly Color ErrorText = Color.FromHex("#FF8A8E");
    public static readonly Color Text = Color.White;
    public static readonly Color TextMuted = Color.FromHex("#9AA8B8");
    /// <summary>Text on teal or orange buttons.</summary>
    public static readonly Color TextOnAccent = Color.FromHex("#10202A");
    public static readonly Color Overlay = new(0, 0, 0, 0.6f);
    public static readonly Color Divider = Color.FromHex("#3A4A5E");

    public const float FontSize = 40;
    public const float TitleSize = 60;
    public const float SmallSize = 32;
    /// <summary>Smallest height of anything touched.</summary>
    public const float TouchHeight = 96;
    public const float CornerRadius = 24;
    public const float SmallRadius = 14;
    public const float Spacing = 24;
    public const float Margin = 40;

    public static readonly Color PressedTint = new(0.78f, 0.78f, 0.78f);
    public static readonly Color DisabledTint = new(0.6f, 0.6f, 0.6f, 0.5f);
}
