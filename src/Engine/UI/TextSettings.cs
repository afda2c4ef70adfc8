
namespace Engine.UI;

/// <summary>What the wrapping and fitting settings are for one layout.</summary>
public readonly record struct TextSettings(
    float FontSize,
    bool Bold,
    UiAlignment Alignment,
    bool Wrap,
    bool Truncate,
    bool BestFit,
    float MinSize,
    float MaxSize,
    float LineSpacing);
