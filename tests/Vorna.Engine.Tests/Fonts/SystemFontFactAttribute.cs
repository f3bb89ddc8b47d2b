using Vorna.Engine.Fonts;

namespace Vorna.Engine.Tests.Fonts;

/// <summary>A test that needs the machine's Latin and CJK fonts; skipped where they are not installed.</summary>
public sealed class SystemFontFactAttribute : FactAttribute
{
    private static readonly Lazy<FontSet> Found = new(SystemFonts.Discover);

    public SystemFontFactAttribute()
    {
        if (Found.Value.Latin is null || Found.Value.Cjk is null) Skip = "Needs a Latin and a CJK font (fontconfig, fonts-noto-cjk).";
    }

    public static FontSet Fonts => Found.Value;
}
