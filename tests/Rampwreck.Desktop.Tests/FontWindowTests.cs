/*
 * Checks that the font atlas a desktop session hands out for a size is the same as the one raylib
 * makes from the same file, size and codepoints. At two sizes it compares the metrics, the atlas,
 * the glyph rectangles and a measured text. The session has to stay open throughout, as its window
 * supplies the graphics context that LoadFontEx uploads its texture to.
 */
using Rampwreck.Desktop.Window;
using Rampwreck.Engine.Hosting;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Rampwreck.Desktop.Tests;

public class FontWindowTests
{
    [WindowFact]
    public unsafe void Atlases_rasterised_on_workers_make_the_font_raylib_would_with_mipmaps_made_beforehand()
    {
        WindowFactAttribute.EnsureDisplay();
        using var host = new Host(new HostOptions { Seed = 1 });
        using var session = DesktopSession.Open(host, new WindowSettings { Width = 320, Height = 240, Hidden = true, VSync = false }, mute: true);
        Assert.True(session.Fonts.Path != null, "no TrueType font on this machine (install fonts-dejavu-core)");
        foreach (int size in new[] { 24, 96 })
        {
            var (ours, _) = session.Fonts.For(size);
            var codepoints = new int[ours.GlyphCount];
            // The codepoints are read back in our font's own order, so index i is the same glyph
            // in both fonts and the arrays can be compared entry by entry.
            for (int i = 0; i < codepoints.Length; i++) codepoints[i] = ours.Glyphs[i].Value;
            var theirs = LoadFontEx(session.Fonts.Path!, size, codepoints, codepoints.Length);
            try
            {
                Assert.Equal((theirs.BaseSize, theirs.GlyphCount, theirs.GlyphPadding), (ours.BaseSize, ours.GlyphCount, ours.GlyphPadding));
                Assert.Equal((theirs.Texture.Width, theirs.Texture.Height), (ours.Texture.Width, ours.Texture.Height));
                Assert.True(ours.Texture.Mipmaps > 1, $"size {size}: the atlas has no mipmaps");
                for (int i = 0; i < ours.GlyphCount; i++)
                {
                    Assert.Equal(theirs.Recs[i], ours.Recs[i]);
                    Assert.Equal((theirs.Glyphs[i].OffsetX, theirs.Glyphs[i].OffsetY, theirs.Glyphs[i].AdvanceX),
                        (ours.Glyphs[i].OffsetX, ours.Glyphs[i].OffsetY, ours.Glyphs[i].AdvanceX));
                }
                Assert.Equal(MeasureTextEx(theirs, "RAMPWRECK 1 234 m", size, 0f), session.Fonts.Measure("RAMPWRECK 1 234 m", size));
            }
            finally
            {
                // Only the font loaded here is unloaded, even when a check fails; ours came from
                // session.Fonts and is left to the session.
                UnloadFont(theirs);
            }
        }
    }
}
