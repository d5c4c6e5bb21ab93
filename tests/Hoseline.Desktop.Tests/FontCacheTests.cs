using Hoseline.Desktop.Rendering;
using Hoseline.Platform.Storage;
using Xunit;

namespace Hoseline.Desktop.Tests;

public class FontCacheTests : DesktopTest
{
    [Theory]
    [InlineData("kept", 0)]              // a path cached earlier whose file is still there: nobody is asked
    [InlineData("file gone", 1)]         // the cached file was removed: asked again, and the new answer kept
    [InlineData("damaged cache", 1)]     // lines without a tab, binary rubbish: ignored, asked, rewritten
    [InlineData("no cache", 1)]
    public void A_cached_font_is_used_while_its_file_exists_and_asked_again_otherwise(string state, int asks)
    {
        var dir = Path.Combine(Path.GetTempPath(), "hoseline-fontcache-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            DataFolder.Override(dir);
            var font = Path.Combine(dir, "Some Sans.ttf");
            var other = Path.Combine(dir, "Other.ttf");
            File.WriteAllText(font, "font");
            File.WriteAllText(other, "font");
            var cache = Path.Combine(dir, FontCache.FileName);
            switch (state)
            {
                case "kept": File.WriteAllText(cache, $"sans:bold\t{other}\nsans\t{font}\n"); break;
                case "file gone": File.WriteAllText(cache, $"sans\t{Path.Combine(dir, "gone.ttf")}\n"); break;
                case "damaged cache": File.WriteAllBytes(cache, [0, 1, 2, (byte)'\n', (byte)'s', 0xFF]); break;
            }
            int asked = 0;
            var found = FontCache.Find("sans", p => { asked++; return font; });
            Assert.Equal(font, found);
            Assert.Equal(asks, asked);
            // The answer is remembered for the next start.
            Assert.Equal(font, FontCache.Find("sans", _ => throw new InvalidOperationException("asked twice")));
            if (state == "kept") Assert.Equal(other, FontCache.Find("sans:bold", _ => null));
        }
        finally
        {
            DataFolder.Override(null);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
