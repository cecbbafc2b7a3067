/*
 * Chooses one font when constructed, then measures and draws all text with it. The constructor
 * needs an open raylib window, because the glyphs go into a texture. Measuring and drawing share
 * the same spacing rule, so a box sized from a measurement fits the text drawn in it. Disposal
 * must come before the window closes.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Gridville.Engine.Raylib;

/// <summary>Interface text in an anti-aliased TTF font loaded large and drawn smaller; raylib's default font when none is found.</summary>
sealed class TextRenderer : IDisposable
{
    public const int LoadSize = 64;
    static readonly string[] Candidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
        "C:/Windows/Fonts/segoeui.ttf",
    };

    readonly Font _font;
    /// <summary>
    /// True only for a font loaded from a file; the default font belongs to raylib and must not be
    /// unloaded here.
    /// </summary>
    readonly bool _owned;

    public bool IsTrueType => _owned;

    public TextRenderer(string? path = null)
    {
        // A given path is tried first; if it is missing, the search falls through to the
        // candidates in order.
        foreach (var candidate in path != null ? new[] { path }.Concat(Candidates) : Candidates)
        {
            if (!File.Exists(candidate)) continue;
            // ASCII plus Latin-1 and a few signs the interface uses.
            var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(0xA0, 0x60)).Concat(new[] { 0x2022, 0x2013, 0x2014, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193 }).ToArray();
            var font = RL.LoadFontEx(candidate, LoadSize, codepoints, codepoints.Length);
            if (!RL.IsFontValid(font)) continue;
            // Mipmaps come before the trilinear filter, which blends between them: size 16 text
            // shrinks the 64 pixel glyphs to a quarter.
            RL.GenTextureMipmaps(ref font.Texture);
            RL.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            _font = font;
            _owned = true;
            EngineLog.Info($"Interface font: {candidate}");
            return;
        }
        _font = RL.GetFontDefault();
        EngineLog.Info("No TrueType font found: using raylib's default font");
    }

    /// <summary>
    /// Scales with the text: size 16 gives 0.8 pixels between glyphs.
    /// </summary>
    static float Spacing(float size) => size / 20f;

    public Vector2 Measure(string text, float size) => RL.MeasureTextEx(_font, text, size, Spacing(size));

    /// <summary>Draw with the top-left corner at a screen point (raylib pixels, y down).</summary>
    public void Draw(string text, Vector2 topLeft, float size, RlColor color) =>
        RL.DrawTextEx(_font, text, new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y)), size, Spacing(size), color);

    public void Dispose()
    {
        if (_owned) RL.UnloadFont(_font);
    }
}
