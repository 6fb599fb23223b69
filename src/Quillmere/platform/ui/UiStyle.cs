using Quillmere.Platform.Render;

namespace Quillmere.Platform.UI;

/// <summary>
/// The look shared by every screen: a warm paper-and-ink palette with one teal accent, rounded
/// corners and three text sizes (reference pixels). <see cref="UiBuilder"/> applies it; change it here,
/// not per screen.
/// </summary>
public static class UiStyle
{
    public static readonly Color Ink = Color.Hex("#2b2d42");
    public static readonly Color Paper = Color.Hex("#fdf6e3");
    public static readonly Color PanelFill = Color.Hex("#fffaf0");
    public static readonly Color PanelEdge = Color.Hex("#c9b99a");
    public static readonly Color PanelShade = Color.Hex("#f1e6cf");
    public static readonly Color Accent = Color.Hex("#1f8a8a");
    public static readonly Color AccentText = Color.Hex("#ffffff");
    public static readonly Color Warm = Color.Hex("#e07a3f");
    public static readonly Color Muted = Color.Hex("#8d8a80");
    public static readonly Color TextShadow = new(0f, 0f, 0f, 0.35f);

    /// <summary>Darkens what lies under a modal box.</summary>
    public static readonly Color Shade = new(0.08f, 0.08f, 0.12f, 0.55f);

    public const float CornerRadius = 14f;
    public const float SmallCornerRadius = 8f;
    public const float OutlineWidth = 2f;

    public const float TitleSize = 40f;
    public const float BodySize = 28f;
    public const float SmallSize = 22f;

    public const float ButtonHeight = 64f;
    public const float Margin = 24f;
}
